/*
 * Checks Gui.Drag and the scroll thumb of GuiFold.Scroll. Each input call on the GuiStage runs the
 * drawing callback once, so the drag test can match each recorded GuiDrag to one input.
 */
using System.Numerics;
using Engine.Core;
using Engine.ImmediateGui;
using TestSupport;

namespace Engine.Tests.ImmediateGui;

public class DragTests
{
    [Fact]
    public void A_drag_reports_its_press_its_moves_and_its_release_with_the_delta()
    {
        var stage = new GuiStage();
        var seen = new List<GuiDrag>();
        stage.Draws(() => seen.Add(Gui.Drag(new Rect(10, 10, 50, 20))));
        stage.Frame();
        stage.Press(20, 15);
        stage.MoveTo(45, 40);
        stage.Release(80, 12);
        stage.Frame();

        // Entry 0 belongs to the idle frame before the press. The delta is measured from the press
        // point and not from the previous move: 45 - 20 = 25, then 80 - 20 = 60. The drag also
        // goes on outside the control, which ends at y = 30.
        Assert.Equal(new GuiDrag(true, true, false, Vector2.Zero), seen[1]);
        Assert.Equal(new GuiDrag(false, true, false, new Vector2(25, 25)), seen[2]);
        Assert.Equal(new GuiDrag(false, false, true, new Vector2(60, -3)), seen[3]);
        Assert.Equal(default, seen[4]);
    }

    [Fact]
    public void A_press_beside_the_control_or_taken_by_another_starts_no_drag()
    {
        var stage = new GuiStage();
        var drags = 0;
        stage.Draws(() =>
        {
            // The button is drawn first and takes the press at x = 30, although the drag area
            // covers it too. Only x = 90 is free for the drag.
            Gui.Button(new Rect(10, 10, 50, 20), "over");
            if (Gui.Drag(new Rect(10, 10, 100, 20)).Started) drags++;
        });
        stage.Frame();
        stage.Click(30, 15);
        stage.Click(200, 15);
        Assert.Equal(0, drags);
        stage.Click(90, 15);
        Assert.Equal(1, drags);
    }

    [Fact]
    public void Dragging_the_scroll_thumb_moves_the_content_by_the_track_share()
    {
        var stage = new GuiStage();
        var offset = 0f;
        var view = new Rect(0, 0, 200, 100);
        stage.Draws(() => offset = GuiFold.Scroll(view, view, offset, 400));
        stage.Frame();
        // A 25-pixel thumb over a 75-pixel track of 300 pixels of room: one pixel of track is four of content.
        stage.Press(197, 10);
        // 15 pixels of track times 4 gives 60.
        stage.MoveTo(197, 25);
        Assert.Equal(60, offset);
        // 190 pixels from the press would be 760 of content, so the offset stops at 400 - 100 =
        // 300.
        stage.Release(197, 200);
        Assert.Equal(300, offset);
    }
}
