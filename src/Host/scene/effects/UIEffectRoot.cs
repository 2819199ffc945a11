using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>
/// Gives every renderer below it, inactive ones included, a start order plus the order of the nodes above it,
/// except renderers whose objects carry an order node of their own.
/// </summary>
[LuaExport]
public class UIEffectRoot : Behaviour
{
    public int startOrder = 1;
    [DontSerialize] public Renderer[] rendererList = [];

    protected override void OnEnable() => TriggerSortingOrder();

    protected override void OnNewParent() => TriggerSortingOrder();

    public void TriggerSortingOrder()
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyPending) return;
        rendererList = GameObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (rendererList.Length == 0) return;
        var order = startOrder + SortingOrderSum.Of(GameObject);
        foreach (var renderer in rendererList)
            if (!renderer.IsDestroyed && renderer.GameObject.GetComponent<CustomerSortingOrder>() is null) renderer.SortingOrder = order;
    }
}
