using System.Runtime.InteropServices;

namespace Engine.Rendering.Text;

/// <summary>
/// Texture pages that glyph bitmaps are packed into, row by row. A full page is left as it is and a new one
/// started, so texture coordinates handed out earlier stay valid.
/// </summary>
internal sealed class GlyphAtlas(string name)
{
    public const int PageSize = 1024;
    private const int Padding = 1;
    private readonly List<Texture> _pages = new();
    private Texture? _current;
    private int _x, _y, _rowHeight;

    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Reserves a width × height area; the position is in pixels from the top left of the page.</summary>
    public (Texture Page, int X, int Y) Allocate(int width, int height)
    {
        if (width + 2 * Padding > PageSize || height + 2 * Padding > PageSize)
            return (NewPage(width + 2 * Padding, height + 2 * Padding), Padding, Padding);
        if (_current is null) StartPage();
        if (_x + width + Padding > PageSize)
        {
            _x = Padding;
            _y += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_y + height + Padding > PageSize) StartPage();
        var at = (_current!, _x, _y);
        _x += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return at;
    }

    /// <summary>Writes a coverage bitmap (one byte per pixel, rows top down) as white with that alpha.</summary>
    public static void Blit(Texture page, int x, int y, ReadOnlySpan<byte> coverage, int width, int height)
    {
        var pixels = page.Pixels;
        for (var row = 0; row < height; row++)
        {
            var src = coverage.Slice(row * width, width);
            var dst = ((y + row) * page.Width + x) * 4 + 3;
            for (var col = 0; col < width; col++) pixels[dst + col * 4] = src[col];
        }
        page.Apply();
    }

    private void StartPage()
    {
        _current = NewPage(PageSize, PageSize);
        _x = _y = Padding;
        _rowHeight = 0;
    }

    private Texture NewPage(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Transparent white, so that filtering at glyph edges blends towards white rather than black.
        MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u);
        var page = new Texture(width, height, pixels, $"{name} glyphs {_pages.Count}");
        _pages.Add(page);
        page.Apply();
        return page;
    }
}
