using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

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

    public override bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        // In local space the box is axis-aligned: the slab test, then the hit point back in world units.
        var origin = Transform.InverseTransformPoint(ray.Origin);
        var through = Transform.InverseTransformPoint(ray.Origin + ray.Direction) - origin;
        var half = Size * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis] - Center[axis];
            var d = through[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (MathF.Abs(o) > half[axis]) return false;
                continue;
            }
            var t1 = (-half[axis] - o) / d;
            var t2 = (half[axis] - o) / d;
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }
        if (far < MathF.Max(near, 0)) return false;
        var t = MathF.Max(near, 0);
        distance = t * Vector3.Distance(Transform.TransformPoint(origin), Transform.TransformPoint(origin + through));
        return true;
    }

    /// <summary>The box in world space (its axes scaled by the object's world scale).</summary>
    internal OrientedBox WorldBox => new(Transform.TransformPoint(Center), Vector3.Abs(Size * 0.5f * Transform.LossyScale), Transform.Rotation);

    internal override bool Overlaps(in OrientedBox box) => WorldBox.Overlaps(box);
}
