using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fades, disables and hides from the pointer a whole subtree of UI. Nested groups combine (alpha multiplies,
/// any group can switch interaction or raycasts off) unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : UIBehaviour, IHitTestFilter
{
    private bool _interactable = true;
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            NotifySelectables();
        }
    }

    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    public bool AcceptsHitAt(Vector2 screenPoint) => BlocksRaycasts;

    protected internal override void OnEnable() => NotifySelectables();
    protected internal override void OnDisable() => NotifySelectables();

    private void NotifySelectables()
    {
        foreach (var s in GameObject.GetComponentsInChildren<Selectable>(true)) s.OnCanvasGroupChanged();
    }

    /// <summary>Whether the groups above (and on) an object let it be interacted with.</summary>
    internal static bool AllowsInteraction(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.ComponentList)
            {
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g._interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}
