using System.Numerics;
using Engine.Core;

namespace Engine.UI.UiEvents;

/// <summary>One object hit by a pointer raycast.</summary>
public struct PointerHit
{
    public GameObject? GameObject;
    public HitTester? Module;
    public float Distance;

    /// <summary>Position in the raycaster's own result order.</summary>
    public float Index;

    /// <summary>Draw position within the canvas: higher draws later, in front.</summary>
    public int Depth;

    public int SortingOrder;

    /// <summary>Tie-break between canvases of equal sorting order: higher draws in front.</summary>
    public int RenderOrder;

    public Vector3 WorldPosition;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (order {SortingOrder}, depth {Depth})" : "(none)";

    /// <summary>Front to back: sorting order, then canvas order, then depth, then distance, then index.</summary>
    internal static int FrontToBack(PointerHit a, PointerHit b)
    {
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.RenderOrder != b.RenderOrder) return b.RenderOrder.CompareTo(a.RenderOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}
