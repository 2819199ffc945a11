using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.ImmediateGui;

/// <summary>
/// Automatic layout over the immediate-mode GUI: controls placed one below the other from the top left of the
/// area given to <see cref="Begin"/>, or side by side between <see cref="BeginRow"/> and <see cref="EndRow"/>.
/// A width or height of 0 or less takes the control's natural size. Without a <see cref="Begin"/> in the frame the
/// flow starts at the top left of the window being drawn (or of the screen).
/// </summary>
public static class GuiFlow
{
    public const float LineHeight = 24;
    public const float Spacing = 4;

    private static int _frame = -1;
    private static float _left, _x, _y, _rowHeight, _width;
    private static int _rowDepth;

    /// <summary>Starts the flow at the top left of <paramref name="area"/>.</summary>
    public static void Begin(Rect area)
    {
        _frame = Time.FrameCount;
        _left = _x = area.X;
        _y = area.Y;
        _width = area.Width;
        _rowDepth = 0;
        _rowHeight = 0;
    }

    /// <summary>Where the next control would go, in the coordinates of the window being drawn.</summary>
    public static float CursorY { get { Fresh(); return _y; } }

    /// <summary>Where the next control of a row would go, in the coordinates of the window being drawn.</summary>
    public static float CursorX { get { Fresh(); return _x; } }

    public static void BeginRow()
    {
        Fresh();
        if (_rowDepth++ == 0) { _x = _left; _rowHeight = 0; }
    }

    public static void EndRow()
    {
        Fresh();
        if (_rowDepth == 0) return;
        if (--_rowDepth > 0) return;
        _y += (_rowHeight > 0 ? _rowHeight : 0) + Spacing;
        _x = _left;
        _rowHeight = 0;
    }

    /// <summary>Empty space of <paramref name="pixels"/> along the flow.</summary>
    public static void Gap(float pixels)
    {
        Fresh();
        if (_rowDepth > 0) _x += pixels;
        else _y += pixels;
    }

    /// <summary>Takes the place of the next control.</summary>
    public static Rect Next(float width, float height)
    {
        Fresh();
        if (height <= 0) height = LineHeight;
        var rect = new Rect(_x, _y, width, height);
        if (_rowDepth > 0)
        {
            _x += width + Spacing;
            _rowHeight = MathF.Max(_rowHeight, height);
        }
        else
        {
            _y += height + Spacing;
        }
        return rect;
    }

    /// <summary>The natural width of a text in a style (a CJK character is a full em, other characters a little over half).</summary>
    public static float TextWidth(string? text, GuiStyle? style = null)
    {
        style ??= Gui.Skin.Label;
        var width = 0f;
        foreach (var c in text ?? "") width += c > 0x2E80 ? style.FontSize : style.FontSize * 0.6f;
        return MathF.Ceiling(width + 2 * style.Padding);
    }

    public static void Label(string? text, float width = 0, float height = 0, GuiStyle? style = null) =>
        Gui.Label(Next(width > 0 ? width : TextWidth(text, style), height), text, style);

    /// <summary>
    /// A text broken into lines at the width left in the flow's area (the area given to <see cref="Begin"/>), as
    /// tall as its lines; without a width to break at, one line.
    /// </summary>
    public static void WrappedLabel(string? text, GuiStyle? style = null)
    {
        Fresh();
        style ??= Gui.Skin.Label;
        var width = _width - (_x - _left);
        if (width <= 0)
        {
            Label(text, 0, 0, style);
            return;
        }
        var wrapping = style.WordWrap ? style : new GuiStyle(style) { WordWrap = true };
        Gui.Label(Next(width, MathF.Max(LineHeight, Gui.TextHeight(text, wrapping, width))), text, wrapping);
    }

    public static bool Button(string? text, float width = 0, float height = 0, GuiStyle? style = null) =>
        Gui.Button(Next(width > 0 ? width : TextWidth(text, style ?? Gui.Skin.Button) + 8, height), text, style);

    public static bool Toggle(bool value, string? text, float width = 0, float height = 0) =>
        Gui.Toggle(Next(width > 0 ? width : TextWidth(text) + 20, height), value, text);

    public static string TextEntry(string? text, float width = 0, float height = 0) => Gui.TextEntry(Next(width > 0 ? width : 160, height), text);

    public static int IntEntry(int value, float width = 0, float height = 0, int min = int.MinValue, int max = int.MaxValue) =>
        Gui.IntEntry(Next(width > 0 ? width : 80, height), value, null, min, max);

    public static float FloatEntry(float value, float width = 0, float height = 0, float min = float.MinValue, float max = float.MaxValue) =>
        Gui.FloatEntry(Next(width > 0 ? width : 80, height), value, null, min, max);

    public static Color ColorEntry(Color value, float width = 0, float height = 0) => Gui.ColorEntry(Next(width > 0 ? width : 200, height), value);

    public static T? ObjectEntry<T>(T? current, IReadOnlyList<T> candidates, Func<T, string> nameOf, float width = 0, float height = 0) where T : class =>
        Gui.ObjectEntry(Next(width > 0 ? width : 160, height), current, candidates, nameOf);

    private static void Fresh()
    {
        if (_frame == Time.FrameCount) return;
        Begin(new Rect(Spacing, Gui.TitleBarHeight + Spacing, 0, 0));
    }
}

/// <summary>Fold-outs and scrolling on the flow.</summary>
public static class GuiFold
{
    /// <summary>A header line with an arrow that opens and closes what the caller draws under it; returns the state.</summary>
    public static bool FoldHeader(bool open, string text, float width = 0, float height = 0)
    {
        var label = (open ? "▼ " : "▶ ") + text;
        var style = Gui.Skin.Label;
        return Gui.Button(GuiFlow.Next(width > 0 ? width : GuiFlow.TextWidth(label, style), height), label, style) ? !open : open;
    }

    /// <summary>
    /// The scroll offset of a view over content of <paramref name="contentHeight"/>:
    /// the wheel over <paramref name="view"/> (screen coordinates) moves it, kept within the content. Draws the bar at
    /// the view's right edge, in the coordinates of the window being drawn (<paramref name="local"/>).
    /// </summary>
    public static float Scroll(Rect view, Rect local, float offset, float contentHeight, float step = 40)
    {
        var pointer = new System.Numerics.Vector2(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);
        if (Input.MouseScrollDelta != 0 && view.Contains(pointer)) offset -= Input.MouseScrollDelta * step;
        var room = MathF.Max(0, contentHeight - local.Height);
        offset = Math.Clamp(offset, 0, room);
        if (room <= 0) return offset;
        var thumb = MathF.Max(20, local.Height * local.Height / contentHeight);
        var track = local.Height - thumb;
        var thumbRect = new Rect(local.X + local.Width - BarWidth, local.Y + track * (offset / room), BarWidth, thumb);
        // Dragging the thumb moves the content by the share of the track the pointer crossed.
        var drag = Gui.Drag(thumbRect);
        if (drag.Started) _thumbFrom = offset;
        if ((drag.Dragging || drag.Ended) && track > 0) offset = Math.Clamp(_thumbFrom + drag.Delta.Y * room / track, 0, room);
        Gui.Box(new Rect(local.X + local.Width - BarWidth, local.Y, BarWidth, local.Height), null);
        Gui.Box(thumbRect with { Y = local.Y + track * (offset / room) }, null, Gui.Skin.Button);
        return offset;
    }

    public const float BarWidth = 6;
    private static float _thumbFrom;
}
