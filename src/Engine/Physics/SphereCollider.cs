using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/> (local space); the radius scales with the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var center = WorldCenter;
        var offset = position - center;
        var radius = WorldRadius;
        // The inside case also catches a zero offset, which Normalize would turn into NaN.
        return offset.LengthSquared() <= radius * radius ? position : center + Vector3.Normalize(offset) * radius;
    }

    public override bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        var toCenter = WorldCenter - ray.Origin;
        var along = Vector3.Dot(toCenter, ray.Direction);
        var radius = WorldRadius;
        // Squared distance from the centre to the ray's line, by Pythagoras; it holds only for a
        // unit-length direction.
        var miss = toCenter.LengthSquared() - along * along;
        if (miss > radius * radius) return false;
        var half = MathF.Sqrt(radius * radius - miss);
        var far = along + half;
        if (far < 0) return false;
        // With radius 1, a centre 5 straight ahead gives 4; one 0.5 ahead gives -0.5, raised to 0
        // as the ray starts inside.
        distance = MathF.Max(0, along - half);
        return true;
    }

    internal override bool Overlaps(in OrientedBox box)
    {
        var center = WorldCenter;
        var radius = WorldRadius;
        var apart = radius + box.Reach;
        if (Vector3.DistanceSquared(center, box.Center) > apart * apart) return false;
        // Exact test for boxes the centre distance did not rule out; touching counts as overlap.
        return box.DistanceSquaredTo(center) <= radius * radius;
    }
}
