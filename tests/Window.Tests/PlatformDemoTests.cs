/*
 * Opens the platform demo by clicks, picks a picture and checks it twice: live in the window, then
 * in the screenshot written as the window closes.
 */
using Engine.Rendering;
using TestSupport;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

public sealed class PlatformDemoTests : WindowTest
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The game isn't started here, because the test has to pass its screenshot path to Start.
    /// </summary>
    public PlatformDemoTests() : base(450, 800) { }

    [Fact]
    public void The_first_screen_opens_the_platform_demo_and_a_picked_picture_is_shown()
    {
        var shotPath = _temp.File("picked.png");
        // The frame count is only an upper bound; CloseWindow is meant to end the run well before
        // it.
        Start("--screenshot", shotPath, "--frames", "20000");

        ClickUntil(Design(0, -340), () => Game.Wrote("PlatformDemo 平台演示已打开"), "the platform demo");
        ClickUntil(Design(-120, 370), () => Game.Wrote("PlatformDemo 图片"), "the picked picture");
        // The sample picture fills the 480×360 picture frame at design (0, -230): pink in the middle, teal above, yellow below.
        var (cx, cy) = Design(0, -230);
        bool IsPink(Color32 c) => Near(c, 240, 96, 160, 15);
        // It shows before the window goes, so that the picture taken as it closes has it.
        WaitFor(() => IsPink(Pixel((cx, cy))), "the picked picture in its frame");
        CloseWindow();

        Assert.True(Game.ExitCode == 0, $"exit {Game.ExitCode}: {Game.Errors}");
        Assert.True(File.Exists(Path.Combine(Game.UserData, "Korvane", "GameHost", "demo_picked.png")), Game.Output);
        var shot = new Shot(shotPath);
        // Window points count y from the top and Shot from the bottom, so window row 0 is row 799
        // of the shot.
        Color32 At(int x, int y) => shot.At(x, Height - 1 - y);
        Assert.True(IsPink(At(cx, cy)), $"no pink middle of the picture: {At(cx, cy)}");
        // At 0.625 pixels per design unit the frame is 300×225 pixels, so 120 across and 90 up
        // stay inside its half size of 150 by 112.
        Assert.True(Near(At(cx - 120, cy - 90), 40, 170, 190, 15), $"no teal top of the picture: {At(cx - 120, cy - 90)}");
        Assert.True(Near(At(cx - 120, cy + 90), 250, 200, 60, 15), $"no yellow bottom of the picture: {At(cx - 120, cy + 90)}");
    }

    public override void Dispose()
    {
        // The base class goes first, so the folder holding the screenshot outlasts its clean-up.
        base.Dispose();
        _temp.Dispose();
    }
}
