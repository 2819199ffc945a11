using Engine.Core;

namespace Engine.UI;

/// <summary>Base of the UI toolkit's components.</summary>
public abstract class UIBehaviour : Behaviour
{
    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>For components that only make sense on a UI rectangle: swaps the plain transform for one.</summary>
    internal static RectTransform RequireRectTransform(GameObject go) =>
        go.Transform as RectTransform ?? go.AddComponent<RectTransform>();
}
