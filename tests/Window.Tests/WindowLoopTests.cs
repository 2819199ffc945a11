/*
 * Runs real window sessions for a fixed number of frames and checks what reached the engine. Each
 * test creates a probe object in the session's setup callback; the probe copies screen size and
 * pointer into static fields every update, and the test reads them once the run has returned. The
 * resize tests also look at the session's final picture.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Window.Tests.Support;
using static Raylib_cs.Raylib;

namespace Window.Tests;

public sealed class WindowLoopTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, because the session creates the probe and the test holds no reference to it. The
        /// values outlive a run, so a test that counts must reset the counters first.
        /// </summary>
        public static int GuiCalls, QuitCalls;
        public static (int, int) ScreenSize;
        public static Vector2 Pointer;

        protected override void Update()
        {
            ScreenSize = (Screen.Width, Screen.Height);
            Pointer = Input.MousePosition;
        }

        protected override void OnImmediateGui() => GuiCalls++;
        protected override void OnApplicationQuit() => QuitCalls++;
    }

    [Fact]
    public void Frames_run_the_gui_set_the_screen_size_and_end_with_the_quit_event()
    {
        Probe.GuiCalls = Probe.QuitCalls = 0;

        WindowSession.Run(240, 320, 3, (_, _) => { }, _ => new GameObject("probe", typeof(Probe)));

        Assert.Equal(3, Probe.GuiCalls);
        Assert.Equal(1, Probe.QuitCalls);
        Assert.Equal((240, 320), Probe.ScreenSize);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Resizing_the_window_resizes_the_screen_and_the_drawing()
    {
        var session = WindowSession.Run(200, 200, 10, (list, frame) =>
        {
            // Asked for early in a run of 10 frames, which leaves later frames to take up the new
            // size.
            if (frame == 2) SetWindowSize(300, 400);
            list.AddRect(null, new Rect(0, 0, Screen.Width, Screen.Height), new Color32(255, 255, 255));
        }, _ => new GameObject("probe", typeof(Probe)));

        Assert.Equal((300, 400), Probe.ScreenSize);
        Assert.Equal((300, 400), (session.Shot.Width, session.Shot.Height));
        // The last pixel of a 300 x 400 picture: white only if the rectangle, sized from Screen
        // each frame, grew too.
        Assert.Equal(new Color32(255, 255, 255), session.Shot.At(299, 399));
    }

    [Fact]
    public void Setting_the_screen_size_resizes_the_window()
    {
        var session = WindowSession.Run(200, 200, 10, (list, frame) =>
        {
            if (frame == 2) Screen.SetSize(320, 240);
            list.AddRect(null, new Rect(0, 0, Screen.Width, Screen.Height), new Color32(255, 255, 255));
        }, _ => new GameObject("probe", typeof(Probe)));

        Assert.Equal((320, 240), Probe.ScreenSize);
        Assert.Equal((320, 240), (session.Shot.Width, session.Shot.Height));
    }

    [Fact]
    public void Mouse_position_arrives_with_the_origin_at_the_bottom_left()
    {
        WindowSession.Run(200, 200, 20, (_, _) => { }, _ =>
        {
            new GameObject("probe", typeof(Probe));
            var window = GetWindowPosition();
            using var display = new XDisplay();
            display.WarpTo((int)window.X + 30, (int)window.Y + 50);
        });

        // The pointer was put 50 below the top of a 200 high window, so its height from the bottom
        // is 200 - 50 = 150.
        Assert.Equal(new Vector2(30, 150), Probe.Pointer);
    }
}
