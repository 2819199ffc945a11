/*
 * Checks the controls that hold or edit a value: toggles, text and number entries, popups, fold
 * headers and scroll views, along with the GuiFlow layout that places them. The controls take the
 * current value and return the new one, so each callback must store the result for the next frame.
 * Entries keep unfinished typing to themselves until it is committed, and Gui.HasKeyboard tells
 * whether one is being edited. GuiStage supplies frames, clicks and keys; the tests read their
 * captured variables and Gui.LastFrame.
 */
using Engine.Core;
using Engine.ImmediateGui;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.ImmediateGui;

public class EntryTests
{
    [Fact]
    public void A_toggle_flips_on_a_click()
    {
        var stage = new GuiStage();
        var on = false;
        stage.Draws(() => on = Gui.Toggle(new Rect(10, 10, 100, 20), on, "on"));
        stage.Frame();
        stage.Click(15, 20);
        Assert.True(on);
        stage.Click(15, 20);
        Assert.False(on);
    }

    /// <summary>
    /// Return and Tab commit while Escape drops the edit. Refused text leaves the old 7 in place;
    /// 99999999999 is a number but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("100", KeyCode.Return, 100, EntryRefusal.None)]
    [InlineData("42", KeyCode.Tab, 42, EntryRefusal.None)]
    [InlineData("100", KeyCode.Escape, 7, EntryRefusal.None)]
    [InlineData("abc", KeyCode.Return, 7, EntryRefusal.NotANumber)]
    [InlineData("99999999999", KeyCode.Return, 7, EntryRefusal.OutOfRange)]
    public void An_int_entry_takes_what_was_typed_when_committed(string typed, KeyCode key, int expected, EntryRefusal why)
    {
        var stage = new GuiStage();
        var value = 7;
        stage.Draws(() => value = Gui.IntEntry(new Rect(10, 10, 80, 20), value));
        stage.Frame();
        stage.Click(20, 20);
        // The click starts the edit with "7" in the entry, and one backspace empties it.
        stage.Key(KeyCode.Backspace);
        stage.Type(typed);
        // Typing alone must not change the caller's value.
        Assert.Equal(7, value);
        stage.Key(key);
        Assert.Equal((expected, why), (value, Gui.LastEntryRefusal));
        Assert.False(Gui.HasKeyboard);
    }

    [Fact]
    public void A_press_elsewhere_commits_the_edit_even_on_an_entry_drawn_before_it()
    {
        var stage = new GuiStage();
        var (first, second) = ("x", "ab");
        stage.Draws(() =>
        {
            // This entry is called first although it sits lower on the screen. When the press
            // lands on it, the other entry's edit is still open and its call comes later in the
            // same pass; neither the edit nor the new focus may get lost.
            first = Gui.TextEntry(new Rect(10, 50, 80, 20), first);
            second = Gui.TextEntry(new Rect(10, 10, 80, 20), second);
        });
        stage.Frame();
        stage.Click(20, 20);
        stage.Type("c");
        // The entry being edited shows its caret as a "|" after the text.
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "abc|");

