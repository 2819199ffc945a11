/*
 * Feeds several input events before a frame runs and checks how the following frames hand them
 * out. A release waits for the frame after its press, a pointer move after a press waits too, and
 * typed text keeps its place among the keys. The last test drives an integer field through
 * GuiStage to show that this order survives up to a widget.
 */
using Engine.Core;
using Engine.Headless;
using Engine.ImmediateGui;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>Presses, releases and text fed between two frames, as a window delivers a burst of them.</summary>
public sealed class InputEventTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_are_a_down_in_one_frame_and_an_up_in_the_next()
    {
        var runner = new HeadlessRunner();
        Input.SetKey(KeyCode.T, true);
        Input.SetMouseButton(0, true);
        Input.SetKey(KeyCode.T, false);
        Input.SetMouseButton(0, false);

        runner.RunFrame();
        // The tuples read (went down, is held, went up). The release is already queued, yet the
        // key still counts as held in this frame.
        Assert.Equal((true, true, false), (Input.GetKeyDown(KeyCode.T), Input.GetKey(KeyCode.T), Input.GetKeyUp(KeyCode.T)));
        Assert.Equal((true, true, false), (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
        runner.RunFrame();
        Assert.Equal((false, false, true), (Input.GetKeyDown(KeyCode.T), Input.GetKey(KeyCode.T), Input.GetKeyUp(KeyCode.T)));
        Assert.Equal((false, false, true), (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
        runner.RunFrame();
        // An up lasts one frame, so by the third frame nothing is left of the click.
        Assert.False(Input.GetKeyUp(KeyCode.T) || Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_press_happens_where_the_pointer_was_and_a_drag_after_it_shows_in_the_next_frame()
    {
        var runner = new HeadlessRunner();
        // Moves before the press merge, so the press sees x 20 and not 10. The move to 80 comes
        // after it and waits a frame, where the delta is 80 - 20 = 60.
        Input.SetPointer(new System.Numerics.Vector2(10, 10));
        Input.SetPointer(new System.Numerics.Vector2(20, 10));
        Input.SetMouseButton(0, true);
        Input.SetPointer(new System.Numerics.Vector2(80, 10));

        runner.RunFrame();
        Assert.Equal((true, 20f), (Input.GetMouseButtonDown(0), Input.MousePosition.X));
        runner.RunFrame();
        Assert.Equal((true, 80f, 60f), (Input.GetMouseButton(0), Input.MousePosition.X, Input.MouseDelta.X));
    }

    [Fact]
    public void Keys_pressed_together_without_text_are_down_in_the_same_frame()
    {
        var runner = new HeadlessRunner();
        // Different keys may share a frame; spreading them out would break a chord such as Ctrl+Z
        // for code that checks both in one frame.
        Input.SetKey(KeyCode.LeftControl, true);
        Input.SetKey(KeyCode.Z, true);
        runner.RunFrame();
        Assert.True(Input.GetKey(KeyCode.LeftControl) && Input.GetKeyDown(KeyCode.Z));
    }

    /// <summary>
    /// A step with + presses a key, one with - releases it and a bare digit is its text. With the
    /// field emptied first, both rows go 1, 12, back to 1, then 13, and Return ends the entry. Text
    /// handled out of step with Backspace would give another number.
    /// </summary>
    [Theory]
    // Each key typed and let go before the next.
    [InlineData("1+ 1 1- 2+ 2 2- ⌫+ ⌫- 3+ 3 3- ⏎+ ⏎-", 13)]
    // Rolled: each key still down while the next goes down.
    [InlineData("1+ 1 2+ 2 1- ⌫+ 2- 3+ 3 ⌫- ⏎+ 3- ⏎-", 13)]
    public void Keys_typed_between_two_frames_reach_a_field_in_their_order(string typing, int expected)
    {
        var stage = new GuiStage();
        var value = 7;
        stage.Draws(() => value = Gui.IntEntry(new Rect(10, 10, 80, 20), value));
        stage.Frame();
        stage.Click(20, 20);
        // Removes the starting 7, so the result comes from the typed steps alone.
        stage.Key(KeyCode.Backspace);

        foreach (var step in typing.Split(' '))
        {
            // Digits rely on consecutive key codes: '3' - '0' = 3 steps past Alpha0. For a bare
            // digit the key is worked out but not used.
            var key = step[0] switch { '⌫' => KeyCode.Backspace, '⏎' => KeyCode.Return, var d => KeyCode.Alpha0 + (d - '0') };
            if (step.Length == 1) Input.AddText(step);
            else Input.SetKey(key, step[1] == '+');
        }
        // The burst is spread over several frames, so the stage runs enough of them to use it up.
        stage.Frame(12);

        Assert.Equal(expected, value);
        Assert.False(Gui.HasKeyboard);
    }
}
