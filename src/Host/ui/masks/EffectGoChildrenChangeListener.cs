using Engine.Core;
using Engine.Scenes;

namespace Host.UI.Masks;

/// <summary>Runs the functions given to it whenever its object's direct children change.</summary>
public class EffectGoChildrenChangeListener : Behaviour
{
    [DontSerialize] public Action? _changedCallback;

    /// <summary>Adds a function to run on every change (more than one may be added).</summary>
    public void SetChangeCallback(Action? callback)
    {
        if (callback is not null) _changedCallback += callback;
    }

    protected override void OnDirectChildrenChanged() => _changedCallback?.Invoke();

    protected override void OnDestroy() => _changedCallback = null;
}
