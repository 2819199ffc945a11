namespace Engine;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Everything text layout depends on besides the string. Sizes are in units; the rectangle is in the caller's local space.</summary>
public sealed record TextGenerationSettings
{
    public required Font Font { get; init; }
    public int FontSize { get; init; } = 14;

    /// <summary>Screen pixels per unit: glyphs are rasterised at FontSize × ScaleFactor pixels so that they stay sharp.</summary>
    public float ScaleFactor { get; init; } = 1f;

    public float LineSpacing { get; init; } = 1f;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;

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