        stage.Click(20, 60);
        Assert.Equal("abc", second);
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "x|");
        stage.Type("y");
        // A press on empty space commits too, and leaves no entry with the keyboard.
        stage.Click(300, 200);
        Assert.Equal(("xy", "abc"), (first, second));
        Assert.False(Gui.HasKeyboard);
    }

    [Fact]
    public void An_entry_that_is_no_longer_drawn_gives_the_keyboard_back()
    {
        var stage = new GuiStage();
        var shown = true;
        var text = "ab";
        stage.Draws(() =>
        {
            if (shown) text = Gui.TextEntry(new Rect(10, 10, 80, 20), text);
            else Gui.Label(new Rect(10, 10, 80, 20), "gone");
        });
        stage.Frame();
        stage.Click(20, 20);
        Assert.True(Gui.HasKeyboard);
        shown = false;
        // An entry that isn't called cannot end its own edit, so the GUI has to notice its
        // absence; two frames are allowed for that.
        stage.Frame(2);
        Assert.False(Gui.HasKeyboard);
        Assert.Equal("ab", text);
    }

    /// <summary>
    /// 1e40 is beyond the float range and -1000000 is one below the minimum. Infinity counts as out
    /// of range, but NaN as not a number.
    /// </summary>
    [Theory]
    [InlineData("8085785600", EntryRefusal.OutOfRange)]
    [InlineData("1e40", EntryRefusal.OutOfRange)]
    [InlineData("-1000000", EntryRefusal.OutOfRange)]
    [InlineData("NaN", EntryRefusal.NotANumber)]
    [InlineData("Infinity", EntryRefusal.OutOfRange)]
    [InlineData("12x", EntryRefusal.NotANumber)]
    [InlineData("250.5", EntryRefusal.None)]
    public void A_number_entry_refuses_what_is_no_number_of_its_range_and_says_why_until_the_next_press(string typed, EntryRefusal why)
    {
        var stage = new GuiStage();
        var value = 100f;
        var refusal = EntryRefusal.None;
        stage.Draws(() =>
        {
            value = Gui.FloatEntry(new Rect(10, 10, 80, 20), value, null, -999999, 999999);
            // The refusal is read right after the entry's own call, in the same pass.
            refusal = Gui.LastEntryRefusal;
        });
        stage.Frame();
        stage.Click(20, 20);
        // Three backspaces remove the "100" that the entry starts with.
        stage.Key(KeyCode.Backspace);
        stage.Key(KeyCode.Backspace);
        stage.Key(KeyCode.Backspace);
        stage.Type(typed);
        stage.Key(KeyCode.Return);

        Assert.Equal(why == EntryRefusal.None ? 250.5f : 100f, value);
        Assert.Equal(why, refusal);
        // The next press, even on empty space, clears the reason.
        stage.Click(300, 200);
        Assert.Equal(EntryRefusal.None, refusal);
    }

    /// <summary>
    /// No exponent appears even for very large or small values, and the first value is rounded to
    /// seven significant digits: 8085785600 becomes 8085786000.
    /// </summary>
    [Fact]
    public void Numbers_show_in_plain_decimals() =>
        Assert.Equal(("8085786000", "0.000001", "150", "0.5"),
            (Gui.PlainNumber(8.0857856E+09f), Gui.PlainNumber(1e-6f), Gui.PlainNumber(150f), Gui.PlainNumber(0.5f)));

    [Fact]
    public void The_flow_places_rows_below_each_other_and_controls_of_a_row_side_by_side()
    {
        var stage = new GuiStage();
        var places = new List<Rect>();
        stage.Draws(() =>
        {
            // The callback runs on each pass, so the list is emptied to hold only the latest
            // places.
            places.Clear();
            GuiFlow.Begin(new Rect(10, 10, 300, 300));
            GuiFlow.BeginRow();
            places.Add(GuiFlow.Next(50, 0));
            places.Add(GuiFlow.Next(60, 30));
            GuiFlow.EndRow();
            GuiFlow.Gap(20);
            places.Add(GuiFlow.Next(40, 0));
        });
        stage.Frame();
        // A requested height of 0 gives the default line height of 24.
        Assert.Equal(new Rect(10, 10, 50, 24), places[0]);
        // The second control starts at 10 + 50 + 4 = 64, with 4 pixels between neighbours.
        Assert.Equal(new Rect(64, 10, 60, 30), places[1]);
        // The row is as tall as its tallest control, 30, and the next one follows after the
        // spacing and the extra gap.
        Assert.Equal(new Rect(10, 10 + 30 + GuiFlow.Spacing + 20, 40, 24), places[2]);
    }

    [Fact]
    public void A_wrapped_label_takes_the_flow_width_and_as_many_lines_as_its_text_needs()
    {
        var stage = new GuiStage();
        var after = 0f;
        stage.Draws(() =>
        {
            GuiFlow.Begin(new Rect(10, 10, 120, 300));
            // The text has no spaces, so the wrapping must be able to break between characters.
            GuiFlow.WrappedLabel("Tips:移动从蓄力结束后开始,不能调整延时");
            after = GuiFlow.CursorY;
        });
        stage.Frame();
        var label = Assert.Single(Gui.LastFrame.Texts);
        Assert.Equal(120 - 2 * Gui.Skin.Label.Padding, label.Rect.Width, 1);
        // The cursor started at 10, so after - 10 is the label's height; more than two line
        // heights proves that it wrapped.
        Assert.True(after - 10 > 2 * GuiFlow.LineHeight, $"the label is {after - 10} tall");
    }
}

public class PopupTests
{
    [Fact]
    public void A_popup_stores_the_chosen_label_and_a_press_outside_closes_it()
    {
        var stage = new GuiStage();
        var index = 0;
        var behind = 0;
        stage.Draws(() =>
        {
            index = Gui.Popup(new Rect(10, 10, 100, 20), index, ["a", "b", "c"]);
            if (Gui.Button(new Rect(10, 30, 100, 100), "behind")) behind++;
        });
        stage.Frame();
        stage.Click(20, 20);
        Assert.True(Gui.PopupOpen);
        // The open list is recorded after everything else, which puts its last item at the end of
        // the texts.
        Assert.Equal("c", Gui.LastFrame.Texts.Last().Text);
        // The third item lies over the button behind; the list takes the press.
        stage.Click(20, 30 + 2.5f * Gui.PopupItemHeight);
        Assert.Equal(2, index);
        Assert.Equal(0, behind);
        Assert.False(Gui.PopupOpen);

        stage.Click(20, 20);
        // A press outside closes the list and keeps the earlier choice.
        stage.Click(300, 250);
        Assert.False(Gui.PopupOpen);
        Assert.Equal(2, index);
    }
}

public class FoldTests
{
    [Fact]
    public void A_fold_header_opens_and_closes_on_clicks_and_the_wheel_scrolls_within_the_content()
    {
        var stage = new GuiStage();
        var open = false;
        var offset = 0f;
        var view = new Rect(0, 100, 200, 100);
        stage.Draws(() =>
        {
            GuiFlow.Begin(new Rect(0, 0, 200, 100));
            open = GuiFold.FoldHeader(open, "技能");
            offset = GuiFold.Scroll(view, view, offset, 250);
        });
        stage.Frame();
        stage.Click(10, 10);
        Assert.True(open);
        // One more frame draws the header with the state that the click has just stored.
        stage.Frame();
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "▼ 技能");
        stage.Click(10, 10);
        Assert.False(open);

        // Input counts y from the bottom of the screen while GUI rectangles count from the top, so
        // this is y = 150, inside the view.
        Input.SetPointer(new System.Numerics.Vector2(50, Screen.Height - 150));
        // Ten notches ask for more than there is, and the offset stops at 250 - 100 = 150.
        Input.AddScroll(-10);
        stage.Frame();
        Assert.Equal(150, offset);
        // One notch the other way moves the content back by 40 pixels, from 150 to 110.
        Input.AddScroll(1);
        stage.Frame();
        Assert.Equal(110, offset);
    }
}
