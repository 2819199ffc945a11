using Engine.Core;

namespace Host.Scene.Effects;

/// <summary>The order of a point in a tree of order nodes: the sum of every node's own order on the object and above it.</summary>
internal static class SortingOrderSum
{
    public static int Of(GameObject go)
    {
        var sum = 0;
        for (var t = go.Transform; t is not null; t = t.Parent)
            foreach (var node in t.GameObject.GetComponents<CustomerSortingOrder>())
                if (!node.IsDestroyed) sum += node.orderInLayer;
        return sum;
    }
}
