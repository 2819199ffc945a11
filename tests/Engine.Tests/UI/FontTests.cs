/*
 * Checks that a font loads from a file or bytes, rasterises each character and size once, and
 * packs the results into atlas pages. Tests drive it through a text layouter, direct glyph
 * requests or text components, then read the glyph count and the page version, which rises when a
 * new glyph is drawn into the page. Tests that count glyphs load their own font, because the
 * default one is shared and its cache would carry over.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Text;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class FontTests
{
    // A font of its own per test, so that counts do not depend on what other tests rasterised.
    private static Font FreshFont() => Font.FromFile(Font.DefaultFontPath);

    [Fact]
    public void TheDefaultCollectionLoadsItsFirstFont()
    {
        var font = Font.Default;
        Assert.True(font.HasCharacter('中'));
        Assert.True(font.HasCharacter('A'));
        // A full-width character advances by exactly the font size, so size 20 gives 20.
        Assert.Equal(20, font.GetAdvance('中', 20));
        var metrics = font.GetMetrics(20);
        Assert.True(metrics.Ascent > 0 && metrics.Descent < 0 && metrics.LineHeight > 20);
    }

    [Fact]
    public void DamagedOrForeignBytesAreRejectedWithAClearError()
    {
        var bytes = File.ReadAllBytes(Font.DefaultFontPath);
        // The first 4096 bytes still come from a real font, so the loader has to notice that the
        // rest is gone. The name passed in must reach the message.
        var truncated = Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes[..4096], name: "cut"));
        Assert.Contains("cut", truncated.Message);
        // Intact bytes with an index beyond the collection's fonts fail with the same exception
        // type as damaged ones.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes, index: 7));
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("not a font at all"u8.ToArray()));
        Assert.Throws<InvalidDataException>(() => Font.FromBytes([]));
    }

    [Fact]
    public void GlyphsAreRasterisedOncePerCharacterAndSize()
    {
        var font = FreshFont();
        var settings = new TextLayoutSettings { Font = font, FontSize = 24, Rect = new Rect(0, 0, 500, 200) };
        var generator = new TextLayouter();
        generator.Populate("中文中文 abc", settings);
        Assert.Equal(6, font.CachedGlyphCount); // 中, 文, space, a, b, c
        var page = font.AtlasPages.Single();
        var version = page.Version;

        // The same characters in another order, and then through a second layouter, must come from
        // the font's cache: neither the count nor the page version may move.
        generator.Populate("文中 cab", settings);
        new TextLayouter().Populate("中文", settings);
        Assert.Equal(6, font.CachedGlyphCount);
        Assert.Equal(version, page.Version);
        Assert.Same(font.GetGlyph('中', 24), font.GetGlyph('中', 24));

        // Size is part of the cache key, so 中 at 25 becomes the seventh entry and is drawn into
        // the page.
        Assert.NotSame(font.GetGlyph('中', 24), font.GetGlyph('中', 25));
        Assert.Equal(7, font.CachedGlyphCount);
        Assert.True(page.Version > version);
        // A space has nothing to draw: it is cached and counted, yet has no texture.
        Assert.Null(font.GetGlyph(' ', 24).Texture);
    }

    [Fact]
    public void AFullPageStartsANewOneAndEarlierGlyphsKeepTheirPlace()
    {
        var font = FreshFont();
        var first = font.GetGlyph('一', 300);
        var uv = first.UvRect;
        // Each new character at size 300 takes fresh room, so the loop ends once a glyph no longer
        // fits on the first page.
        for (var c = '二'; font.AtlasPages.Count < 2; c++) font.GetGlyph(c, 300);

        Assert.Same(font.AtlasPages[0], first.Texture);
        Assert.Equal(uv, first.UvRect);
        // The first glyph's bitmap is still there: some pixel inside its area is covered.
        var page = first.Texture!;
        var x0 = (int)(uv.X * page.Width);
        var y0 = (int)(uv.Y * page.Height);
        var covered = false;
        for (var y = y0; y < y0 + first.Height && !covered; y++)
            for (var x = x0; x < x0 + first.Width && !covered; x++)
                covered = page.GetPixel(x, y).A > 200;
        Assert.True(covered);
    }

    [Fact]
    public void TextsOnTheSameFontShareTheAtlas()
    {
        Start();
        var canvas = Canvas();
        var font = FreshFont();
        Text Label(string name, string content)
        {
            var text = Node(canvas, name, Vector2.Zero, new Vector2(300, 50), typeof(Text)).GetComponent<Text>()!;
            text.Font = font;
            text.FontSize = 30;
            text.Content = content;
            return text;
        }
        var a = Label("A", "设置");
        var b = Label("B", "置设");
        // 设 is first in A and second in B, so equal coordinates there show that both texts use one
        // atlas entry.
        Assert.Equal(a.CachedTextGenerator.Glyphs[0].Uv, b.CachedTextGenerator.Glyphs[1].Uv);
        Assert.Equal(2, font.CachedGlyphCount);
    }
}
