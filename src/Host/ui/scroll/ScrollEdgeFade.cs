/*
 * Sets the alpha of list items from the distance between their world corners and the viewport's.
 * Start finds the scroll view, gives the existing children canvas groups and subscribes to
 * scrolling; from then on UpdateFade runs on each scroll change, resize and AddNewItem.
 * MeasureViewport has to come before UpdateFade, which divides by the fadeHeight it stores.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Scroll;

/// <summary>
/// Fades the items of a vertical list as they near the viewport's top or bottom edge: each direct child of the
/// content gets a canvas group whose alpha falls over a band of <see cref="fadeStartEdge"/> of the viewport's height.
/// </summary>
[LuaExport]
public class ScrollEdgeFade : Behaviour
{
    public float fadeStartEdge = 0.15f;
    public float offsetPixels = 50;
    public float fadeStrength = 2;
    [DontSerialize] public ScrollRect? scrollRect;
    [DontSerialize] public RectTransform? viewportRect;
    [DontSerialize] public RectTransform? contentRect;
    [DontSerialize] public float viewportHeight;
    [DontSerialize] public float fadeHeight;

    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Kept in a field because OnDestroy has to remove the very delegate that Start added.
    /// </summary>
    private Action<Vector2>? _listener;

    public static ScrollEdgeFade? Get(GameObject? go) => go is null ? null : go.GetComponent<ScrollEdgeFade>() ?? go.AddComponent<ScrollEdgeFade>();

    protected override void Start()
    {
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect is null) return;
        viewportRect = scrollRect.Viewport ?? scrollRect.RectTransform;
        contentRect = scrollRect.Content;
        if (contentRect is not null)
            foreach (var child in contentRect.Children)
                if (child.GameObject.GetComponent<CanvasGroup>() is null) child.GameObject.AddComponent<CanvasGroup>();
        MeasureViewport();
        _listener = _ => UpdateFade();
        scrollRect.OnValueChanged.AddListener(_listener);
        UpdateFade();
    }

    protected override void OnDestroy()
    {
        if (_listener is not null && scrollRect.IsAlive()) scrollRect!.OnValueChanged.RemoveListener(_listener);
    }

    protected override void OnRectSizeChanged()
    {
        // A resize can come before Start has found the scroll view; Start measures for itself.
        if (scrollRect is null) return;
        MeasureViewport();
        UpdateFade();
    }

    /// <summary>Puts an object under the content where it stands, gives it a canvas group and fades it with the rest.</summary>
    public void AddNewItem(GameObject? item)
    {
        if (item is null || contentRect is null) return;
        item.Transform.SetParent(contentRect, true);
        if (item.GetComponent<CanvasGroup>() is null) item.AddComponent<CanvasGroup>();
        UpdateFade();
    }

    private void MeasureViewport()
    {
        viewportHeight = viewportRect?.Rect.Height ?? 0;
        // A viewport 600 high with fadeStartEdge 0.15 gives a band of 90.
        fadeHeight = viewportHeight * fadeStartEdge;
    }

    [LuaHidden]
    public void UpdateFade()
    {
        // The negated comparison turns away zero, negative and NaN bands alike, so the divisions
        // below have a positive divisor.
        if (viewportRect is null || contentRect is null || viewportHeight < 10 || !(fadeHeight > 0)) return;
        viewportRect.GetWorldCorners(_corners);
        // Both edges are copied out now because the loop reuses _corners for each item.
        var top = _corners[1].Y;
        var bottom = _corners[0].Y;
        foreach (var child in contentRect.Children)
        {
            if (child.GameObject.GetComponent<CanvasGroup>() is not { } group || child is not RectTransform rect) continue;
            rect.GetWorldCorners(_corners);
            var t = _corners[1].Y;
            var b = _corners[0].Y;
            group.Alpha = 1;
            // With top 600, band 90 and offsetPixels 50, an item whose upper edge is at 580 is 30
            // into the band: (1 − 30/90)² ≈ 0.44. The top edge is tested first, so an item
            // touching both bands fades by the top one.
            if (t + offsetPixels >= top)
                group.Alpha = Fade((t + offsetPixels - top) / fadeHeight);
            else if (b - offsetPixels <= bottom)
                group.Alpha = Fade((bottom - (b - offsetPixels)) / fadeHeight);
        }
    }

    /// <summary>
    /// The clamp holds the base within 0 to 1, so an item beyond the band gets alpha 0 for a
    /// positive fadeStrength.
    /// </summary>
    private float Fade(float into) => MathF.Pow(Math.Clamp(1 - into, 0, 1), fadeStrength);
}
