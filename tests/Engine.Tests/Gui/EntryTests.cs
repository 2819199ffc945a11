/*
 * Covers the controls that hand back an edited value, the flow layout, popups and folds. A
 * callback passes its current value to the control and stores what comes back, so the captured
 * variable carries the state from one frame to the next. Stage input then drives clicks and keys,
 * and the tests compare the variable and the recorded texts.
 */
using TestSupport;

namespace Engine.Tests.Gui;

using Gui = Engine.Gui;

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

    [Theory]
    [InlineData("100", KeyCode.Return, 100)]
    [InlineData("42", KeyCode.Tab, 42)]
    [InlineData("100", KeyCode.Escape, 7)]
    [InlineData("abc", KeyCode.Return, 7)]
    public void An_int_entry_takes_what_was_typed_when_committed(string typed, KeyCode key, int expected)
    {
        var stage = new GuiStage();
        var value = 7;
        stage.Draws(() => value = Gui.IntEntry(new Rect(10, 10, 80, 20), value));
        stage.Frame();
        stage.Click(20, 20);
        // Removes the 7 the edit starts with; typing 100 would otherwise extend it.
        stage.Key(KeyCode.Backspace);
        stage.Type(typed);
        // Typing changes just the text being edited. The caller keeps getting 7 until Return or
        // Tab commits, and Escape or a text that is no number leaves 7 in place.
        Assert.Equal(7, value);
        stage.Key(key);
        Assert.Equal(expected, value);
        Assert.False(Gui.HasKeyboard);
    }

    [Fact]
    public void A_press_elsewhere_drops_the_edit()
    {
        var stage = new GuiStage();
        var text = "ab";
        stage.Draws(() => text = Gui.TextEntry(new Rect(10, 10, 80, 20), text));
        stage.Frame();
        stage.Click(20, 20);
        stage.Type("c");
        // The bar is the caret, drawn after the last character while the edit is open.
        Assert.Contains(Gui.LastFrame.Texts, t => t.Text == "abc|");
        stage.Click(300, 200);
        // Return after the press elsewhere must find nothing to commit, so the added c is lost.
        stage.Key(KeyCode.Return);
        Assert.Equal("ab", text);
    }

    [Fact]
    public void The_flow_places_rows_below_each_other_and_controls_of_a_row_side_by_side()
    {
        var stage = new GuiStage();
        var places = new List<Rect>();
        stage.Draws(() =>
        {
            // The list outlives the frame, so it is emptied to hold the places of a single pass.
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
        Assert.Equal(new Rect(10, 10, 50, 24), places[0]);
        // 10 + 50 plus a spacing of 4 gives x 64. A height of 0 asks for the default of 24, and
        // the row becomes as tall as its tallest control, 30, which sets where the next one
        // starts.
        Assert.Equal(new Rect(64, 10, 60, 30), places[1]);
        Assert.Equal(new Rect(10, 10 + 30 + GuiFlow.Spacing + 20, 40, 24), places[2]);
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
            index = Engine.Gui.Popup(new Rect(10, 10, 100, 20), index, ["a", "b", "c"]);
            if (Engine.Gui.Button(new Rect(10, 30, 100, 100), "behind")) behind++;
        });
        stage.Frame();
        stage.Click(20, 20);
        Assert.True(Engine.Gui.PopupOpen);
        // The open list is drawn last, over the button that is called after the popup.
        Assert.Equal("c", Engine.Gui.LastFrame.Texts.Last().Text);
        // The third item lies over the button behind; the list takes the press.
        stage.Click(20, 30 + 2.5f * Engine.Gui.PopupItemHeight);
        Assert.Equal(2, index);
        Assert.Equal(0, behind);
        Assert.False(Engine.Gui.PopupOpen);

        stage.Click(20, 20);
        stage.Click(300, 250);
        Assert.False(Engine.Gui.PopupOpen);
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
        // Another frame draws the header with the state the click has just returned.
        stage.Frame();
        Assert.Contains(Engine.Gui.LastFrame.Texts, t => t.Text == "▼ 技能");
        stage.Click(10, 10);
        Assert.False(open);

        // Input counts y from the bottom and the GUI from the top, so this is GUI position (50,
        // 150), inside the view.
        Input.SetPointer(new System.Numerics.Vector2(50, Screen.Height - 150));
        Input.AddScroll(-10);
        stage.Frame();
        // The content is 250 high and the view 100, so the offset stops at 150. One notch back
        // takes off 40.
        Assert.Equal(150, offset);
        Input.AddScroll(1);
        stage.Frame();
        Assert.Equal(110, offset);
    }
}
