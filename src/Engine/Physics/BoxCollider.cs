using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space (exact for uniform scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var local = Transform.InverseTransformPoint(position);
        var half = Size * 0.5f;
        var clamped = Vector3.Clamp(local, Center - half, Center + half);
        return clamped == local ? position : Transform.TransformPoint(clamped);
    }
}
