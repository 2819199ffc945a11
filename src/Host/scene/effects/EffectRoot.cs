using Engine.Core;
using Engine.Effects;
using Engine.Scenes;
using Lua.Binding;

namespace Host.Scene.Effects;

/// <summary>Clears the effect's trails whenever it is enabled or given a new parent, erasing points from its last place.</summary>
[LuaExport]
public class EffectRoot : Behaviour
{
    [DontSerialize] public WorldTrail[] trailRendererList = [];

    protected override void Awake() => trailRendererList = GameObject.GetComponentsInChildren<WorldTrail>();

    protected override void OnEnable() => Reset();

    protected override void OnNewParent() => Reset();

    /// <summary>Clears every trail's points, only while the object is active in the hierarchy.</summary>
    public void Reset()
    {
        if (!GameObject.ActiveInHierarchy) return;
        foreach (var trail in trailRendererList)
            if (trail.IsAlive()) trail.Clear();
    }
}
