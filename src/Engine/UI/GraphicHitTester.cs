using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI.UiEvents;

namespace Engine.UI;

/// <summary>
/// Raycasts the graphics of the canvas on its object (including nested canvases that draw with it; one that
/// overrides sorting needs its own raycaster). Hits are the raycast-target graphics whose rectangle contains
/// the point and that no canvas group or mask on their way up refuses, front to back.
/// </summary>
public sealed class GraphicHitTester : HitTester
{
    private readonly List<CanvasItem> _items = new();

    public override Camera? EventCamera => GetComponent<Canvas>() is { DrawsThroughCamera: true } canvas ? canvas.RenderCamera : null;

    public override void HitTest(PointerEvent eventData, List<PointerHit> results)
    {
        if (GetComponent<Canvas>() is not { IsActiveAndEnabled: true, IsSortingRoot: true } canvas) return;
        var point = eventData.Position;
        if (point.X < 0 || point.Y < 0 || point.X > Screen.Width || point.Y > Screen.Height) return;

        canvas.CollectItems(_items);
        int sortingOrder = canvas.SortingOrder, renderOrder = canvas.EnableOrder;
        var first = results.Count;
        for (var depth = _items.Count - 1; depth >= 0; depth--)
        {
            var graphic = _items[depth].Graphic;
            if (!graphic.RaycastTarget) continue;
            var rt = graphic.RectTransform;
            if (!RectMath.ContainsScreenPoint(rt, point) || !graphic.Raycast(point)) continue;
            RectMath.ScreenToWorld(rt, point, out var world);
            results.Add(new PointerHit
            {
                GameObject = graphic.GameObject,
                Module = this,
                Depth = depth,
                SortingOrder = sortingOrder,
                RenderOrder = renderOrder,
                Index = results.Count - first,
                ScreenPosition = point,
                WorldPosition = world,
                Distance = Vector3.Distance(new Vector3(point, 0), world),
            });
        }
    }
}
