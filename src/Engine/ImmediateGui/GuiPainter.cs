using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.ImmediateGui;

/// <summary>Turns recorded GUI steps into draw-list quads: flips them to screen pixels (origin bottom left) and lays texts out with the default font.</summary>
internal static class GuiPainter
{
    private static readonly TextLayouter Generator = new();

    public static void Paint(DrawList list, in GuiCommand command)
    {
        var clip = command.Clip is { } c ? ToScreen(c) : (Rect?)null;
        var color = command.Color.ToColor32();
        if (command.Kind == GuiCommandKind.Rect)
        {
            list.AddRect(command.Texture, ToScreen(command.Rect), color, clip);
            return;
        }
        Generator.Populate(command.Text, new TextLayoutSettings
        {
            Font = Font.Default,
            FontSize = command.FontSize,
            Alignment = command.Alignment,
            HorizontalOverflow = command.WordWrap ? HorizontalOverflowRule.Wrap : HorizontalOverflowRule.Overflow,
            VerticalOverflow = VerticalOverflowRule.Overflow,
            Rect = ToScreen(command.Rect),
        });
        foreach (var glyph in Generator.Glyphs) list.AddRect(glyph.Texture, glyph.Position, color, clip, glyph.Uv);
    }

    /// <summary>The height a text takes when it is broken into lines at <paramref name="width"/> pixels.</summary>
    public static float WrappedHeight(string? text, int fontSize, float width)
    {
        Generator.Populate(text, new TextLayoutSettings
        {
            Font = Font.Default,
            FontSize = fontSize,
            HorizontalOverflow = HorizontalOverflowRule.Wrap,
            VerticalOverflow = VerticalOverflowRule.Overflow,
            Rect = new Rect(0, 0, MathF.Max(1, width), 100_000),
        });
        return Generator.Size.Y;
    }

    /// <summary>A GUI rectangle (origin top left, y down) as screen pixels with the origin at the bottom left.</summary>
    public static Rect ToScreen(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);
}
