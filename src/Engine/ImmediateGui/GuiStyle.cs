using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.ImmediateGui;

/// <summary>How an immediate-mode control looks: its text and its background, plain or under the pointer.</summary>
public sealed class GuiStyle
{
    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
        NormalBackground = other.NormalBackground;
        HoverBackground = other.HoverBackground;
    }

    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextPlacement Alignment { get; set; } = TextPlacement.UpperLeft;

    /// <summary>Breaks text at the width of the control; otherwise each line runs on (clipped by its window).</summary>
    public bool WordWrap { get; set; }

    /// <summary>Pixels between the control's edges and its text, on every side.</summary>
    public float Padding { get; set; } = 2;

    /// <summary>Stretched over the control; none draws no background.</summary>
    public Texture? NormalBackground { get; set; }

    /// <summary>The background while the pointer is over an interactive control; none keeps the normal one.</summary>
    public Texture? HoverBackground { get; set; }
}
