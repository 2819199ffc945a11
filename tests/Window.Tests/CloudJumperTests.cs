using Engine;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The cloud jumper started with --scene at its title and played by real clicks and keys at the X display: the title,
/// the play field behind its ready panel, and the play, where the left arrow steers the character among the clouds.
/// </summary>
public sealed class CloudJumperTests : IDisposable
{
    private const int Width = 405, Height = 720;
    // The canvas's scale on this window: 720 x 1280 design pixels.
    private const float Scale = Width / 720f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly TempFolder _temp = new();
    private readonly XTest _x = new();
    private readonly GameSession _game;

    public CloudJumperTests() => _game = new GameSession(_temp.Path, "--scene", "MainMenu", "--size", $"{Width}x{Height}");

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    // A point of the design, from the screen's centre (y up), in the window (y down).
    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 24) =>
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

    private Color32[,] Screen() => _x.Capture(Window.X, Window.Y, Width, Height);

    /// <summary>How many pixels of a colour the screen shows, and the mean x of them.</summary>
    private static (int Count, float MeanX) Find(Color32[,] shot, int r, int g, int b)
    {
        var (count, sum) = (0, 0L);
        for (var row = 0; row < shot.GetLength(0); row++)
            for (var col = 0; col < shot.GetLength(1); col++)
                if (Near(shot[row, col], r, g, b, 12))
                {
                    count++;
                    sum += col;
                }
        return (count, count == 0 ? 0 : sum / (float)count);
    }

    private static (int Count, float MeanX) Character(Color32[,] shot) => Find(shot, 240, 120, 40);

    [Fact]
    public void The_title_starts_a_game_whose_character_the_arrow_keys_steer_among_the_clouds()
    {
        var start = Design(0, 120);
        WaitFor(() => Near(Pixel(start), 70, 130, 210), "the title's start button");
        Assert.True(Near(Pixel(Design(0, 520)), 110, 170, 235, 40) || Near(Pixel((10, 10)), 110, 170, 235, 40), $"no sky behind the title: {Pixel((10, 10))}");

        // Into the play field, which waits behind its ready panel.
        var ready = Design(0, 40);
        for (var i = 0; i < 40 && !_game.WaitForLine("Level: 6", TimeSpan.FromMilliseconds(400)); i++) Click(start);
        Assert.True(_game.WaitForLine("Level: 6", TimeSpan.Zero), "the play field did not load.\n" + _game.Output);
        WaitFor(() => Near(Pixel(ready), 70, 130, 210), "the ready button");

        WaitFor(() =>
        {
            if (!Near(Pixel(ready), 70, 130, 210)) return true;
            Click(ready);
            return false;
        }, "the ready panel to close");

        var before = Screen();
        var (shown, fromX) = Character(before);
        Assert.True(shown > 100, $"the character is not in view ({shown} pixels)");
        Assert.True(Find(before, 250, 250, 255).Count > 300, "no clouds in view");
        Assert.True(Find(before, 220, 50, 70).Count > 30, "no life counter in view");

        // Left: the first cloud lies on the right half, so there is room that way.
        _x.Key(0xff51, true);
        Thread.Sleep(300);
        _x.Key(0xff51, false);
        var after = Screen();
        var (still, toX) = Character(after);
        Assert.True(still > 100, $"the character left the view while steered ({still} pixels)");
        Assert.True(toX < fromX - 5, $"the left arrow did not steer the character left ({fromX} -> {toX})");
        Assert.True(Find(after, 250, 250, 255).Count > 300, "no clouds in view after steering");
    }

    public void Dispose()
    {
        _game.Dispose();
        _x.Dispose();
        _temp.Dispose();
    }
}
