/*
 * Checks when Gui.Button reports a click, which background it draws, and which of several
 * overlapping controls gets a press. The drawing callback given to GuiStage.Draws runs again for
 * each frame and each input call, and the button's return value tells the callback of a click.
 * Tests then read their own counters or Gui.LastFrame.
 */
using Engine.Core;
using Engine.ImmediateGui;
using TestSupport;
namespace Engine.Tests.ImmediateGui;

public class ButtonTests
{
    [Theory]
    [InlineData(60, 30, 70, 35, 1)]   // pressed and released on the button
    [InlineData(60, 30, 200, 200, 0)] // released elsewhere
    [InlineData(200, 200, 60, 30, 0)] // pressed elsewhere, released on it
    public void A_button_clicks_when_pressed_and_released_on_it(float downX, float downY, float upX, float upY, int clicks)
    {
        var stage = new GuiStage();
        var seen = 0;
        stage.Draws(() => { if (Gui.Button(new Rect(50, 20, 100, 30), "OK")) seen++; });
        stage.Frame();

        stage.Press(downX, downY);
        stage.MoveTo(upX, upY);
        // Neither the press nor the move may count; the click belongs to the release.
        Assert.Equal(0, seen);
        stage.Release(upX, upY);
        // The extra frames would expose a click that is reported more than once.
        stage.Frame(3);

        Assert.Equal(clicks, seen);
    }

    [Fact]
    public void The_hover_background_shows_while_the_pointer_is_over_the_button()
    {
        var stage = new GuiStage();
        stage.Draws(() => Gui.Button(new Rect(50, 20, 100, 30), "OK"));

        stage.MoveTo(10, 10);
        Assert.Same(Gui.Skin.Button.NormalBackground, Gui.LastFrame.Rects.Single().Texture);
        // The move draws the GUI itself, so LastFrame is already up to date without a call to
        // Frame.
        stage.MoveTo(60, 30);
        Assert.Same(Gui.Skin.Button.HoverBackground, Gui.LastFrame.Rects.Single().Texture);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_window_under_the_pointer()
    {
        var stage = new GuiStage();
        var clicks = new List<string>();
        void Watch(string name, Rect rect) { if (Gui.Button(rect, name)) clicks.Add(name); }
        stage.Draws(() =>
        {
            Watch("loose", new Rect(0, 0, 200, 200));
            // Contents are placed relative to their window, so a button at 0, 0 of size 100 by 100
            // fills it.
            Gui.Window(1, new Rect(20, 20, 100, 100), _ => Watch("back", new Rect(0, 0, 100, 100)), "");
            Gui.Window(2, new Rect(60, 60, 100, 100), _ => Watch("front", new Rect(0, 0, 100, 100)), "");
        });
        stage.Frame();

        Click(stage, 80, 80);   // all three overlap here
        Click(stage, 30, 30);   // only the back window and the loose button
        Click(stage, 180, 20);  // no window
        Click(stage, 80, 80);   // the back window came to the front with the last press on it

        Assert.Equal(["front", "back", "loose", "back"], clicks);
        // Windows are listed from back to front; window 1 is last because the press at 30, 30
        // raised it.
        Assert.Equal([2, 1], Gui.LastFrame.Windows.Select(w => w.Id));
    }

    private static void Click(GuiStage stage, float x, float y)
    {
        stage.Press(x, y);
        stage.Release(x, y);
    }
}
