using Engine;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The cloud jumper started with --scene at its title and played by real clicks and keys at the X display: the title,
/// the play field behind its ready panel, and a round, where the left arrow steers the character among the clouds,
/// to its game over.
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

    // Zero-length: the press and the release reach the window between two of its frames.
    private void Click((int X, int Y) p) => _x.ClickNow(Window.X + p.X, Window.Y + p.Y);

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

    /// <summary>The largest step between the sky's colours of two rows next to each other, over the rows of the screen.</summary>
    private static (int Step, int Row, Color32 Above, Color32 Below) LargestSkyStep(Color32[,] shot)
    {
        // The colour most of a row has is the sky's: clouds, counters and buttons cover only parts of rows.
        Color32 Sky(int row) => Enumerable.Range(0, shot.GetLength(1)).Select(c => shot[row, c]).GroupBy(c => c).MaxBy(g => g.Count())!.Key;
        var largest = (Step: 0, Row: 0, Above: default(Color32), Below: default(Color32));
        var above = Sky(0);
        for (var row = 1; row < shot.GetLength(0); row++)
        {
            var here = Sky(row);
            var step = Math.Max(Math.Abs(here.R - above.R), Math.Max(Math.Abs(here.G - above.G), Math.Abs(here.B - above.B)));
            if (step > largest.Step) largest = (step, row, above, here);
            above = here;
        }
        return largest;
    }

    [Fact]
    public void A_round_is_played_from_the_title_to_its_game_over_with_no_error()
    {
        var start = Design(0, 60);
        WaitFor(() => Near(Pixel(start), 70, 130, 210), "the title's start button");
        Assert.True(Near(Pixel((10, 10)), 110, 170, 235, 40), $"no sky behind the title: {Pixel((10, 10))}");
        // The character stands clear of the title, between it and the buttons.
        Assert.True(Find(Screen(), 240, 120, 40).Count > 100, "no character on the title");

        // Into the play field, which waits behind its ready panel.
        var ready = Design(0, -160);
        for (var i = 0; i < 40 && !_game.WaitForLine("Level: 6", TimeSpan.FromMilliseconds(400)); i++) Click(start);
        Assert.True(_game.WaitForLine("Level: 6", TimeSpan.Zero), "the play field did not load.\n" + _game.Output);
        WaitFor(() => Near(Pixel(ready), 70, 130, 210), "the ready button");
        WaitFor(() =>
        {
            if (!Near(Pixel(ready), 70, 130, 210)) return true;
            Click(ready);
            return false;
        }, "the ready panel to close");

        // A second on, the view has sunk over the join of the first two backgrounds: the sky shows no seam there.
        Thread.Sleep(1000);
        var before = Screen();
        var seam = LargestSkyStep(before);
        Assert.True(seam.Step <= 4, $"the sky changes by {seam.Step} at row {seam.Row}: {seam.Above} above, {seam.Below} below");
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

        // With no life collected, the first fall ends the game.
        Assert.True(_game.WaitForLine("UpdateScore: ", TimeSpan.FromSeconds(30)), "the round did not end.\n" + _game.Output);
        WaitFor(() => Near(Pixel(Design(-150, -170)), 70, 130, 210), "the game-over panel's button");
        Assert.Empty(_game.ErrorAndExceptionLines());
    }

    public void Dispose()
    {
        _game.Dispose();
        _x.Dispose();
        _temp.Dispose();
    }
}
