using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Lets a component on a graphic's path to the canvas veto a pointer hit at a screen point.</summary>
public interface IHitTestFilter
{
    bool AcceptsHitAt(Vector2 screenPoint);
}

/// <summary>A component that clips the graphics below it to a screen rectangle.</summary>
internal interface IScreenClip
{
    /// <summary>The clip area in screen pixels (the bounds of the rectangle's world corners).</summary>
    Rect ScreenClipRect { get; }
}

/// <summary>Clips the graphics below it to its rectangle (and their pointer hits likewise).</summary>
public sealed class RectangleMask : UIBehaviour, IHitTestFilter, IScreenClip
{
    public RectTransform RectTransform => (RectTransform)Transform;

    public Rect ScreenClipRect => ScreenBounds(RectTransform);

    public bool AcceptsHitAt(Vector2 screenPoint) =>
        !IsActiveAndEnabled || RectMath.ContainsScreenPoint(RectTransform, screenPoint);

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }

    // Drawing and raycasting ask for this every frame: the corners stay on the stack.
    internal static Rect ScreenBounds(RectTransform rt)
    {
        var r = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        ReadOnlySpan<Vector3> corners = [new(r.X, r.Y, 0), new(r.X, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.Y, 0)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = RectMath.WorldToScreen(Vector3.Transform(c, m));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }
}

/// <summary>
/// Clips the graphics below it to its rectangle. The draw list clips by rectangles only, so the graphic on the
/// mask's object gives no shape beyond its rectangle; it is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : UIBehaviour, IHitTestFilter, IScreenClip
{
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Rect ScreenClipRect => RectangleMask.ScreenBounds(RectTransform);

    public bool AcceptsHitAt(Vector2 screenPoint) =>
        !IsActiveAndEnabled || RectMath.ContainsScreenPoint(RectTransform, screenPoint);

    internal override void OnAttached()
    {
        RequireRectTransform(GameObject);
        base.OnAttached();
    }
}
