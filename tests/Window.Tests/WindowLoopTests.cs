using System.Numerics;
using Engine;
using Window.Tests.Support;
using static Raylib_cs.Raylib;

namespace Window.Tests;

public sealed class WindowLoopTests
{
    private sealed class Probe : Behaviour
    {
        public static int GuiCalls, QuitCalls;
        public static (int, int) ScreenSize;
        public static Vector2 Pointer;

        protected override void Update()
        {
            ScreenSize = (Screen.Width, Screen.Height);
            Pointer = Input.MousePosition;
        }

        protected override void OnGUI() => GuiCalls++;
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
    public void Mouse_position_arrives_with_the_origin_at_the_bottom_left()
    {
        WindowSession.Run(200, 200, 20, (_, _) => { }, _ =>
        {
            new GameObject("probe", typeof(Probe));
            var window = GetWindowPosition();
            XPointer.MoveTo((int)window.X + 30, (int)window.Y + 50);
        });

        Assert.Equal(new Vector2(30, 150), Probe.Pointer);
    }
}
