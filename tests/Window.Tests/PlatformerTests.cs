using System.Text.Json.Nodes;
using Engine;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The platformer started with --scene, played by real clicks and keys at the X display: a zero-length click on the
/// title's play button opens the level select, and level 1 is played with the keys from its start to its goal.
/// </summary>
public sealed class PlatformerTests : IDisposable
{
    private const int Width = 960, Height = 540;
    // Pixels of one world unit in this window (the camera shows 10 units of height).
    private const int Unit = Height / 10;
    private const nuint KeyD = 0x64, KeyG = 0x67, Space = 0x20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly TempFolder _temp = new();
    private readonly XTest _x = new();
    private GameSession? _game;

    private GameSession Game => _game!;

    private void Start(string scene) => _game = new GameSession(_temp.Path, "--scene", scene, "--size", $"{Width}x{Height}");

    private string PrefsPath => Path.Combine(_temp.Path, "Korvane", "GameHost", "prefs.json");

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    // A point of the 1280 x 720 design, from the screen's centre (y up), in the window (y down).
    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * 0.75f), (int)(Height / 2f - y * 0.75f));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 20) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private void WaitFor(Func<bool> condition, string what, TimeSpan? limit = null) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, limit ?? Patience) is not null, $"Timed out waiting for {what}.\n{Game.Output}");

    private void ClickNow((int X, int Y) p) => _x.ClickNow(Window.X + p.X, Window.Y + p.Y);

    private static readonly (int X, int Y) Play = Design(-100, -20), Level1 = Design(-180 - 38, 138), Level2 = Design(-38, 138);

    private static bool IsOpenLevel(Color32 c) => Near(c, 240, 180, 60);

    [Fact]
    public void A_zero_length_click_on_play_opens_the_level_select_where_a_locked_level_shows_its_digit_beside_the_padlock()
    {
        Start("MG1_MainMenu");
        WaitFor(() => Near(Pixel(Play), 70, 110, 170), "the title's play button");
        WaitFor(() =>
        {
            if (IsOpenLevel(Pixel(Level1))) return true;
            if (Near(Pixel(Play), 70, 110, 170)) ClickNow(Design(0, -20));
            return false;
        }, "the level select with level 1 open");

        // Once the fade has uncovered it, level 2: locked, its digit (white) on the left half of the button and the padlock (light grey) on the right.
        Thread.Sleep(1200);
        Assert.True(Near(Pixel(Level2), 90, 90, 100), $"level 2 is not locked: {Pixel(Level2)}");
        var (left, top) = Design(-46, 100 + 46);
        var button = _x.Capture(Window.X + left, Window.Y + top, (int)(92 * 0.75f), (int)(92 * 0.75f));
        int Count(Func<Color32, bool> colour, int from, int to)
        {
            var n = 0;
            for (var r = 0; r < button.GetLength(0); r++)
                for (var c = from; c < to; c++)
                    if (colour(button[r, c])) n++;
            return n;
        }
        var half = button.GetLength(1) / 2;
        bool Digit(Color32 c) => Near(c, 255, 255, 255, 25);
        bool Padlock(Color32 c) => Near(c, 200, 200, 200, 8);
        Assert.True(Count(Digit, 0, half) > 20 && Count(Digit, half, 2 * half) == 0, $"the digit is not on the left half alone ({Count(Digit, 0, half)} | {Count(Digit, half, 2 * half)})");
        // (The digit's smoothed edges have a few pixels of the padlock's grey.)
        Assert.True(Count(Padlock, half, 2 * half) > 100 && Count(Padlock, 0, half) < Count(Padlock, half, 2 * half) / 8, $"the padlock is not on the right half alone ({Count(Padlock, 0, half)} | {Count(Padlock, half, 2 * half)})");
    }

    // Colours of the level's pictures: the hero's suit, the first zombie's skin, the pit and the boss's pumpkin head.
    private static bool IsHero(Color32 c) => Near(c, 40, 50, 90, 10);
    private static bool IsZombie(Color32 c) => Near(c, 120, 170, 90, 10);
    private static bool IsPit(Color32 c) => Near(c, 30, 20, 40, 8);
    private static bool IsBoss(Color32 c) => Near(c, 240, 130, 20, 10);

    /// <summary>The mean x of the pixels of a colour on the window (null when fewer than a few), and the least x.</summary>
    private static (float Mean, int Least)? Where(Color32[,] shot, Func<Color32, bool> colour)
    {
        var (count, sum, least) = (0, 0L, int.MaxValue);
        for (var r = 0; r < shot.GetLength(0); r++)
            for (var c = 0; c < shot.GetLength(1); c++)
                if (colour(shot[r, c]))
                {
                    count++;
                    sum += c;
                    least = Math.Min(least, c);
                }
        return count < 20 ? null : (sum / (float)count, least);
    }

    private int Stored(string key) =>
        File.Exists(PrefsPath) && JsonNode.Parse(File.ReadAllText(PrefsPath))?[key]?["value"]?.GetValue<string>() is { } v ? int.Parse(v) : -1;

    [Fact]
    public void Level_1_is_played_by_keys_from_its_start_past_the_first_zombie_to_the_goal_without_an_error()
    {
        // Lives enough to walk through the boss's arena.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, """
        { "IsFirstTimePlay": { "type": "int", "value": "1" }, "PlayerLife": { "type": "int", "value": "30" },
          "PlayerKunai": { "type": "int", "value": "2" }, "PlayerStone": { "type": "int", "value": "0" }, "clearLevel": { "type": "int", "value": "0" } }
        """);
        Start("MG1_LevelSelect");
        WaitFor(() =>
        {
            if (Game.WaitForLine("originPosition", TimeSpan.Zero)) return true;
            if (IsOpenLevel(Pixel(Level1))) ClickNow(Design(-180, 100));
            return Game.WaitForLine("originPosition", TimeSpan.FromMilliseconds(300));
        }, "level 1 to load");
        var pause = (Width - 45, 37);
        WaitFor(() => Near(Pixel(pause), 90, 90, 110), "the level's pause button");
        Thread.Sleep(1500);
        (int X, int Y) Here() => Window;
        Color32[,] Screen() => _x.Capture(Here().X, Here().Y, Width, Height);

        // A kunai thrown from the top of a jump flies over everything and is gone after its 5 seconds.
        _x.TapNow(Space);
        Thread.Sleep(300);
        _x.TapNow(KeyG);
        WaitFor(() => Stored("PlayerKunai") == 1, "the kunai to be thrown", TimeSpan.FromSeconds(5));
        Thread.Sleep(5500);
        Assert.Empty(Game.ErrorAndExceptionLines());

        // Right, without a jump, until the first zombie strikes: the hero gets there (the pick-up of a life first).
        _x.Key(KeyD, true);
        WaitFor(() => Stored("PlayerLife") == 31, "the life on the way", TimeSpan.FromSeconds(5));
        var nearest = float.MaxValue;
        WaitFor(() =>
        {
            var shot = Screen();
            if (Where(shot, IsHero) is { } hero && Where(shot, IsZombie) is { } zombie) nearest = Math.Min(nearest, Math.Abs(zombie.Mean - hero.Mean));
            return Stored("PlayerLife") < 31;
        }, "the first zombie's strike", TimeSpan.FromSeconds(8));
        Assert.True(nearest < 1.3f * Unit, $"the hero came no nearer than {nearest / Unit:F2} units to the zombie");

        // On to the goal: a jump before the pit and before the boss, a run through whatever hits.
        var reached = XTest.Poll<bool>(() =>
        {
            if (Game.WaitForLine("levelName", TimeSpan.Zero)) return true;
            var shot = Screen();
            if (Where(shot, IsHero) is { } hero)
            {
                var pitAhead = Where(shot, IsPit) is { } pit ? pit.Least - hero.Mean : -1;
                var bossAhead = Where(shot, IsBoss) is { } boss ? boss.Mean - hero.Mean : -1;
                if (pitAhead is > 0.3f * Unit and < 1.2f * Unit || bossAhead is > 0 and < 3f * Unit) _x.TapNow(Space);
            }
            return Game.WaitForLine("levelName", TimeSpan.FromMilliseconds(20)) ? true : null;
        }, TimeSpan.FromSeconds(90));
        _x.Key(KeyD, false);
        Assert.True(reached is not null, $"the hero did not reach the goal (lives {Stored("PlayerLife")}).\n{Game.Output}");

        WaitFor(() => IsOpenLevel(Pixel(Level2)), "the level select with level 2 open");
        Assert.Equal(1, Stored("clearLevel"));
        Assert.Empty(Game.ErrorAndExceptionLines());
    }

    public void Dispose()
    {
        _game?.Dispose();
        _x.Dispose();
        _temp.Dispose();
    }
}
