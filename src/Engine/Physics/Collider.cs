using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Physics;

/// <summary>A solid shape on a scene object for overlap queries; enabled colliders of active objects take part.</summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> Active = new();

    static Collider() => GameLoop.Created += _ => Active.Clear();

    internal static IReadOnlyList<Collider> All => Active;

    /// <summary>The point of the shape (in world space) nearest to a world point; the point itself when it is inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Whether the ray meets the shape; <paramref name="distance"/> along it to the first point met.</summary>
    public abstract bool Raycast(Ray ray, out float distance);

    /// <summary>Whether the shape shares a point with a box in world space.</summary>
    internal abstract bool Overlaps(in OrientedBox box);

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
