using Engine.Core;

namespace Host.UI.Widgets;

/// <summary>Keeps its object across scene loads.</summary>
public class DontDestroy : Behaviour
{
    protected override void Awake() => GameObject.KeepAcrossSceneLoads(GameObject);
}
