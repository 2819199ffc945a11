using System.Numerics;

namespace Engine;

/// <summary>A laid-out line, in the units and local space of the settings' rectangle.</summary>
public readonly record struct TextLine(int StartCharIndex, int Length, float Width, float Top, float Baseline, float Height);

/// <summary>One drawn character: its quad in local units, its texture coordinates and atlas page.</summary>
public readonly record struct GlyphQuad(int CharIndex, Rect Position, Rect Uv, Texture Texture);

/// <summary>
/// Lays text out in a rectangle: breaks lines (at spaces, and anywhere between Chinese characters), aligns the
/// block and each line, drops the lines that do not fit when truncating, and places one quad per visible glyph.
/// The result stays readable until the next <see cref="Populate"/>.
/// </summary>
public sealed class TextGenerator
{
    private const float FitTolerance = 0.01f;
    private readonly List<BrokenLine> _broken = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<GlyphQuad> _glyphs = new();

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<GlyphQuad> Glyphs => _glyphs;
    public int LineCount => _lines.Count;

    /// <summary>Characters (UTF-16 units) up to the end of the last line shown; the text's length when all of it fits.</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The font size used: the settings' size, or the one best fit chose.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Size of the laid-out block of shown lines, in units.</summary>
    public Vector2 Size { get; private set; }

    public void Populate(string? text, TextGenerationSettings settings)
    {
        _lines.Clear();
        _glyphs.Clear();
        CharacterCountVisible = 0;
        Size = Vector2.Zero;
        text ??= "";
        var fontSize = settings.ResizeTextForBestFit ? BestFitSize(text, settings) : settings.FontSize;
        FontSizeUsedForBestFit = fontSize;
        if (fontSize <= 0 || text.Length == 0) return;

        var scale = Scale(settings);
        var pixelSize = PixelSize(fontSize, scale);
        var font = settings.Font;
        var metrics = font.GetMetrics(pixelSize);
        var pitch = metrics.LineHeight * settings.LineSpacing;
        var rect = settings.Rect;
        LineBreaker.Break(text, font, pixelSize, WrapWidth(settings, scale), _broken);

        var shown = _broken.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
            shown = FittingLines(_broken.Count, metrics.LineHeight, pitch, rect.Height * scale);
        if (shown == 0) return;

        var blockHeight = BlockHeight(shown, metrics.LineHeight, pitch) / scale;
        var blockTop = ((int)settings.Alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight / 2,
            _ => rect.Y + blockHeight,
        };
        float widest = 0;
        for (var k = 0; k < shown; k++)
        {
            var line = _broken[k];
            var width = line.Width / scale;
            widest = Math.Max(widest, width);
            var left = ((int)settings.Alignment % 3) switch
            {
                0 => rect.X,
                1 => rect.Center.X - width / 2,
                _ => rect.XMax - width,
            };
            var top = blockTop - k * pitch / scale;
            // Baseline and pen start on whole pixels, so that glyph bitmaps map one to one onto the screen.
            var baselinePx = MathF.Round((top - metrics.Ascent / scale) * scale);
            var penPx = MathF.Round(left * scale);
            _lines.Add(new TextLine(line.Start, line.End - line.Start, width, top, baselinePx / scale, metrics.LineHeight / scale));
            PlaceGlyphs(text, line, font, pixelSize, scale, penPx, baselinePx);
        }
        var last = _broken[shown - 1];
        CharacterCountVisible = last.End < text.Length && text[last.End] == '\n' ? last.End + 1 : last.End;
        Size = new Vector2(widest, blockHeight);
    }

    /// <summary>Width of the widest line when nothing wraps, in units.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        if (string.IsNullOrEmpty(text) || settings.FontSize <= 0) return 0;
        var scale = Scale(settings);
        LineBreaker.Break(text, settings.Font, PixelSize(settings.FontSize, scale), float.PositiveInfinity, _broken);
        return _broken.Max(l => l.Width) / scale;
    }

    /// <summary>Height of all lines when wrapped at the rectangle's width (as the settings say), in units.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        if (string.IsNullOrEmpty(text) || settings.FontSize <= 0) return 0;
        var scale = Scale(settings);
        var pixelSize = PixelSize(settings.FontSize, scale);
        var metrics = settings.Font.GetMetrics(pixelSize);
        LineBreaker.Break(text, settings.Font, pixelSize, WrapWidth(settings, scale), _broken);
        return BlockHeight(_broken.Count, metrics.LineHeight, metrics.LineHeight * settings.LineSpacing) / scale;
    }

    private void PlaceGlyphs(string text, BrokenLine line, Font font, int pixelSize, float scale, float penPx, float baselinePx)
    {
        for (var i = line.Start; i < line.End;)
        {
            var cp = LineBreaker.CodepointAt(text, i, out var length);
            if (!LineBreaker.IsControl(cp) && cp != '\t')
            {
                var glyph = font.GetGlyph(cp, pixelSize);
                if (glyph.Texture is not null)
                {
                    var x = MathF.Round(penPx) + glyph.OffsetX;
                    var y = baselinePx + glyph.Top - glyph.Height;
                    _glyphs.Add(new GlyphQuad(i, new Rect(x / scale, y / scale, glyph.Width / scale, glyph.Height / scale), glyph.UvRect, glyph.Texture));
                }
            }
            penPx += LineBreaker.Advance(font, cp, pixelSize);
            i += length;
        }
    }

    /// <summary>The largest size in the best-fit range at which every line fits the rectangle (the smallest when none does).</summary>
    private int BestFitSize(string text, TextGenerationSettings settings)
    {
        int low = Math.Max(1, settings.ResizeTextMinSize), high = Math.Max(low, settings.ResizeTextMaxSize);
        var scale = Scale(settings);
        var wrap = WrapWidth(settings, scale);
        var best = low;
        while (low <= high)
        {
            var size = (low + high) / 2;
            var pixelSize = PixelSize(size, scale);
            var metrics = settings.Font.GetMetrics(pixelSize);
            LineBreaker.Break(text, settings.Font, pixelSize, wrap, _broken);
            var fits = BlockHeight(_broken.Count, metrics.LineHeight, metrics.LineHeight * settings.LineSpacing) <= settings.Rect.Height * scale + FitTolerance
                       && _broken.All(l => l.Width <= settings.Rect.Width * scale + FitTolerance);
            if (fits) { best = size; low = size + 1; }
            else high = size - 1;
        }
        return best;
    }

    private static int FittingLines(int count, float lineHeight, float pitch, float height)
    {
        var shown = 0;
        while (shown < count && shown * pitch + lineHeight <= height + FitTolerance) shown++;
        return shown;
    }

    private static float BlockHeight(int lines, float lineHeight, float pitch) => lines == 0 ? 0 : (lines - 1) * pitch + lineHeight;

    private static float WrapWidth(TextGenerationSettings settings, float scale) =>
        settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.Rect.Width * scale : float.PositiveInfinity;

    private static float Scale(TextGenerationSettings settings) => settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;

    private static int PixelSize(int fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * scale));
}
