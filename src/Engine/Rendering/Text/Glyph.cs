using Engine.Core;

namespace Engine.Rendering.Text;

/// <summary>A character rasterised at one pixel size, and where its bitmap lies in the font's atlas.</summary>
public sealed class Glyph
{
    internal Glyph(int codepoint, int pixelSize, float advance, int offsetX, int top, int width, int height, Texture? texture, Rect uv)
    {
        Codepoint = codepoint;
        PixelSize = pixelSize;
        Advance = advance;
        OffsetX = offsetX;
        Top = top;
        Width = width;
        Height = height;
        Texture = texture;
        UvRect = uv;
    }

    public int Codepoint { get; }
    public int PixelSize { get; }

    /// <summary>Horizontal distance to the next pen position, in pixels.</summary>
    public float Advance { get; }

    /// <summary>Left edge of the bitmap relative to the pen position, in pixels.</summary>
    public int OffsetX { get; }

    /// <summary>Top edge of the bitmap above the baseline, in pixels.</summary>
    public int Top { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The atlas page holding the bitmap; null for glyphs that draw nothing, such as spaces.</summary>
    public Texture? Texture { get; }

    /// <summary>Texture coordinates of the bitmap (v = 0 at the bottom).</summary>
    public Rect UvRect { get; }
}

/// <summary>Vertical metrics of a font at one pixel size, in pixels (descent is negative).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    public float LineHeight => Ascent - Descent + LineGap;
}
