using Engine;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The platformer started with --scene at its title, played by real clicks and keys at the X display: the title,
/// the level select with only level 1 open on a fresh install, and the level, where the hero runs with D held.
/// </summary>
public sealed class PlatformerTests : IDisposable
{
    private const int Width = 960, Height = 540;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly TempFolder _temp = new();
    private readonly XTest _x = new();
    private readonly GameSession _game;

    public PlatformerTests() => _game = new GameSession(_temp.Path, "--scene", "MG1_MainMenu", "--size", $"{Width}x{Height}");

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    // A point of the 1280 x 720 design, from the screen's centre (y up), in the window (y down).
    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * 0.75f), (int)(Height / 2f - y * 0.75f));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 20) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what}.\n{_game.Output}");

    private void Click((int X, int Y) p)
    {
        _x.MoveTo(Window.X + p.X, Window.Y + p.Y);
        _x.Button(1, true);
        Thread.Sleep(80);
        _x.Button(1, false);
    }

    private Color32[,] World() => _x.Capture(Window.X + 100, Window.Y + 150, Width - 200, Height - 300);

    [Fact]
    public void The_title_leads_to_the_level_select_and_level_1_where_the_keys_run_the_hero()
    {
        var play = Design(-100, -20);
        WaitFor(() => Near(Pixel(play), 70, 110, 170), "the title's play button");
        Assert.True(Near(Pixel((20, 20)), 120, 180, 230) || Near(Pixel((20, 20)), 150, 200, 240), $"no sky behind the title: {Pixel((20, 20))}");

        var level1 = Design(-180 - 30, 100);
        var level2 = Design(-30, 100);
        WaitFor(() =>
        {
            if (Near(Pixel(level1), 240, 180, 60)) return true;
            if (Near(Pixel(play), 70, 110, 170)) Click(Design(0, -20));
            return false;
        }, "the level select with level 1 open");
        Assert.True(Near(Pixel(level2), 90, 90, 100), $"level 2 is not locked: {Pixel(level2)}");

        // Clicks land once the fade-out has uncovered the screen.
        var loaded = false;
        for (var i = 0; i < 40 && !loaded; i++)
        {
            Click(Design(-180, 100));
            loaded = _game.WaitForLine("originPosition", TimeSpan.FromMilliseconds(500));
        }
        Assert.True(loaded, "the level did not load.\n" + _game.Output);
        var pause = (Width - 45, 37);
        WaitFor(() => Near(Pixel(pause), 90, 90, 110), "the level's pause button");
        Thread.Sleep(1500);
        var before = World();
        _x.Key(0x64, true);
        Thread.Sleep(1200);
        _x.Key(0x64, false);
        var after = World();
        var changed = 0;
        for (var r = 0; r < before.GetLength(0); r++)
            for (var c = 0; c < before.GetLength(1); c++)
                if (before[r, c] != after[r, c]) changed++;
        Assert.True(changed > 500, $"the level did not move with D held ({changed} pixels changed)");
    }

    public void Dispose()
    {
        _game.Dispose();
        _x.Dispose();
        _temp.Dispose();
    }
}
