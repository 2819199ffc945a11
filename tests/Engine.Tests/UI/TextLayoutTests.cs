/*
 * TextLayouter is checked for line breaking, alignment, overflow, best fit and scaling. Most tests
 * build settings with Settings, run them through Layout and compare the lines with widths and
 * heights taken from the font itself, so the expected numbers follow the font in use. LinesOf
 * turns the index ranges of the lines back into text. Only the last test goes through a Text
 * component and so needs a running engine and a canvas.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Text;
using Engine.UI;
using static Engine.Tests.UI.UIKit;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    private static Font F => Font.Default;

    /// <summary>
    /// Wrapping and truncation are left at their defaults, which the tests count on; those that
    /// want overflow change the result with a with expression.
    /// </summary>
    private static TextLayoutSettings Settings(Rect rect, int size = 20, TextPlacement alignment = TextPlacement.UpperLeft) => new()
    {
        Font = F,
        FontSize = size,
        Rect = rect,
        Alignment = alignment,
    };

    /// <summary>
    /// Adds up the advances rune by rune, so a surrogate pair counts as one character. It gives a
    /// width that does not depend on the layouter under test.
    /// </summary>
    private static float Width(string s, int size = 20) => s.EnumerateRunes().Sum(r => F.GetAdvance(r.Value, size));

    private static TextLayouter Layout(string text, TextLayoutSettings settings)
    {
        var g = new TextLayouter();
        g.Populate(text, settings);
        return g;
    }

    /// <summary>
    /// A line's range leaves out its newline but keeps a trailing space, as the expected texts
    /// below show.
    /// </summary>
    private static List<string> LinesOf(TextLayouter g, string text) =>
        g.Lines.Select(l => text.Substring(l.StartCharIndex, l.Length)).ToList();

    [Fact]
    public void MixedLineBreaksBetweenChineseCharactersAndAtSpacesOnly()
    {
        const string text = "Hi 世界和平万岁 wonderful";
        // The extra unit keeps rounding in the sum from pushing the last character to the next
        // line.
        var width = Width("Hi 世界和平") + 1;
        // The expected lines hold only if the English word fits on a line of its own but not
        // behind the two characters before it. Another font could break that, and then this fails
        // with a clear message.
        Assert.True(Width("wonderful") < width && Width("万岁 wonderful") > width, "the fixture needs these widths");

        var g = Layout(text, Settings(new Rect(0, 0, width, 500)));

        Assert.Equal(["Hi 世界和平", "万岁 ", "wonderful"], LinesOf(g, text));
        Assert.All(g.Lines, l => Assert.True(l.Width <= width));
        // The trailing space belongs to the line's text but not to its width.
        Assert.Equal(Width("万岁"), g.Lines[1].Width, 3);
        Assert.Equal(text.Length, g.CharacterCountVisible);
        // Spaces count as visible characters, yet they produce no glyph.
        Assert.Equal(text.Count(c => c != ' '), g.Glyphs.Count);
    }

    /// <summary>
    /// At size 20 these characters are 20 wide, so 70 holds three (60) and not four (80). In the
    /// second case the empty line between two newlines must stay a line.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", 70f, new[] { "一二三", "四五六", "七八九", "十" })]
    [InlineData("第一行\n\nsecond", 500f, new[] { "第一行", "", "second" })]
    public void LinesOfChineseAndNewlines(string text, float width, string[] expected)
    {
        var g = Layout(text, Settings(new Rect(0, 0, width, 500)));
        Assert.Equal(expected, LinesOf(g, text));
        Assert.Equal(expected.Length, g.LineCount);
    }

    [Fact]
    public void AWordWiderThanTheLineBreaksBetweenLetters()
    {
        const string text = "supercalifragilistic";
        var g = Layout(text, Settings(new Rect(0, 0, 60, 500)));
        Assert.True(g.LineCount > 2);
        Assert.All(g.Lines, l => Assert.True(l.Width <= 60));
        // Joining the lines must give the word back, so no letter is lost, doubled or added at a
        // break.
        Assert.Equal(text, string.Concat(LinesOf(g, text)));
    }

    [Theory]
    [InlineData(TextPlacement.UpperLeft)]
    [InlineData(TextPlacement.UpperCenter)]
    [InlineData(TextPlacement.UpperRight)]
    [InlineData(TextPlacement.MiddleLeft)]
    [InlineData(TextPlacement.MiddleCenter)]
    [InlineData(TextPlacement.MiddleRight)]
    [InlineData(TextPlacement.LowerLeft)]
    [InlineData(TextPlacement.LowerCenter)]
    [InlineData(TextPlacement.LowerRight)]
    public void AlignmentPlacesTheLineInTheRectangle(TextPlacement alignment)
    {
        const string text = "中文 text";
        var rect = new Rect(10, 20, 300, 100);
        var g = Layout(text, Settings(rect, alignment: alignment));
        // Relies on the enum running row by row, three to a row. MiddleRight is 5: 5 % 3 / 2 gives
        // 1 across, and 5 / 3, a whole-number division, gives 1 and so 0.5 down.
        float across = (int)alignment % 3 / 2f, down = (int)alignment / 3 / 2f;

        var line = Assert.Single(g.Lines);
        var lineHeight = F.GetMetrics(20).LineHeight;
        Assert.Equal(Width(text), line.Width, 3);
        // Y grows upwards, so the top line hangs from YMax and sinks by its share of the free
        // height: none, half or all of it.
        Assert.Equal(rect.YMax - (rect.Height - lineHeight) * down, line.Top, 3);
        var left = rect.X + (rect.Width - line.Width) * across;
        var glyphs = g.Glyphs.Select(q => q.Position).ToList();
        // Glyph boxes do not fill their advances exactly, so the ink may start or end a little off
        // the line's edges.
        Assert.InRange(glyphs.Min(p => p.X), left - 1, left + 3);
        Assert.InRange(glyphs.Max(p => p.XMax), left + line.Width - 3, left + line.Width + 1);
        Assert.All(glyphs, p => Assert.InRange(p.YMax, line.Top - lineHeight, line.Top + 0.5f));
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFit()
    {
        const string text = "一\n二\n三\n四\n五";
        var lineHeight = F.GetMetrics(20).LineHeight;
        // Room for two and a half lines: the third fits only in part and must be dropped whole.
        var rect = new Rect(0, 0, 100, lineHeight * 2.5f);

        var truncated = Layout(text, Settings(rect));
        Assert.Equal(2, truncated.LineCount);
        // The two characters and the newline after each make four, while only two of them have
        // glyphs.
        Assert.Equal(4, truncated.CharacterCountVisible);
        Assert.Equal(2, truncated.Glyphs.Count);

        var overflowing = Layout(text, Settings(rect) with { VerticalOverflow = VerticalOverflowRule.Overflow });
        Assert.Equal(5, overflowing.LineCount);
        Assert.Equal(text.Length, overflowing.CharacterCountVisible);

        // One unit less than a line, so not even the first one is kept.
        var none = Layout(text, Settings(rect with { Height = lineHeight - 1 }));
        Assert.Equal(0, none.LineCount);
        Assert.Empty(none.Glyphs);
    }

    [Fact]
    public void LineSpacingAndHorizontalOverflow()
    {
        const string text = "一二三四五六";
        var lineHeight = F.GetMetrics(20).LineHeight;
        var settings = Settings(new Rect(0, 0, 50, 500)) with { LineSpacing = 1.5f };
        var g = Layout(text, settings);
        // 50 holds two characters of 20, so six of them make three lines.
        Assert.Equal(3, g.LineCount);
        Assert.Equal(lineHeight * 1.5f, g.Lines[0].Top - g.Lines[1].Top, 3);
        // Spacing stretches the steps between lines but not the last line: two steps of 1.5 and
        // one plain line make 4 line heights.
        Assert.Equal(2 * lineHeight * 1.5f + lineHeight, g.Size.Y, 3);

        var unwrapped = Layout(text, settings with { HorizontalOverflow = HorizontalOverflowRule.Overflow });
        Assert.Equal(120, Assert.Single(unwrapped.Lines).Width, 3);
    }

    [Fact]
    public void BestFitTakesTheLargestSizeThatFits()
    {
        const string text = "一二三四五六七八";
        var settings = Settings(new Rect(0, 0, 100, 50)) with { ResizeTextForBestFit = true, ResizeTextMinSize = 10, ResizeTextMaxSize = 40 };
        var g = Layout(text, settings);
        var size = g.FontSizeUsedForBestFit;
        // Strictly inside the limits of 10 and 40, so the size comes from the search and not from
        // a bound.
        Assert.InRange(size, 11, 39);

        // Lays the text out at a fixed size. Lines that do not fit are dropped, so a full
        // character count means that all of it fitted.
        bool Fits(int s) => Layout(text, settings with { ResizeTextForBestFit = false, FontSize = s }).CharacterCountVisible == text.Length;
        Assert.True(Fits(size));
        // One size more must fail, which is what makes the found size the largest.
        Assert.False(Fits(size + 1));
        Assert.Equal(text.Length, g.CharacterCountVisible);

        var never = Layout(text, settings with { Rect = new Rect(0, 0, 100, 5) });
        // Nothing fits into a height of 5, and the result then falls back to the minimum size.
        Assert.Equal(10, never.FontSizeUsedForBestFit);
    }

    [Fact]
    public void TextComponentsMeasureInCanvasUnitsAndRasteriseAtTheCanvasScale()
    {
        Start(1440, 2560);
        var canvas = Canvas();
        canvas.GameObject.AddComponent<ScreenScaler>().ScaleFactor = 2;
        var label = Node(canvas, "Label", Vector2.Zero, new Vector2(50, 200), typeof(Text)).GetComponent<Text>()!;
        label.FontSize = 20;
        label.Content = "中文中文";

        // Four characters of 20 in canvas units. The preferred width ignores wrapping, although
        // the label is only 50 wide.
        Assert.Equal(80, label.PreferredWidth, 3);
        // The font is measured at 20 × 2 = 40 pixels and the result is halved to get back to
        // canvas units.
        var lineHeight = F.GetMetrics(40).LineHeight / 2;
        Assert.Equal(2 * lineHeight, label.PreferredHeight, 3);

        var g = label.CachedTextGenerator;
        Assert.Equal(2, g.LineCount);
        // The glyph must come from the 40-pixel raster, while its quad is half as wide in canvas
        // units.
        Assert.Same(F.GetGlyph('中', 40).Texture, g.Glyphs[0].Texture);
        Assert.Equal(F.GetGlyph('中', 40).Width / 2f, g.Glyphs[0].Position.Width);
    }
}
