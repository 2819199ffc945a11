using System.Numerics;

namespace Engine;

/// <summary>Overlap queries over the enabled colliders of active objects.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Every collider on a layer of <paramref name="layerMask"/> that touches the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        foreach (var collider in Collider.All)
        {
            if (!collider.IsActiveAndEnabled || !OnLayer(collider.GameObject.Layer, layerMask)) continue;
            if (Vector3.DistanceSquared(collider.ClosestPoint(position), position) <= radius * radius) found.Add(collider);
        }
        return found.ToArray();
    }

    private static bool OnLayer(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
