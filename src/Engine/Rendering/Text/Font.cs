using Engine.Core;
using StbTrueTypeSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// A TrueType/OpenType font. Glyphs are rasterised on demand, once per (character, pixel size), into atlas
/// pages shared by every text that uses the font. Pixel sizes are em sizes. Main thread only.
/// </summary>
public sealed unsafe class Font : EngineObject, IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>Largest pixel size glyphs are rasterised at; larger requests are drawn at this size.</summary>
    public const int MaxPixelSize = GlyphAtlas.PageSize - 2;

    private static Font? _default;

    // Pinned for the font's lifetime: the rasteriser keeps a raw pointer into it.
    private readonly byte[] _data;
    private readonly StbTrueType.stbtt_fontinfo _info = new();
    private readonly int _unitsPerEm;
    private readonly float _ascent, _descent, _lineGap;
    private readonly Dictionary<int, (int Index, int Advance)> _characters = new();
    private readonly Dictionary<(int Codepoint, int PixelSize), Glyph> _glyphs = new();
    private readonly GlyphAtlas _atlas;
    private bool _disposed;

    private Font(byte[] data, int index, string name) : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var offset = FontFile.FindFontOffset(data, index, name);
        _data = GC.AllocateArray<byte>(data.Length, pinned: true);
        data.CopyTo(_data, 0);
        fixed (byte* p = _data)
        {
            if (StbTrueType.stbtt_InitFont(_info, p, offset) == 0)
                throw new InvalidDataException($"Font '{name}' cannot be loaded: the rasteriser rejected it.");
        }
        _unitsPerEm = (int)(1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f) + 0.5f);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        _atlas = new GlyphAtlas(name);
    }

    /// <summary>
    /// The font texts use when they name none: the Chinese-and-Latin system font at <see cref="DefaultFontPath"/>
    /// unless another was set.
    /// </summary>
    /// <exception cref="FileNotFoundException">No font was set and the system font is not installed.</exception>
    public static Font Default
    {
        get
        {
            if (_default is not null) return _default;
            if (!File.Exists(DefaultFontPath))
                throw new FileNotFoundException(
                    $"The default font {DefaultFontPath} is missing: install the fonts-wqy-microhei package or set Font.Default.", DefaultFontPath);
            return _default = FromFile(DefaultFontPath);
        }
        set => _default = value;
    }

    /// <summary>Loads font <paramref name="index"/> of a font file or collection (.ttf, .otf, .ttc).</summary>
    public static Font FromFile(string path, int index = 0) => new(File.ReadAllBytes(path), index, Path.GetFileNameWithoutExtension(path));

    /// <summary>Loads font <paramref name="index"/> of font file bytes (a single font or a collection).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable font.</exception>
    public static Font FromBytes(byte[] data, int index = 0, string name = "Font") => new(data, index, name);

    /// <summary>Releases the rasteriser's state: glyphs already made stay, a new one is refused.</summary>
    public void Dispose()
    {
        _disposed = true;
        _info.Dispose();
    }

    /// <summary>The atlas pages, in the order they were made.</summary>
    public IReadOnlyList<Texture> AtlasPages => _atlas.Pages;

    /// <summary>How many (character, size) glyphs have been rasterised so far.</summary>
    public int CachedGlyphCount => _glyphs.Count;

    public int UnitsPerEm => _unitsPerEm;

    public FontMetrics GetMetrics(int pixelSize)
    {
        var scale = Scale(pixelSize);
        return new FontMetrics(_ascent * scale, _descent * scale, _lineGap * scale);
    }

    /// <summary>True when the font has an outline for the character (else it draws the missing-glyph box).</summary>
    public bool HasCharacter(int codepoint) => Character(codepoint).Index != 0;

    /// <summary>The advance of a character in pixels, without rasterising it.</summary>
    public float GetAdvance(int codepoint, int pixelSize) => Character(codepoint).Advance * Scale(pixelSize);

    /// <summary>The glyph of a character at a pixel size, rasterised into the atlas on first use.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (_glyphs.TryGetValue((codepoint, pixelSize), out var glyph)) return glyph;
        glyph = Rasterise(codepoint, pixelSize);
        _glyphs.Add((codepoint, pixelSize), glyph);
        return glyph;
    }

    private Glyph Rasterise(int codepoint, int pixelSize)
    {
        var (index, advance) = Character(codepoint);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var scale = Scale(pixelSize);
        int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        if (StbTrueType.stbtt_IsGlyphEmpty(_info, index) == 0)
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, index, scale, scale, &x0, &y0, &x1, &y1);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0)
            return new Glyph(codepoint, pixelSize, advance * scale, 0, 0, 0, 0, null, default);

        var coverage = new byte[width * height];
        fixed (byte* p = coverage) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, index);
        var (page, x, y) = _atlas.Allocate(width, height);
        GlyphAtlas.Blit(page, x, y, coverage, width, height);
        var uv = new Rect((float)x / page.Width, 1f - (float)(y + height) / page.Height, (float)width / page.Width, (float)height / page.Height);
        return new Glyph(codepoint, pixelSize, advance * scale, x0, -y0, width, height, page, uv);
    }

    private (int Index, int Advance) Character(int codepoint)
    {
        if (_characters.TryGetValue(codepoint, out var c)) return c;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, index, &advance, &bearing);
        return _characters[codepoint] = (index, advance);
    }

    private float Scale(int pixelSize) => (float)ClampSize(pixelSize) / _unitsPerEm;
    private static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);
}
