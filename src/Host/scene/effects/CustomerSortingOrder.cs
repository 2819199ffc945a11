using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>
/// An order node: its order is its own plus that of every node above it. It gives the order to its object's
/// renderers or, with none, to a canvas of its own that sorts its UI subtree apart (made with a hit tester when missing).
/// </summary>
[LuaExport]
public class CustomerSortingOrder : Behaviour
{
    public int orderInLayer;
    [LuaHidden] public Canvas? canvas;
    [LuaHidden] public Renderer[] rendererList = [];

    protected override void Awake()
    {
        Take();
        TriggerSortingOrder();
    }

    protected override void OnEnable()
    {
        Take();
        TriggerSortingOrder();
    }

    protected override void OnNewParent() => TriggerSortingOrder();

    /// <summary>Sets this node's own order and applies it (the nodes below keep theirs until triggered).</summary>
    public int SetOrderInLayer
    {
        set
        {
            orderInLayer = value;
            TriggerSortingOrder();
        }
    }

    private void Take()
    {
        canvas = GameObject.GetComponent<Canvas>();
        rendererList = GameObject.GetComponents<Renderer>();
    }

    /// <summary>Works the order out and applies it, only while the object is active in the hierarchy.</summary>
    public void TriggerSortingOrder()
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyPending) return;
        var order = SortingOrderSum.Of(GameObject);
        if (rendererList.Length > 0)
        {
            foreach (var renderer in rendererList)
                if (!renderer.IsDestroyed) renderer.SortingOrder = order;
            return;
        }
        if (canvas is null || canvas.IsDestroyed)
        {
            canvas = GameObject.GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
            if (GameObject.GetComponent<GraphicHitTester>() is null) GameObject.AddComponent<GraphicHitTester>();
        }
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        canvas.ExtraVertexChannels |= CanvasVertexChannels.FirstExtraTexCoords;
    }
}
