using System.Numerics;

namespace Engine.Physics;

/// <summary>A box in world space: its centre, half its size along each of its axes, and its rotation.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 HalfExtents;
    public readonly Quaternion Rotation;
    private readonly Quaternion _inverse;

    public OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        HalfExtents = halfExtents;
        Rotation = Quaternion.Normalize(rotation);
        _inverse = Quaternion.Conjugate(Rotation);
        Reach = halfExtents.Length();
    }

    /// <summary>The distance from the centre to the farthest corner.</summary>
    public float Reach { get; }

    /// <summary>How far a world point lies from the box (0 inside).</summary>
    public float DistanceSquaredTo(Vector3 position)
    {
        var local = Vector3.Transform(position - Center, _inverse);
        var outside = Vector3.Max(Vector3.Abs(local) - HalfExtents, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>The point of the box nearest to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var local = Vector3.Transform(position - Center, _inverse);
        return Center + Vector3.Transform(Vector3.Clamp(local, -HalfExtents, HalfExtents), Rotation);
    }

    /// <summary>Whether two boxes share a point: no separating axis among their 3 + 3 face normals and 9 edge crossings.</summary>
    public bool Overlaps(in OrientedBox other)
    {
        Span<Vector3> a = [Vector3.Transform(Vector3.UnitX, Rotation), Vector3.Transform(Vector3.UnitY, Rotation), Vector3.Transform(Vector3.UnitZ, Rotation)];
        Span<Vector3> b = [Vector3.Transform(Vector3.UnitX, other.Rotation), Vector3.Transform(Vector3.UnitY, other.Rotation), Vector3.Transform(Vector3.UnitZ, other.Rotation)];
        var offset = other.Center - Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(a[i], offset, a, b, other)) return false;
            if (Separates(b[i], offset, a, b, other)) return false;
        }
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                // Parallel edges give no axis of their own; the face normals already cover them.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separates(axis, offset, a, b, other)) return false;
            }
        return true;
    }

    private bool Separates(Vector3 axis, Vector3 offset, ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b, in OrientedBox other)
    {
        float reachA = 0, reachB = 0;
        for (var k = 0; k < 3; k++)
        {
            reachA += HalfExtents[k] * MathF.Abs(Vector3.Dot(a[k], axis));
            reachB += other.HalfExtents[k] * MathF.Abs(Vector3.Dot(b[k], axis));
        }
        return MathF.Abs(Vector3.Dot(offset, axis)) > reachA + reachB;
    }
}
