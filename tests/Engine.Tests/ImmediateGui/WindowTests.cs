/*
 * Checks how Gui.Window moves, passes on input and reports misuse. The caller owns a window's
 * rectangle: it hands it in every frame and stores the one returned, so a drag shows up in the
 * captured local. Drag presses, moves and releases the pointer through GuiStage, in that order.
 */
using Engine.Core;
using Engine.ImmediateGui;
using TestSupport;

namespace Engine.Tests.ImmediateGui;

public class WindowTests
{
    [Fact]
    public void A_titled_window_follows_the_pointer_while_dragged_by_its_title_bar()
    {
        var stage = new GuiStage();
        var rect = new Rect(10, 10, 100, 80);
        stage.Draws(() => rect = Gui.Window(7, rect, _ => { }, "Title"));
        stage.Frame();

        // The press is 10 right of and 5 below the window's corner, inside the title bar. The
        // window keeps that offset: the pointer at (70, 65) puts the corner at (60, 60), and at
        // (40, 25) puts it at (30, 20).
        stage.Press(20, 15);
        stage.MoveTo(70, 65);
        Assert.Equal(new Rect(60, 60, 100, 80), rect);
        stage.MoveTo(40, 25);
        Assert.Equal(new Rect(30, 20, 100, 80), rect);
        stage.Release(40, 25);
        // After the release the pointer no longer carries the window.
        stage.MoveTo(200, 200);

        Assert.Equal(new Rect(30, 20, 100, 80), rect);
        Assert.Equal(rect, Gui.LastFrame.Windows.Single().Rect);
    }

    [Fact]
    public void Only_the_drag_area_starts_a_drag()
    {
        var stage = new GuiStage();
        var titled = new Rect(10, 10, 100, 80);
        var open = new Rect(200, 10, 100, 80);
        stage.Draws(() =>
        {
            titled = Gui.Window(1, titled, _ => { }, "Title");
            // DragWindow without an argument makes the whole window a handle, so this one needs no
            // title bar and moves by the full (30, 30).
            open = Gui.Window(2, open, _ => Gui.DragWindow(), "");
        });
        stage.Frame();

        Drag(stage, 20, 60, 50, 90);    // the titled window's contents: no title bar
        Drag(stage, 250, 60, 280, 90);  // anywhere on the window that asks for it

        Assert.Equal(new Rect(10, 10, 100, 80), titled);
        Assert.Equal(new Rect(230, 40, 100, 80), open);
    }

    [Fact]
    public void A_button_in_the_title_bar_gets_the_press_before_the_drag()
    {
        var stage = new GuiStage();
        var rect = new Rect(10, 10, 100, 80);
        var clicks = 0;
        // The button's rectangle is relative to the window: x 80 to 100 becomes 90 to 110 on the
        // stage, so the press at (100, 15) hits both it and the title bar.
        stage.Draws(() => rect = Gui.Window(1, rect, _ => { if (Gui.Button(new Rect(80, 0, 20, 20), "X")) clicks++; }, "Title"));
        stage.Frame();

        Drag(stage, 100, 15, 100, 15);

        Assert.Equal(1, clicks);
        Assert.Equal(new Rect(10, 10, 100, 80), rect);
    }

    [Fact]
    public void Misplaced_window_calls_are_reported_and_the_rest_still_draws()
    {
        var stage = new GuiStage();
        // The recorder has to be in place before the frame runs, because the errors are logged
        // while drawing.
        using var log = new LogRecorder();
        stage.Draws(() => Gui.Window(1, new Rect(0, 0, 50, 50), _ => Gui.Window(2, new Rect(0, 0, 10, 10), _ => { }, ""), ""));
        stage.Draws(Gui.DragWindow);
        // Registered after both mistakes, so it appears only if neither of them stops the frame.
        stage.Draws(() => Gui.Label(new Rect(0, 0, 50, 20), "still here"));
        stage.Frame();

        log.ErrorWith("cannot be opened inside another window");
        log.ErrorWith("only valid inside a window");
        Assert.Contains("still here", Gui.LastFrame.Texts.Select(t => t.Text));
    }

    private static void Drag(GuiStage stage, float fromX, float fromY, float toX, float toY)
    {
        stage.Press(fromX, fromY);
        stage.MoveTo(toX, toY);
        stage.Release(toX, toY);
    }
}
