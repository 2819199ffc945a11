using Engine.Rendering;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The cloud jumper started with --scene at its title and played by real clicks and keys at the X display: the title,
/// the play field behind its ready panel, and a round, where the left arrow steers the character among the clouds,
/// to its game over.
/// </summary>
public sealed class CloudJumperTests : WindowTest
{
    private const nuint LeftArrow = 0xff51;

    // The camera shows 10 world units of height.
    private int Unit => Height / 10;

    public CloudJumperTests() : base(405, 720) => Start("--scene", "MainMenu");

    /// <summary>How many pixels of a colour the screen shows, the mean x of them and the highest row (below the counters) they reach.</summary>
    private static (int Count, float MeanX, int Top) Find(Color32[,] shot, int r, int g, int b)
    {
        var (count, sum, top) = (0, 0L, int.MaxValue);
        for (var row = 0; row < shot.GetLength(0); row++)
            for (var col = 0; col < shot.GetLength(1); col++)
                if (Near(shot[row, col], r, g, b, 12))
                {
                    count++;
                    sum += col;
                    if (row > shot.GetLength(0) / 5) top = Math.Min(top, row);
                }
        return (count, count == 0 ? 0 : sum / (float)count, top);
    }

    private static (int Count, float MeanX, int Top) Character(Color32[,] shot) => Find(shot, 240, 120, 40);
    private static (int Count, float MeanX, int Top) Clouds(Color32[,] shot) => Find(shot, 250, 250, 255);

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

    private static bool IsButton(Color32 c) => Near(c, 70, 130, 210, 24);

    [Fact]
    public void A_round_is_played_from_the_title_to_its_game_over_with_no_error()
    {
        var start = Design(0, 60);
        WaitFor(() => IsButton(Pixel(start)), "the title's start button");
        Assert.True(Near(Pixel((10, 10)), 110, 170, 235, 40), $"no sky behind the title: {Pixel((10, 10))}");
        // The character stands clear of the title, between it and the buttons.
        Assert.True(Find(Screenshot(), 240, 120, 40).Count > 100, "no character on the title");

        // Into the play field, which waits behind its ready panel. Zero-length clicks: the press and the release
        // reach the window between two of its frames.
        WaitFor(() =>
        {
            ClickNow(start);
            return Poll.Until(() => Game.Wrote("Level: 6"), TimeSpan.FromMilliseconds(400));
        }, "the play field to load");
        var ready = Design(0, -160);
        WaitFor(() => IsButton(Pixel(ready)), "the ready button");
        // The panel's veil dims the whole field: without it the sky's blue is its own again.
        bool Veiled() => Pixel((10, 10)).B < 210;
        WaitFor(() =>
        {
            if (!Veiled()) return true;
            if (IsButton(Pixel(ready))) ClickNow(ready);
            return false;
        }, "the ready panel to close", () => $"the sky shows {Pixel((10, 10))}");

        // Once the view has sunk a unit, over the join of the first two backgrounds, the sky shows no seam there.
        var firstCloud = Clouds(Screenshot()).Top;
        WaitFor(() => Clouds(Screenshot()).Top <= firstCloud - Unit, $"the first cloud to rise a unit from row {firstCloud}");
        var before = Screenshot();
        var seam = LargestSkyStep(before);
        Assert.True(seam.Step <= 4, $"the sky changes by {seam.Step} at row {seam.Row}: {seam.Above} above, {seam.Below} below");
        var (shown, fromX, _) = Character(before);
        Assert.True(shown > 100, $"the character is not in view ({shown} pixels)");
        Assert.True(Find(before, 250, 250, 255).Count > 300, "no clouds in view");
        Assert.True(Find(before, 220, 50, 70).Count > 30, "no life counter in view");

        // Left: the first cloud lies on the right half, so there is room that way.
        X.Key(LeftArrow, true);
        WaitFor(() => Character(Screenshot()).MeanX < fromX - 5, "the left arrow to steer the character");
        X.Key(LeftArrow, false);
        var after = Screenshot();
        var (still, toX, _) = Character(after);
        Assert.True(still > 100, $"the character left the view while steered ({still} pixels)");
        Assert.True(toX < fromX - 5, $"the left arrow did not steer the character left ({fromX} -> {toX})");
        Assert.True(Find(after, 250, 250, 255).Count > 300, "no clouds in view after steering");

        // With no life collected, the first fall ends the game.
        WaitFor(() => Game.Wrote("UpdateScore: "), "the round to end");
        WaitFor(() => IsButton(Pixel(Design(-150, -170))), "the game-over panel's button");
        Assert.Empty(Game.ErrorAndExceptionLines());
    }
}
