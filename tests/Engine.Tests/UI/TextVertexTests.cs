/*
 * These tests look at the vertices that TextLayouter emits: how many quads a text gives, their
 * corner order, colours and sizes, and how rich text tags affect them. Layout fixes size 20 and a
 * scale of 2 for all of them, so glyph rectangles are in units and vertices in pixels, twice as
 * large.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Tests.UI;

public class TextVertexTests
{
    private static TextLayouter Layout(string text, bool richText = true, Color? color = null)
    {
        var g = new TextLayouter();
        g.Populate(text, new TextLayoutSettings
        {
            Font = Font.Default, FontSize = 20, ScaleFactor = 2, Rect = new Rect(0, 0, 400, 200),
            RichText = richText, Color = color ?? Color.White,
        });
        return g;
    }

    /// <summary>
    /// Four vertices make a quad. Plain spaces, tabs, line breaks and tags get none, but the
    /// ideographic and the no-break space do, which is why the third case counts 5.
    /// </summary>
    [Theory]
    [InlineData("ab", 2)]
    [InlineData("a b\tc\r\nd", 4)]
    [InlineData("a\u3000b\u00a0c", 5)]
    [InlineData("<color=#ff0000>a</color><size=30>b</size><b>c</b><i>d</i>", 4)]
    public void EveryCharacterButTagsBreaksAndPlainSpacesOwnsOneQuad(string text, int quads) => Assert.Equal(quads * 4, Layout(text).Verts.Count);

    [Fact]
    public void WithRichTextOffTagsAreCharacters() => Assert.Equal("<b>x</b>".Length * 4, Layout("<b>x</b>", richText: false).Verts.Count);

    [Fact]
    public void VerticesRunTopLeftTopRightBottomRightBottomLeftInPixels()
    {
        var g = Layout("中");
        var glyph = g.Glyphs[0].Position;
        var v = g.Verts.Select(x => x.Position).ToArray();
        // Y grows upwards, so YMax is the top, and each unit is two pixels at this scale.
        Assert.Equal(new Vector3(glyph.X * 2, glyph.YMax * 2, 0), v[0]);
        Assert.Equal(new Vector3(glyph.XMax * 2, glyph.YMax * 2, 0), v[1]);
        Assert.Equal(new Vector3(glyph.XMax * 2, glyph.Y * 2, 0), v[2]);
        Assert.Equal(new Vector3(glyph.X * 2, glyph.Y * 2, 0), v[3]);
    }

    [Fact]
    public void BlankCharactersGetTransparentQuadsAndTagsColourTheirCharacters()
    {
        var g = Layout("a\u3000<color=#00ff00>b</color>", color: Color.White);
        // Three quads: vertices 0 to 3 for the first letter, 4 to 7 for the wide space and 8 to 11
        // for the coloured letter.
        Assert.Equal(12, g.Verts.Count);
        Assert.Equal(0, g.Verts[4].Color.A);
        // The index counts quads, not vertices. A blank one has no texture, so code that groups
        // quads by texture must expect null.
        Assert.Null(g.GetQuadTexture(1));
        Assert.Equal(new Color32(255, 255, 255), g.Verts[0].Color);
        Assert.Equal(new Color32(0, 255, 0), g.Verts[8].Color);
    }

    [Fact]
    public void LineIndexesCountTheTagsOfTheGivenText()
    {
        const string text = "<b>ab</b>\ncd";
        var g = Layout(text);
        Assert.Equal(2, g.LineCount);
        // The index is 10 and points into the text as given; without the tags it would be 3.
        Assert.Equal(text.IndexOf('c'), g.Lines[1].StartCharIndex);
    }

    [Fact]
    public void ASizeTagEnlargesItsGlyphs()
    {
        var g = Layout("a<size=40>a</size>");
        // Size 40 against the default 20 should double the height, and 1.5 leaves room for
        // rounding to whole pixels.
        Assert.True(g.Glyphs[1].Position.Height > g.Glyphs[0].Position.Height * 1.5f);
    }
}
