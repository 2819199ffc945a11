using Engine.Scenes;

namespace Host.UI.Controller;

/// <summary>One aspect of the UI that a state of a <see cref="UIController"/> changes: applied when the state is selected, undone when another is.</summary>
[StoredWithTypeName]
public interface IGearBase
{
    void OnEnable() { }

    void OnDisable() { }
}
