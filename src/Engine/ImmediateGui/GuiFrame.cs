using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.ImmediateGui;

public enum GuiCommandKind { Rect, Text }

/// <summary>
/// One drawing step of the immediate-mode GUI, in its own coordinates (pixels, origin top left, y down).
/// A rectangle fills <see cref="Rect"/> with <see cref="Texture"/> (none: plain colour) tinted by <see cref="Color"/>;
/// a text is laid out in <see cref="Rect"/>. <see cref="Clip"/> bounds what shows (the window for its contents);
/// <see cref="WindowId"/> is the window that drew it, or null for a control outside any window.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Color Color,
    Rect? Clip,
    int? WindowId,
    Texture? Texture = null,
    string? Text = null,
    int FontSize = 0,
    TextPlacement Alignment = TextPlacement.UpperLeft,
    bool WordWrap = false);

/// <summary>A window as it was drawn in a frame.</summary>
public readonly record struct GuiWindowInfo(int Id, Rect Rect, string Title);

/// <summary>What the GUI drew in one frame, in drawing order (back to front).</summary>
public sealed class GuiFrame
{
    public static readonly GuiFrame Empty = new(0, [], []);

    internal GuiFrame(int frameCount, IReadOnlyList<GuiCommand> commands, IReadOnlyList<GuiWindowInfo> windows)
    {
        FrameCount = frameCount;
        Commands = commands;
        Windows = windows;
    }

    /// <summary>The engine frame (<see cref="Time.FrameCount"/>) this was drawn in.</summary>
    public int FrameCount { get; }

    /// <summary>Every step: controls outside windows first, then each window with its contents, back to front.</summary>
    public IReadOnlyList<GuiCommand> Commands { get; }

    /// <summary>The windows, back to front.</summary>
    public IReadOnlyList<GuiWindowInfo> Windows { get; }

    public IEnumerable<GuiCommand> Rects => Commands.Where(c => c.Kind == GuiCommandKind.Rect);
    public IEnumerable<GuiCommand> Texts => Commands.Where(c => c.Kind == GuiCommandKind.Text);
}
