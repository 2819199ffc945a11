using System.Numerics;

namespace Engine.Physics;

/// <summary>Overlap queries over the enabled colliders of active objects.</summary>
public static class PhysicsQueries
{
    public const int AllLayers = -1;

    /// <summary>Every collider on a layer of <paramref name="layerMask"/> that touches the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        foreach (var collider in Collider.All)
            if (Counts(collider, layerMask) && InSphere(collider, position, radius)) found.Add(collider);
        return found.ToArray();
    }

    /// <summary>
    /// Every collider on a layer of <paramref name="layerMask"/> that touches the box of half size
    /// <paramref name="halfExtents"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>, in the order they were enabled.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers)
    {
        var box = new OrientedBox(center, Vector3.Abs(halfExtents), rotation);
        var found = new List<Collider>();
        foreach (var collider in Collider.All)
            if (Counts(collider, layerMask) && collider.Overlaps(box)) found.Add(collider);
        return found.ToArray();
    }

    /// <summary>Whether any collider on a layer of <paramref name="layerMask"/> touches the sphere (no list is made).</summary>
    public static bool AnyInSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var all = Collider.All;
        for (var i = 0; i < all.Count; i++)
            if (Counts(all[i], layerMask) && InSphere(all[i], position, radius)) return true;
        return false;
    }

    /// <summary>Whether any collider on a layer of <paramref name="layerMask"/> touches the turned box (no list is made).</summary>
    public static bool AnyInBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers)
    {
        var box = new OrientedBox(center, Vector3.Abs(halfExtents), rotation);
        var all = Collider.All;
        for (var i = 0; i < all.Count; i++)
            if (Counts(all[i], layerMask) && all[i].Overlaps(box)) return true;
        return false;
    }

    private static bool Counts(Collider collider, int layerMask) => collider.IsActiveAndEnabled && OnLayer(collider.GameObject.Layer, layerMask);

    private static bool InSphere(Collider collider, Vector3 position, float radius) =>
        Vector3.DistanceSquared(collider.ClosestPoint(position), position) <= radius * radius;

    private static bool OnLayer(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
