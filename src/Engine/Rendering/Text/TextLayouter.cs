using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering.Text;

/// <summary>A laid-out line, in the units and local space of the settings' rectangle.</summary>
public readonly record struct TextLine(int StartCharIndex, int Length, float Width, float Top, float Baseline, float Height);

/// <summary>One drawn character: its quad in local units, its texture coordinates and atlas page.</summary>
public readonly record struct GlyphQuad(int CharIndex, Rect Position, Rect Uv, Texture Texture);

/// <summary>
/// Lays text out in a rectangle: breaks lines (at spaces, and anywhere between Chinese characters), aligns the
/// block and each line, drops the lines that do not fit when truncating, and places one quad per visible glyph.
/// With rich text on, markup tags are taken out first and style the characters they enclose.
/// <see cref="Verts"/> holds four vertices per character of the shown lines (tags, line feeds, tabs, carriage
/// returns and plain spaces excepted), in the order top-left, top-right, bottom-right, bottom-left, in pixels
/// (units × scale factor); a character without a bitmap (an ideographic or no-break space, a missing glyph)
/// gets a transparent quad, so that character k of the stripped text owns vertices 4k to 4k+3.
/// Character indexes of lines and glyphs are indexes into the text as given, tags included.
/// The result stays readable until the next <see cref="Populate"/>.
/// </summary>
public sealed class TextLayouter
{
    private const float FitTolerance = 0.01f;
    private readonly List<BrokenLine> _broken = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<GlyphQuad> _glyphs = new();
    private readonly List<MeshVertex> _verts = new();
    private readonly List<Texture?> _quadTextures = new();
    private readonly List<int> _sourceIndex = new();
    private readonly List<CharacterStyle> _styles = new();
    private readonly List<int> _sizes = new();

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<GlyphQuad> Glyphs => _glyphs;

    /// <summary>Four vertices per character quad, in pixels (see the class summary).</summary>
    public IReadOnlyList<MeshVertex> Verts => _verts;

    /// <summary>The atlas page of quad <paramref name="quad"/> of <see cref="Verts"/>; null for a transparent one.</summary>
    public Texture? GetQuadTexture(int quad) => _quadTextures[quad];
    public int LineCount => _lines.Count;

    /// <summary>Characters (UTF-16 units) up to the end of the last line shown; the text's length when all of it fits.</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The font size used: the settings' size, or the one best fit chose.</summary>
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>Size of the laid-out block of shown lines, in units.</summary>
    public Vector2 Size { get; private set; }

