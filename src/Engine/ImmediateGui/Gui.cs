using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;

namespace Engine.ImmediateGui;

/// <summary>
/// Immediate-mode GUI for debug overlays and tool panels. Call it from <c>OnImmediateGui</c>: each call draws its control
/// for the current frame and reports this frame's input, so a control exists only while it is called.
/// Rectangles are in pixels with the origin at the top left and y going down. The pointer is the left mouse
/// button; a press belongs to the topmost window under the pointer, and to the first control in it that takes it.
/// Everything drawn shows above every canvas.
/// </summary>
public static partial class Gui
{
    /// <summary>Height of a window's title bar, the part that drags a titled window.</summary>
    public const float TitleBarHeight = 20;

    /// <summary>Draw order of the GUI: above the highest canvas sorting order.</summary>
    public const int DrawOrder = Canvas.OverlayDrawOrder + short.MaxValue + 1;

    private static GuiSkin? _skin;
    private static Color _color = Color.White, _contentColor = Color.White, _backgroundColor = Color.White;

    /// <summary>The styles used where a call names none.</summary>
    public static GuiSkin Skin
    {
        get => _skin ??= new GuiSkin();
        set => _skin = value;
    }

    /// <summary>Tints everything drawn after it is set; back to white at the start of each frame.</summary>
    public static Color Color
    {
        get => _color;
        set { BeginFrameIfNew(); _color = value; }
    }

    /// <summary>Tints texts drawn after it is set; back to white at the start of each frame.</summary>
    public static Color ContentColor
    {
        get => _contentColor;
        set { BeginFrameIfNew(); _contentColor = value; }
    }

    /// <summary>Tints backgrounds drawn after it is set; back to white at the start of each frame.</summary>
    public static Color BackgroundColor
    {
        get => _backgroundColor;
        set { BeginFrameIfNew(); _backgroundColor = value; }
    }

    /// <summary>A text, with the style's background when it has one.</summary>
    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        BeginFrameIfNew();
        Paint(ToAbsolute(rect), text, style ?? Skin.Label, hover: false);
    }

    /// <summary>The height of a text in a style when it is broken into lines to fit <paramref name="width"/> (padding included).</summary>
    public static float TextHeight(string? text, GuiStyle? style, float width)
    {
        style ??= Skin.Label;
        if (string.IsNullOrEmpty(text)) return 2 * style.Padding;
        return MathF.Ceiling(GuiPainter.WrappedHeight(text, style.FontSize, width - 2 * style.Padding) + 2 * style.Padding);
    }

    /// <summary>A background panel with an optional text.</summary>
    public static void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        BeginFrameIfNew();
        Paint(ToAbsolute(rect), text, style ?? Skin.Box, hover: false);
    }

    /// <summary>True in the frame the button is released over itself after being pressed on it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var (id, area, over) = PressableControl(rect);
        Paint(area, text, style ?? Skin.Button, over);
        return ClickedOn(id, over);
    }

    // A control that a press over it makes active: its id, its area on the screen and whether the pointer is over it.
    private static (ControlId Id, Rect Area, bool Over) PressableControl(Rect rect)
    {
        BeginFrameIfNew();
        var id = NextControl();
        var area = ToAbsolute(rect);
        var over = OwnsPointer() && area.Contains(_pointer);
        if (_pressed && over && !_pressTaken)
        {
            _activeControl = id;
            _pressTaken = true;
        }
        return (id, area, over);
    }

    // True in the frame the pointer is released over the control that the press made active.
    private static bool ClickedOn(ControlId id, bool over) => _released && over && _activeControl == id;

    /// <summary>
    /// A window: its background, its title (when not empty) in a title bar that drags it, and the contents that
    /// <paramref name="drawContents"/> draws in coordinates relative to the window's top left, clipped to it.
    /// Returns the window's rectangle, moved when it is being dragged; keep it and pass it in next frame.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> drawContents, string? title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(drawContents);
        BeginFrameIfNew();
        if (_window is not null) throw new InvalidOperationException("A window cannot be opened inside another window.");
        if (_windows.Exists(w => w.Id == id)) throw new InvalidOperationException($"Window {id} was already drawn this frame.");
        if (_draggedWindow == id && _held) rect = rect with { X = _pointer.X - _dragGrab.X, Y = _pointer.Y - _dragGrab.Y };
        if (!_zOrder.Contains(id)) _zOrder.Add(id);

        style ??= Skin.Window;
        var window = new WindowPass(id, rect, title ?? "");
        _windows.Add(window);
        _window = window;
        try
        {
            if (style.NormalBackground is { } background) Record(GuiCommandKind.Rect, rect, BackgroundColor * Color, background);
            var titleBar = new Rect(0, 0, rect.Width, TitleBarHeight);
            if (window.Title.Length > 0) RecordText(ToAbsolute(titleBar), window.Title, style);
            drawContents(id);
            // After the contents, so that a control in the title bar gets the press first.
            if (window.Title.Length > 0) DragWindow(titleBar);
        }
        finally
        {
            _window = null;
        }
        return rect;
    }

    /// <summary>Inside a window's contents: a press anywhere on the window starts dragging it.</summary>
    public static void DragWindow() => DragWindow(CurrentWindow().Rect with { X = 0, Y = 0 });

    /// <summary>Inside a window's contents: a press on <paramref name="area"/> (window coordinates) starts dragging it.</summary>
    public static void DragWindow(Rect area)
    {
        BeginFrameIfNew();
        var window = CurrentWindow();
        if (!_pressed || _pressTaken || !OwnsPointer() || !ToAbsolute(area).Contains(_pointer)) return;
        _draggedWindow = window.Id;
        _dragGrab = _pointer - window.Rect.Min;
        _pressTaken = true;
    }

    private static WindowPass CurrentWindow() =>
        _window ?? throw new InvalidOperationException("DragWindow is only valid inside a window's contents.");

    private static void Paint(Rect area, string? text, GuiStyle style, bool hover)
    {
        var background = hover ? style.HoverBackground ?? style.NormalBackground : style.NormalBackground;
        if (background is not null) Record(GuiCommandKind.Rect, area, BackgroundColor * Color, background);
        if (!string.IsNullOrEmpty(text)) RecordText(Inset(area, style.Padding), text, style);
    }

    private static void RecordText(Rect area, string text, GuiStyle style) =>
        Record(GuiCommandKind.Text, area, style.TextColor * ContentColor * Color, null, text, style);

    private static void Record(GuiCommandKind kind, Rect area, Color color, Texture? texture, string? text = null, GuiStyle? style = null)
    {
        var command = new GuiCommand(kind, area, color, _window?.Rect, _window?.Id, texture, text,
            style?.FontSize ?? 0, style?.Alignment ?? TextPlacement.UpperLeft, style?.WordWrap ?? false);
        (_window?.Commands ?? _looseCommands).Add(command);
    }

    private static Rect ToAbsolute(Rect rect) => _window is null ? rect : rect with { X = rect.X + _window.Rect.X, Y = rect.Y + _window.Rect.Y };

    private static Rect Inset(Rect r, float padding) =>
        new(r.X + padding, r.Y + padding, MathF.Max(0, r.Width - 2 * padding), MathF.Max(0, r.Height - 2 * padding));
}
