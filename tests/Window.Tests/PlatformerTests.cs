using System.Text.Json.Nodes;
using Engine.Rendering;
using TestSupport;
using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The platformer started with --scene, played by real clicks and keys at the X display: a zero-length click on the
/// title's play button opens the level select, and level 1 is played with the keys from its start to its goal.
/// </summary>
public sealed class PlatformerTests : WindowTest
{
    private const nuint KeyD = 0x64, KeyG = 0x67, Space = 0x20;
    private readonly TempFolder _userData = new();

    // A point of the 1280 x 720 design in a landscape window.
    public PlatformerTests() : base(960, 540, 1280, 720) { }

    // Pixels of one world unit in the 540-pixel high window (the camera shows 10 units of height).
    private const int Unit = 540 / 10;

    private void Start(string scene) => Start(new Dictionary<string, string> { ["XDG_DATA_HOME"] = _userData.Path }, "--scene", scene);

    private string PrefsPath => Path.Combine(_userData.Path, "Korvane", "GameHost", "prefs.json");

    private (int X, int Y) Play => Design(-100, -20);
    private (int X, int Y) Level1 => Design(-180 - 38, 138);
    private (int X, int Y) Level2 => Design(-38, 138);

    private static bool IsOpenLevel(Color32 c) => Near(c, 240, 180, 60, 20);
    private static bool IsPlayButton(Color32 c) => Near(c, 70, 110, 170, 20);

    [Fact]
    public void A_zero_length_click_on_play_opens_the_level_select_where_a_locked_level_shows_its_digit_beside_the_padlock()
    {
        Start("MG1_MainMenu");
        WaitFor(() => IsPlayButton(Pixel(Play)), "the title's play button");
        WaitFor(() =>
        {
            if (IsOpenLevel(Pixel(Level1))) return true;
            if (IsPlayButton(Pixel(Play))) ClickNow(Design(0, -20));
            return false;
        }, "the level select with level 1 open");

        // Once the fade has uncovered it, level 2: locked, its digit (white) on the left half of the button and the padlock (light grey) on the right.
        var (left, top) = Design(-46, 100 + 46);
        var button = Settled((left, top, Pixels(92), Pixels(92)));
        Assert.True(Near(Pixel(Level2), 90, 90, 100, 20), $"level 2 is not locked: {Pixel(Level2)}");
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

    /// <summary>The mean x of the pixels of a colour on the window (null when fewer than a few), the least x and the least y.</summary>
    private static (float Mean, int Least, int Top)? Where(Color32[,] shot, Func<Color32, bool> colour)
    {
        var (count, sum, least, top) = (0, 0L, int.MaxValue, int.MaxValue);
        for (var r = 0; r < shot.GetLength(0); r++)
            for (var c = 0; c < shot.GetLength(1); c++)
                if (colour(shot[r, c]))
                {
                    count++;
                    sum += c;
                    least = Math.Min(least, c);
                    top = Math.Min(top, r);
                }
        return count < 20 ? null : (sum / (float)count, least, top);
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
            if (Game.Wrote("originPosition")) return true;
            if (IsOpenLevel(Pixel(Level1))) ClickNow(Design(-180, 100));
            return Poll.Until(() => Game.Wrote("originPosition"), TimeSpan.FromMilliseconds(300));
        }, "level 1 to load");
        var pause = (Width - 45, 37);
        WaitFor(() => Near(Pixel(pause), 90, 90, 110, 20), "the level's pause button");
        // The level's fade has uncovered the hero, which has come down at its start.
        var standing = Settled(() => Where(Screenshot(), IsHero), (a, b) => a is { } x && b is { } y && Math.Abs(x.Top - y.Top) <= 2 && Math.Abs(x.Mean - y.Mean) <= 2,
            "the hero standing at the start")!.Value;

        // A kunai thrown from the top of a jump flies over everything and is gone after its 5 seconds.
        X.TapNow(Space);
        WaitFor(() => Where(Screenshot(), IsHero) is { } hero && hero.Top < standing.Top - Unit / 4, "the hero up in its jump");
        X.TapNow(KeyG);
        WaitFor(() => Stored("PlayerKunai") == 1, "the kunai to be thrown");
        Thread.Sleep(5500);
        Assert.Empty(Game.ErrorAndExceptionLines());

        // Right, without a jump, until the first zombie strikes: the hero gets there (the pick-up of a life first).
        X.Key(KeyD, true);
        WaitFor(() => Stored("PlayerLife") == 31, "the life on the way");
        var nearest = float.MaxValue;
        WaitFor(() =>
        {
            var shot = Screenshot();
            if (Where(shot, IsHero) is { } hero && Where(shot, IsZombie) is { } zombie) nearest = Math.Min(nearest, Math.Abs(zombie.Mean - hero.Mean));
            return Stored("PlayerLife") < 31;
        }, "the first zombie's strike");
        Assert.True(nearest < 1.3f * Unit, $"the hero came no nearer than {nearest / Unit:F2} units to the zombie");

        // On to the goal: a jump before the pit and before the boss, a run through whatever hits.
        var reached = Poll.Until(() =>
        {
            var shot = Screenshot();
            if (Where(shot, IsHero) is { } hero)
            {
                var pitAhead = Where(shot, IsPit) is { } pit ? pit.Least - hero.Mean : -1;
                var bossAhead = Where(shot, IsBoss) is { } boss ? boss.Mean - hero.Mean : -1;
                if (pitAhead is > 0.3f * Unit and < 1.2f * Unit || bossAhead is > 0 and < 3f * Unit) X.TapNow(Space);
            }
            return Game.Wrote("levelName");
        }, TimeSpan.FromSeconds(90));
        X.Key(KeyD, false);
        Assert.True(reached, $"the hero did not reach the goal (lives {Stored("PlayerLife")}).\n{Game.LastLines}");

        WaitFor(() => IsOpenLevel(Pixel(Level2)), "the level select with level 2 open");
        Assert.Equal(1, Stored("clearLevel"));
        Assert.Empty(Game.ErrorAndExceptionLines());
    }

    public override void Dispose()
    {
        base.Dispose();
        _userData.Dispose();
    }
}