    public void Populate(string? text, TextLayoutSettings settings)
    {
        _lines.Clear();
        _glyphs.Clear();
        _verts.Clear();
        _quadTextures.Clear();
        CharacterCountVisible = 0;
        Size = Vector2.Zero;
        var source = text ?? "";
        text = Prepare(source, settings);
        var fontSize = settings.ResizeTextForBestFit ? BestFitSize(text, settings) : settings.FontSize;
        FontSizeUsedForBestFit = fontSize;
        if (fontSize <= 0 || text.Length == 0) return;

        var scale = Scale(settings);
        var pixelSize = PixelSize(fontSize, scale);
        var font = settings.Font;
        var metrics = font.GetMetrics(pixelSize);
        var pitch = metrics.LineHeight * settings.LineSpacing;
        var rect = settings.Rect;
        Sizes(fontSize, scale, settings);
        LineBreaker.Break(text, font, pixelSize, WrapWidth(settings, scale), _broken, _sizes);

        var shown = _broken.Count;
        if (settings.VerticalOverflow == VerticalOverflowRule.Truncate)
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
            var start = Source(line.Start, source.Length);
            _lines.Add(new TextLine(start, Source(line.End, source.Length) - start, width, top, baselinePx / scale, metrics.LineHeight / scale));
            PlaceGlyphs(text, line, font, pixelSize, scale, penPx, baselinePx, settings);
        }
        var last = _broken[shown - 1];
        var visible = last.End < text.Length && text[last.End] == '\n' ? last.End + 1 : last.End;
        CharacterCountVisible = Source(visible, source.Length);
        Size = new Vector2(widest, blockHeight);
    }

    /// <summary>Width of the widest line when nothing wraps, in units.</summary>
    public float GetPreferredWidth(string? text, TextLayoutSettings settings)
    {
        if (string.IsNullOrEmpty(text) || settings.FontSize <= 0) return 0;
        var scale = Scale(settings);
        text = Prepare(text, settings);
        Sizes(settings.FontSize, scale, settings);
        LineBreaker.Break(text, settings.Font, PixelSize(settings.FontSize, scale), float.PositiveInfinity, _broken, _sizes);
        return _broken.Max(l => l.Width) / scale;
    }

    /// <summary>Height of all lines when wrapped at the rectangle's width (as the settings say), in units.</summary>
    public float GetPreferredHeight(string? text, TextLayoutSettings settings)
    {
        if (string.IsNullOrEmpty(text) || settings.FontSize <= 0) return 0;
        var scale = Scale(settings);
        var pixelSize = PixelSize(settings.FontSize, scale);
        var metrics = settings.Font.GetMetrics(pixelSize);
        text = Prepare(text, settings);
        Sizes(settings.FontSize, scale, settings);
        LineBreaker.Break(text, settings.Font, pixelSize, WrapWidth(settings, scale), _broken, _sizes);
        return BlockHeight(_broken.Count, metrics.LineHeight, metrics.LineHeight * settings.LineSpacing) / scale;
    }

    private void PlaceGlyphs(string text, BrokenLine line, Font font, int pixelSize, float scale, float penPx, float baselinePx, TextLayoutSettings settings)
    {
        var baseColor = settings.Color.ToColor32();
        for (var i = line.Start; i < line.End;)
        {
            var cp = LineBreaker.CodepointAt(text, i, out var length);
            var style = i < _styles.Count ? _styles[i] : default;
            var size = LineBreaker.SizeAt(_sizes, i, pixelSize);
            var color = style.Color?.ToColor32() ?? baseColor;
            var glyph = LineBreaker.IsControl(cp) || cp == '\t' ? null : font.GetGlyph(cp, size);
            if (cp is not ('\n' or '\t' or '\r' or ' '))
            {
                if (glyph?.Texture is not null)
                {
                    var x = MathF.Round(penPx) + glyph.OffsetX;
                    var y = baselinePx + glyph.Top - glyph.Height;
                    _glyphs.Add(new GlyphQuad(Source(i, text.Length), new Rect(x / scale, y / scale, glyph.Width / scale, glyph.Height / scale), glyph.UvRect, glyph.Texture));
                    AddQuad(new Rect(x, y, glyph.Width, glyph.Height), glyph.UvRect, color, glyph.Texture, style, size);
                }
                else AddBlank(MathF.Round(penPx), baselinePx, LineBreaker.Advance(font, cp, size), color);
                // The second half of a surrogate pair counts as a character of its own.
                for (var extra = 1; extra < length; extra++) AddBlank(MathF.Round(penPx), baselinePx, 0, color);
            }
            penPx += LineBreaker.Advance(font, cp, size);
            i += length;
        }
    }

    private void AddQuad(Rect p, Rect uv, Color32 color, Texture texture, CharacterStyle style, int size)
    {
        var slant = style.Italic ? p.Height * 0.2f : 0;
        var widen = style.Bold ? MathF.Max(1, size / 16f) : 0;
        _verts.Add(new MeshVertex(new Vector3(p.X + slant, p.YMax, 0), color, new Vector2(uv.X, uv.YMax)));
        _verts.Add(new MeshVertex(new Vector3(p.XMax + slant + widen, p.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)));
        _verts.Add(new MeshVertex(new Vector3(p.XMax + widen, p.Y, 0), color, new Vector2(uv.XMax, uv.Y)));
        _verts.Add(new MeshVertex(new Vector3(p.X, p.Y, 0), color, new Vector2(uv.X, uv.Y)));
        _quadTextures.Add(texture);
    }

    private void AddBlank(float x, float baseline, float width, Color32 color)
    {
        var clear = color with { A = 0 };
        _verts.Add(new MeshVertex(new Vector3(x, baseline, 0), clear, Vector2.Zero));
        _verts.Add(new MeshVertex(new Vector3(x + width, baseline, 0), clear, Vector2.Zero));
        _verts.Add(new MeshVertex(new Vector3(x + width, baseline, 0), clear, Vector2.Zero));
        _verts.Add(new MeshVertex(new Vector3(x, baseline, 0), clear, Vector2.Zero));
        _quadTextures.Add(null);
    }

    /// <summary>The text to lay out: without its tags when rich text is on (remembering where each character came from).</summary>
    private string Prepare(string text, TextLayoutSettings settings)
    {
        if (!settings.RichText || text.IndexOf('<') < 0)
        {
            _sourceIndex.Clear();
            _styles.Clear();
            return text;
        }
        return RichTextMarkup.Strip(text, _sourceIndex, _styles);
    }

    /// <summary>The pixel size of each character that a size tag sets (0 for the text's own).</summary>
    private void Sizes(int fontSize, float scale, TextLayoutSettings settings)
    {
        _sizes.Clear();
        foreach (var style in _styles)
            _sizes.Add(style.Size > 0 ? PixelSize(settings.ResizeTextForBestFit ? style.Size * fontSize / Math.Max(1, settings.FontSize) : style.Size, scale) : 0);
    }

    /// <summary>An index of the laid-out text as an index of the text as given.</summary>
    private int Source(int index, int sourceLength)
    {
        if (_sourceIndex.Count == 0) return index;
        return index < _sourceIndex.Count ? _sourceIndex[index] : sourceLength;
    }

    /// <summary>The largest size in the best-fit range at which every line fits the rectangle (the smallest when none does).</summary>
    private int BestFitSize(string text, TextLayoutSettings settings)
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
            Sizes(size, scale, settings);
            LineBreaker.Break(text, settings.Font, pixelSize, wrap, _broken, _sizes);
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

    private static float WrapWidth(TextLayoutSettings settings, float scale) =>
        settings.HorizontalOverflow == HorizontalOverflowRule.Wrap ? settings.Rect.Width * scale : float.PositiveInfinity;

    private static float Scale(TextLayoutSettings settings) => settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;

    private static int PixelSize(int fontSize, float scale) => Math.Max(1, (int)MathF.Round(fontSize * scale));
}
