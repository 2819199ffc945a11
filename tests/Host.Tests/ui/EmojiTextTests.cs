using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Text;
using Engine.UI;
using Engine.UI.UiEvents;
using Host.Boot;
using Host.Tests.LuaHost;
using Host.UI.Emoji;

namespace Host.Tests.UI;

public class EmojiTextTests : LuaTestBase
{
    public EmojiTextTests()
    {
        Screen.SetSize(720, 1280);
        UseTable();
    }

    /// <summary>
    /// The smile cell has side 0.25 and spans (0.25, 0.5) to (0.5, 0.75), the numbers the texture
    /// coordinate checks below start from.
    /// </summary>
    private static void UseTable() => EmojiText.UseTable([new EmojiData("smile", "{smile}", 1, 0.25f, 0.5f, 0.25f), new EmojiData("cry", "{cry}", 1, 0, 0, 0.25f)]);

    /// <summary>
    /// Size and font size are set before Content, so the text is laid out with its final measures.
    /// The canvas carries a GraphicHitTester for the click tests.
    /// </summary>
    private static EmojiText Label(string text, Vector2? size = null, bool pro = false)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicHitTester));
        var go = new GameObject("Label", canvas.Transform, typeof(RectTransform));
        var label = pro ? go.AddComponent<EmojiTextPro>() : go.AddComponent<EmojiText>();
        ((RectTransform)go.Transform).SizeDelta = size ?? new Vector2(600, 200);
        label.FontSize = 30;
        label.Content = text;
        return label;
    }

    [Fact]
    public void A_known_key_becomes_one_square_quad_over_the_placeholder_and_an_unknown_key_stays_text()
    {
        var label = Label("a{smile}b");
        var mesh = label.GetMesh();
        // One quad each for a, the emoji and b. With four vertices to a quad, the emoji owns
        // vertices 4 to 7.
        Assert.Equal(3, mesh.QuadCount);

        var placeholder = new TextLayouter();
        // Lays out the same line with the placeholder in place of the key, under the label's own
        // settings, to get the glyph width the emoji side is computed from.
        placeholder.Populate("a" + EmojiText.EMOJI_OCCUPY + "b", label.GetGenerationSettings(label.RectTransform.Rect));
        var first = placeholder.Verts;
        var glyphWidth = first[5].Position.X - first[4].Position.X;
        // The corner order differs between the two lists: the layouter goes from left to right
        // between vertices 4 and 5, while the emoji quad goes up from 4 to 5 and right from 5 to
        // 6.
        var side = mesh.GetVertex(4 + 2).Position.X - mesh.GetVertex(4 + 1).Position.X;
        Assert.Equal(label.SizeOffset + 2 * glyphWidth, side, 3);
        Assert.Equal(side, mesh.GetVertex(4 + 1).Position.Y - mesh.GetVertex(4).Position.Y, 3);
        // The atlas cell, inset by a hundredth of its side, in the second coordinates.
        Assert.Equal(new Vector4(0.25f + 0.0025f, 0.5f + 0.0025f, 0, 0), mesh.GetVertex(4).Uv1);
        Assert.Equal(new Vector4(0.5f - 0.0025f, 0.75f - 0.0025f, 0, 0), mesh.GetVertex(6).Uv1);

        // An unknown key gets no quad of its own: all eight characters, braces included, are drawn
        // as glyphs.
        Assert.Equal("a{nope}b".Length, Label("a{nope}b").GetMesh().QuadCount);
    }

    [Fact]
    public void A_link_after_an_emoji_covers_the_vertices_of_its_shown_text()
    {
        var label = Label("{smile}<url=go>ab</url>");
        label.GetMesh();
        var link = Assert.Single(label.m_HrefInfos);
        // The indexes count vertices and include the last one. The emoji takes 0 to 3, so the two
        // letters of the link take 4 to 11.
        Assert.Equal((4, 11, "go", "ab"), (link.startIndex, link.endIndex, link.name, link.text));
        Assert.Single(link.boxes);
    }

    [Fact]
    public void A_wrapped_link_has_a_box_per_line_and_clicks_reach_the_Lua_function()
    {
        var (events, _) = UiScene();
        Runner.RunFrame();
        // The narrow rectangle breaks the twenty characters into two lines with the break inside
        // the link, which therefore needs two boxes.
        var label = Label("xxxxxxxxxx<url=go>abcdefghij</url>", new Vector2(220, 200));
        label.GetMesh();
        var link = Assert.Single(label.m_HrefInfos);
        Assert.Equal(2, label.CachedTextGenerator.LineCount);
        Assert.Equal(2, link.boxes.Count);
        Set("label", label);
        Run("""
            clicks = {}
            label:SetOnHrefClick({ tag = 'data' }, function(data, name, point, text)
              clicks[#clicks + 1] = data.tag .. ':' .. tostring(name) .. ':' .. tostring(text)
            end)
            """);

        // The extra rectangle lies outside both boxes. Its click still reaches the function, but
        // with nil for name and text.
        foreach (var box in link.boxes.Append(new Rect(-250, -90, 1, 1)))
        {
            // Boxes are in the label's local space, so each centre goes through the transform
            // before it serves as a pointer position.
            var world = label.Transform.TransformPoint(new Vector3(box.Center, 0));
            label.OnPointerClick(new PointerEvent(events) { Position = new Vector2(world.X, world.Y) });
        }

        Assert.Equal(["data:go:abcdefghij", "data:go:abcdefghij", "data:nil:nil"], Enumerable.Range(1, 3).Select(i => Eval<string>($"clicks[{i}]")));
    }

    [Fact]
    public void Setting_the_click_again_releases_the_table_and_function_it_replaces_and_destruction_releases_the_last()
    {
        var label = Label("x");
        Set("label", label);
        var before = Lua.OpenReferenceCount;
        Run("label:SetOnHrefClick({}, function() end)");
        var first = label.data!;
        Run("label:SetOnHrefClick({}, function() end)");
        Assert.False(first.IsAlive);
        Assert.Equal(before + 2, Lua.OpenReferenceCount);

        Engine.Core.EngineObject.DestroyImmediate(label.GameObject);
        Assert.Null(label.data);
        Assert.Equal(before, Lua.OpenReferenceCount);
        Assert.Equal(0, label.m_OnHrefClick.ListenerCount);
    }

    [Fact]
    public void Underlines_draw_a_bar_per_box_only_when_switched_on()
    {
        var on = Label("<u>abc</u>");
        // Three glyph quads and one bar. With UnderLine off the bar goes, yet the underlined range
        // is still recorded.
        Assert.Equal(4, on.GetMesh().QuadCount);
        var off = Label("<u>abc</u>");
        off.UnderLine = false;
        Assert.Equal(3, off.GetMesh().QuadCount);
        Assert.Single(off.m_UnderLineInfos);
    }

    [Theory]
    [InlineData("Cnft", "a\u3000b")]
    [InlineData("CN", "a\u3000b")]
    [InlineData("", "a\u3000b")]
    [InlineData("EN", "a b")]
    public void Under_the_Chinese_signs_the_setter_stores_ideographic_spaces(string sign, string stored)
    {
        GameSetting.LanguageSign = sign;
        var label = Label("");
        // The conversion sits in the text setter, so the test assigns text here and not Content,
        // which Label uses. An empty sign counts as Chinese, and EN keeps the plain space.
        label.text = "a b";
        Assert.Equal(stored, label.Content);
        Assert.Equal(stored, label.orignText);
    }

    [Fact]
    public void The_Lua_side_sees_the_exported_members()
    {
        var label = Label("a{smile}");
        Set("label", label);
        Run("label.OffsetX = 5; label.UnderLine = false; label.RateOffset = 3; label.text = 'hi'");
        // Shows where the Lua names end up: OffsetX writes m_offsetX, UnderLine writes underLine,
        // and text arrives in Content.
        Assert.Equal((5f, false, 3f, "hi"), (label.m_offsetX, label.underLine, label.RateOffset, label.Content));
        Assert.True(Eval<double>("label.preferredWidth") > 0);
        Assert.Equal("\u00A0", Eval<string>("EmojiTextPro.Non_breaking_space"));
    }

    [Fact]
    public void A_line_that_starts_with_a_comma_takes_the_character_before_it_along()
    {
        var label = (EmojiTextPro)Label("", pro: true);
        // A long run of one character measures how many fit on the first line, so the next text
        // can place its comma exactly at the start of the second line without a fixed count.
        label.Content = new string('字', 60);
        var width = label.CachedTextGenerator.Lines[0].Length;
        var text = new string('字', width) + "，尾";
        label.Content = text;
        Assert.Equal('，', label.Content[label.CachedTextGenerator.Lines[1].StartCharIndex]);

        // The break goes in before the last character of the full line. If 20 fitted, the first
        // line keeps 19 and the second starts with the twentieth, followed by the comma. The
        // second call finds nothing to move and returns false.
        Assert.True(label.MoveLineStarts());
        Assert.Equal(text[..(width - 1)] + "\n" + text[(width - 1)..], label.Content);
        Assert.False(label.MoveLineStarts());
    }

    /// <summary>
    /// Runs of commas, and commas after every character, are hard input because a break that mends
    /// one line can leave a comma at the start of the next.
    /// </summary>
    [Theory]
    [InlineData("<u>字字字字字字字字字字字字字字字字字字字字字字字字</u>，，，，，，，，，，，，，，，，，，，")]
    [InlineData("<url=x>字字字字字字字字字字字字</url>，字，字，字，字，字，字，字，字，字，字，字，字，字")]
    public void Line_start_passes_stop_after_as_many_passes_as_lines(string text)
    {
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        var label = (EmojiTextPro)Label("", new Vector2(100, 800), pro: true);
        label.Content = text;
        var lines = label.CachedTextGenerator.LineCount;
        // The line count taken before the first pass is the limit under test. The cap of 1000 only
        // keeps a failing run from looping forever.
        var passes = 0;
        while (label.MoveLineStarts() && passes < 1000) passes++;
        Assert.True(passes <= lines, $"{passes} passes over {lines} lines");
        Assert.True(warnings.Count <= 1);
    }

    [Fact]
    public void An_emoji_animation_changes_frame_every_half_second_and_holds_the_last_one_and_a_half()
    {
        var runner = Runner;
        // An eighth of a second is exact in binary and divides both hold times, giving 4 frames
        // for 0.5 and 12 for 1.5, so the measured gaps carry no rounding drift.
        runner.Step = TimeSpan.FromSeconds(0.125);
        var go = new GameObject("Anim", typeof(RectTransform), typeof(Image));
        var frames = Enumerable.Range(0, 3).Select(i => Sprite.Create(new Texture(1, 1))).ToList();
        var anim = go.AddComponent<EmojiAnimation>();
        anim.frameList = frames;
        var image = go.GetComponent<Image>()!;
        var shown = new List<(int Frame, double Time)>();
        Sprite? last = null;
        for (var i = 0; i < 100; i++)
        {
            runner.RunFrame();
            // Only changes of sprite are recorded, with the index of the new frame and the time it
            // was first seen.
            if (image.Sprite != last)
            {
                last = image.Sprite;
                shown.Add((frames.IndexOf(last!), Math.Round(Time.Elapsed, 2)));
            }
        }
        // The first record is dropped because it marks the start of the animation, not a change
        // between frames.
        var changes = shown.Skip(1).Select(s => s.Time).ToList();
        var gaps = changes.Zip(changes.Skip(1), (a, b) => Math.Round(b - a, 2)).ToList();
        Assert.Equal([1, 2, 0, 1, 2], shown.Skip(1).Take(5).Select(s => s.Frame));
        // Frame 1 stays 0.5, frame 2 as the last stays 1.5, then frames 0 and 1 stay 0.5 each, so
        // a full cycle takes 2.5 seconds.
        Assert.Equal([0.5, 1.5, 0.5, 0.5], gaps.Take(4));
    }
}
