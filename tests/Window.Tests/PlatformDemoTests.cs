using TestSupport;
using Engine;
using Window.Tests.Support;

namespace Window.Tests;

public sealed class PlatformDemoTests
{
    // A 450×800 window shows the 720×1280 design at 0.625; design points are given from the centre, y up.
    private static (int X, int Y) OnWindow(int designX, int designY) => (225 + designX * 5 / 8, 400 - designY * 5 / 8);

    private static bool Near(Color32 c, int r, int g, int b) => Math.Abs(c.R - r) < 16 && Math.Abs(c.G - g) < 16 && Math.Abs(c.B - b) < 16;

    [Fact]
    public void The_first_screen_opens_the_platform_demo_and_a_picked_picture_is_shown()
    {
        using var temp = new TempFolder();
        var shotPath = temp.File("picked.png");
        using var game = new GameSession(temp.Path, "--screenshot", shotPath, "--frames", "20000", "--size", "450x800");
        var window = game.Window();

        var demoButton = OnWindow(0, -340);
        game.ClickUntil(window, demoButton.X, demoButton.Y, "PlatformDemo 平台演示已打开");
        var pickButton = OnWindow(-120, 370);
        game.ClickUntil(window, pickButton.X, pickButton.Y, "PlatformDemo 图片");
        // A frame or two to draw it before the window goes.
        game.WaitForLine("\0never", TimeSpan.FromMilliseconds(300));
        var (code, errors) = game.CloseAndWait(window);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.True(File.Exists(Path.Combine(temp.Path, "Korvane", "GameHost", "demo_picked.png")), game.Output);
        // The sample picture fills the 480×360 picture frame at design (0, -230): pink in the middle, teal above, yellow below.
        var shot = new Shot(shotPath);
        var (cx, cy) = OnWindow(0, -230);
        Color32 At(int x, int y) => shot.At(x, 799 - y);
        Assert.True(Near(At(cx, cy), 240, 96, 160), $"no pink middle of the picture: {At(cx, cy)}");
        Assert.True(Near(At(cx - 120, cy - 90), 40, 170, 190), $"no teal top of the picture: {At(cx - 120, cy - 90)}");
        Assert.True(Near(At(cx - 120, cy + 90), 250, 200, 60), $"no yellow bottom of the picture: {At(cx - 120, cy + 90)}");
    }
}
