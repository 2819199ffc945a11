using Engine.Core;
using Engine.Rendering;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>Gives every renderer of its object and active children the order of the nodes above plus an offset of its own.</summary>
[LuaExport]
public class EffectSortingOrder : Behaviour
{
    public int effectOrderInLayer;

    /// <summary>The last value given through <see cref="SetOrderInLayer"/>; the order itself uses <see cref="effectOrderInLayer"/>.</summary>
    [LuaHidden] public int orderInLayer;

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

    /// <summary>Sets the offset and applies the order again.</summary>
    public int SetOrderInLayer
    {
        set
        {
            orderInLayer = value;
            effectOrderInLayer = value;
            TriggerSortingOrder();
        }
    }

    private void Take() => rendererList = GameObject.GetComponentsInChildren<Renderer>();

    public void TriggerSortingOrder()
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyPending) return;
        var order = SortingOrderSum.Of(GameObject) + effectOrderInLayer;
        foreach (var renderer in rendererList)
            if (!renderer.IsDestroyed) renderer.SortingOrder = order;
    }
}
