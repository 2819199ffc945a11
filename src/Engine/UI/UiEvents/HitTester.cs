using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.UI.UiEvents;

/// <summary>Finds what a pointer is over; every enabled raycaster takes part in <see cref="UiInput.HitTestAll"/>.</summary>
public abstract class HitTester : Behaviour
{
    private static readonly List<HitTester> Active = new();

    static HitTester() => GameLoop.Created += _ => Active.Clear();

    internal static IReadOnlyList<HitTester> All => Active;

    public abstract void HitTest(PointerEvent eventData, List<PointerHit> results);

    /// <summary>The camera through which this raycaster's objects are seen; null for overlay canvases.</summary>
    public virtual Camera? EventCamera => null;

    protected internal override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected internal override void OnDisable() => Active.Remove(this);
}
