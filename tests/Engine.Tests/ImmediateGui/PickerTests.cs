/*
 * Drives the colour and object entries of the immediate-mode GUI with clicks and keys on a
 * GuiStage. Each draw callback stores the entry's return value in the captured local it was drawn
 * from, so an edit made in one frame is the input of the next. The tests read what was drawn from
 * Gui.LastFrame, which is why a frame runs before a click is aimed at a text.
 */
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Platform;
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.ImmediateGui;

public class PickerTests
{
    /// <summary>
    /// Compares the whole text, so "b" does not match the closed entry's "b ▼". Of equal texts the
    /// latest in the frame's list wins, and Last throws when there is none.
    /// </summary>
    private static Rect TextRect(string text) => Gui.LastFrame.Texts.Last(t => t.Text == text).Rect;

    private static void ClickText(GuiStage stage, string text)
    {
        var r = TextRect(text);
        stage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Theory]
    [InlineData(1, "128", 1f, 128 / 255f, 0f, 1f)]
    [InlineData(3, "0", 1f, 0f, 0f, 0f)]
    [InlineData(0, "900", 1f, 0f, 0f, 1f)]
    [InlineData(2, "blue", 1f, 0f, 0f, 1f)]
    public void A_colour_entry_takes_a_typed_channel(int channel, string typed, float r, float g, float b, float a)
    {
        var stage = new GuiStage();
        var colour = new Color(1, 0, 0, 1);
        stage.Draws(() => colour = Gui.ColorEntry(new Rect(10, 10, 220, 20), colour));
        stage.Frame();
        // The channels follow the swatch, each a quarter of the rest.
        var cell = (220 - 20 - 4) / 4f;
        // Each cell is (220 - 20 - 4) / 4 = 49 wide, so channel 2 is clicked at x = 34 + 98 + 24.5
        // = 156.5, the middle of its cell.
        stage.Click(10 + 20 + 4 + channel * cell + cell / 2, 20);
        for (var i = 0; i < 3; i++) stage.Key(KeyCode.Backspace);
        stage.Type(typed);
        stage.Key(KeyCode.Return);

        // Typed numbers are on a 0 to 255 scale: 900 ends as 1, and "blue" leaves the channel at
        // its old 0.
        Assert.Equal(new Color(r, g, b, a), colour);
        var swatch = Gui.LastFrame.Rects.First(c => c.Rect == new Rect(10, 10, 20, 20));
        Assert.Equal(colour, swatch.Color);
    }

    [Fact]
    public void An_untouched_colour_entry_returns_the_colour_as_it_was()
    {
        var stage = new GuiStage();
        // These channels are no multiples of 1/255 (0.123 * 255 = 31.365), so rounding them to
        // what the cells show would change the colour.
        var colour = new Color(0.123f, 0.456f, 0.789f, 0.5f);
        stage.Draws(() => colour = Gui.ColorEntry(new Rect(10, 10, 220, 20), colour));
        stage.Frame(3);
        Assert.Equal(new Color(0.123f, 0.456f, 0.789f, 0.5f), colour);
    }

    private sealed class Thing(string name)
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void An_object_entry_picks_from_its_list_and_none_clears_it()
    {
        var stage = new GuiStage();
        var things = new[] { new Thing("a"), new Thing("b") };
        Thing? picked = null;
        stage.Draws(() => picked = Gui.ObjectEntry(new Rect(10, 10, 120, 20), picked, things, t => t.Name));
        stage.Frame();
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == Gui.NoObject + " ▼");

        ClickText(stage, Gui.NoObject + " ▼");
        ClickText(stage, "b");
        Assert.Same(things[1], picked);
        // The label is drawn from the value passed in, so another frame is needed to show the new
        // pick.
        stage.Frame();
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "b ▼");

        ClickText(stage, "b ▼");
        ClickText(stage, Gui.NoObject);
        Assert.Null(picked);
    }

    [Fact]
    public void An_object_that_is_not_a_candidate_stays_listed()
    {
        var stage = new GuiStage();
        var own = new Thing("own");
        Thing? picked = own;
        stage.Draws(() => picked = Gui.ObjectEntry(new Rect(10, 10, 120, 20), picked, [new Thing("a")], t => t.Name));
        stage.Frame();
        ClickText(stage, "own ▼");
        // The open list is the last thing drawn: none first, then the candidates, then the current
        // value that is not among them.
        Assert.Equal([Gui.NoObject, "a", "own"], Gui.LastFrame.Texts.TakeLast(3).Select(t => t.Text));
        // A click far from the entry and its list must leave the pick alone.
        stage.Click(300, 250);
        Assert.Same(own, picked);
    }
}
