using Engine.Core;

namespace Engine.Rendering.Text;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextPlacement
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalOverflowRule { Wrap, Overflow }

public enum VerticalOverflowRule { Truncate, Overflow }

/// <summary>Everything text layout depends on besides the string. Sizes are in units; the rectangle is in the caller's local space.</summary>
public sealed record TextLayoutSettings
{
    public required Font Font { get; init; }
    public int FontSize { get; init; } = 14;

    /// <summary>Screen pixels per unit: glyphs are rasterised at FontSize × ScaleFactor pixels so that they stay sharp.</summary>
    public float ScaleFactor { get; init; } = 1f;

    public float LineSpacing { get; init; } = 1f;
    public TextPlacement Alignment { get; init; } = TextPlacement.UpperLeft;
    public HorizontalOverflowRule HorizontalOverflow { get; init; } = HorizontalOverflowRule.Wrap;
    public VerticalOverflowRule VerticalOverflow { get; init; } = VerticalOverflowRule.Truncate;

    /// <summary>The area the text is laid out in.</summary>
    public Rect Rect { get; init; }

    /// <summary>Whether colour, size, bold and italic tags are read as markup rather than shown.</summary>
    public bool RichText { get; init; }

    /// <summary>The colour of characters that no colour tag sets.</summary>
    public Color Color { get; init; } = Color.White;

    public bool ResizeTextForBestFit { get; init; }
    public int ResizeTextMinSize { get; init; } = 10;
    public int ResizeTextMaxSize { get; init; } = 40;
}
