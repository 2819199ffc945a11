using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using TestSupport;
using Window.Tests.Support;
using static Window.Tests.Support.Shot;

namespace Window.Tests;

/// <summary>
/// The skill editor scene in a real window, started portrait so that it has to turn landscape, played by a click
/// on "播放" at the X display. The editor runs in a temporary working folder holding a copy of the sample rows.
/// </summary>
public sealed class SkillEditorWindowTests : IDisposable
{
    private const int Width = 960, Height = 540;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly TempFolder _work = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Process _game;

    public SkillEditorWindowTests()
    {
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "SkillEditorAsset"), _work.File("SkillEditorAsset"));
        File.Delete(_work.File("SkillEditorAsset/SKill/ExcelData/Record.txt"));
        _game = GameProcess.StartIn(_work.Path, _lines.Enqueue, "--scene", "SkillEditor", "--size", $"{Height}x{Width}");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private (int X, int Y) _window => _x.WaitForWindow(Width, Height, Patience);

    private Color32 Pixel(int x, int y) => _x.Capture(_window.X + x, _window.Y + y, 1, 1)[0, 0];

    private static bool IsOwn(Color32 c) => Near(c, 56, 128, 235);
    private static bool IsEnemy(Color32 c) => Near(c, 224, 77, 69);
    private static bool IsEmpty(Color32 c) => Near(c, 77, 82, 92);
    private static bool IsBar(Color32 c) => Near(c, 92, 204, 107);

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null,
            $"Timed out waiting for {what} (window at {_window}).\n{string.Join("\n", _lines.TakeLast(20))}");

    // Stand boxes of the 960 x 540 layout, away from their labels: own 2 and 5 (second row), enemy 8 and 11, empty 1.
    private static readonly (int X, int Y) OwnTwo = (180, 225), OwnFive = (40, 225), EnemyEight = (340, 225), EnemyEleven = (480, 225), EmptyOne = (180, 70);

    // The clock's bar: its first and last pixels; the play button.
    private static readonly (int X, int Y) BarStart = (630, 431), BarEnd = (924, 431), Play = (699, 478);

    [Fact]
    public void The_editor_opens_landscape_with_the_formation_and_the_skills_and_plays_again_after_a_click()
    {
        // Turned landscape, the window is centred again on the 1280 x 1024 display of the test run (a frame or two later).
        bool OnDisplay((int X, int Y) w) => w.X >= 0 && w.Y >= 0 && w.X + Width <= 1280 && w.Y + Height <= 1024;
        WaitFor(() => OnDisplay(_window), "the landscape window to lie on the display");

        WaitFor(() => IsOwn(Pixel(OwnTwo.X, OwnTwo.Y)) && IsOwn(Pixel(OwnFive.X, OwnFive.Y)), "the own side's placed characters on the left");
        Assert.True(IsEnemy(Pixel(EnemyEight.X, EnemyEight.Y)) && IsEnemy(Pixel(EnemyEleven.X, EnemyEleven.Y)), "the enemy's placed characters are not on the right");
        Assert.True(IsEmpty(Pixel(EmptyOne.X, EmptyOne.Y)), $"stand 1 is not an empty box: {Pixel(EmptyOne.X, EmptyOne.Y)}");

        // The scripts played the chain once; it stands at its end.
        WaitFor(() => IsBar(Pixel(BarEnd.X, BarEnd.Y)), "the clock to reach the end of the chain");
        Assert.Contains(_lines, l => l.Contains("GameStart Awake..."));
        Assert.Contains(_lines, l => l.Contains("SkillEditor: 载入技能 101 普攻, 102 火球"));
        // The panel lists the skills: its first lines carry light text on the panel.
        var list = _x.Capture(_window.X + 626, _window.Y + 62, 200, 50);
        Assert.True(list.Cast<Color32>().Count(c => c.R > 180 && c.G > 180 && c.B > 180) > 60, "the panel lists no skills");

        _x.MoveTo(_window.X + Play.X, _window.Y + Play.Y);
        _x.Button(1, true);
        Thread.Sleep(150);
        _x.Button(1, false);

        // Played again from 0: the timeline's playhead moves right through the first skill, the bar starts over and
        // runs to the end once more.
        var head = -1;
        WaitFor(() => (head = LeftEdge(PlayheadLine, IsPlayhead)) >= 0, "the playhead on the timeline");
        WaitFor(() => LeftEdge(PlayheadLine, IsPlayhead) > head + 5, $"the playhead to move right from {head}");
        WaitFor(() => !IsBar(Pixel(BarEnd.X, BarEnd.Y)) && IsBar(Pixel(BarStart.X, BarStart.Y)), "the clock to start over after 播放");
        WaitFor(() => IsBar(Pixel(BarEnd.X, BarEnd.Y)), "the clock to run to the end again");

        // The stores work on the working folder: the skill record index was written there.
        Assert.Equal("101:普攻,102:火球", File.ReadAllText(_work.File("SkillEditorAsset/SKill/ExcelData/Record.txt")));
    }

    // Rows of the timeline's bars in the 960 x 540 layout (charge, move, action; 12 pixels apart for the first skill's
    // eight orders), and the inspector's first entry.
    private const int ChargeRow = 382, MoveRow = 394, ActionRow = 406, TimelineLeft = 20, TimelineRight = 595;
    private static readonly (int X, int Y) ChargeEntry = (668, 215);

    private static bool IsRunBar(Color32 c) => Near(c, 71, 184, 242);
    private static bool IsPlayhead(Color32 c) => Near(c, 255, 51, 51);

    // A line of the timeline under its bars, which only the playhead crosses.
    private const int PlayheadLine = 472;
    private static bool IsActionBar(Color32 c) => Near(c, 242, 158, 46);

    /// <summary>The first x of the row whose pixel has the colour, or -1.</summary>
    private int LeftEdge(int y, Func<Color32, bool> colour)
    {
        var line = _x.Capture(_window.X + TimelineLeft, _window.Y + y, TimelineRight - TimelineLeft, 1);
        for (var x = 0; x < line.GetLength(1); x++)
            if (colour(line[0, x])) return TimelineLeft + x;
        return -1;
    }

    private void Click(int x, int y)
    {
        _x.MoveTo(_window.X + x, _window.Y + y);
        Thread.Sleep(100);
        _x.Button(1, true);
        Thread.Sleep(100);
        _x.Button(1, false);
        Thread.Sleep(100);
    }

    private void Tap(nuint keysym)
    {
        _x.Key(keysym, true);
        Thread.Sleep(60);
        _x.Key(keysym, false);
        Thread.Sleep(60);
    }

    [Fact]
    public void Typing_a_charge_time_moves_the_move_and_action_bars_and_ctrl_z_puts_them_back()
    {
        _ = _window;
        WaitFor(() => LeftEdge(MoveRow, IsRunBar) >= 0 && LeftEdge(ActionRow, IsActionBar) >= 0, "the timeline's move and action bars");
        var (move, action) = (LeftEdge(MoveRow, IsRunBar), LeftEdge(ActionRow, IsActionBar));
        var charge = LeftEdge(ChargeRow, IsRunBar);
        Assert.True(charge >= 0, "no charge bar");

        Click(charge + 1, ChargeRow);
        Click(ChargeEntry.X, ChargeEntry.Y);
        Tap(0xff08); // BackSpace
        foreach (var digit in "100") Tap(digit);
        Tap(0xff0d); // Return

        WaitFor(() => LeftEdge(MoveRow, IsRunBar) > move + 5, "the move bar to move right after the charge edit");
        Assert.True(LeftEdge(ActionRow, IsActionBar) > action + 5, "the action bar did not follow the move");

        _x.Key(0xffe3, true); // Control_L
        Thread.Sleep(60);
        Tap('z');
        _x.Key(0xffe3, false);
        // The playhead (2 pixels wide) may have covered a bar's first pixels when the edges were first taken.
        WaitFor(() => Math.Abs(LeftEdge(MoveRow, IsRunBar) - move) <= 2 && Math.Abs(LeftEdge(ActionRow, IsActionBar) - action) <= 2,
            $"Ctrl+Z to put the bars back to {move} and {action}: {LeftEdge(MoveRow, IsRunBar)} and {LeftEdge(ActionRow, IsActionBar)}");
    }

    [Fact]
    public void A_field_takes_keys_pressed_and_released_between_two_frames_in_their_order()
    {
        // Once the scripts' first play of the chain has ended, its playhead stands clear of the charge's bar.
        bool OnDisplay((int X, int Y) w) => w.X >= 0 && w.Y >= 0 && w.X + Width <= 1280 && w.Y + Height <= 1024;
        WaitFor(() => OnDisplay(_window) && IsBar(Pixel(BarEnd.X, BarEnd.Y)) && LeftEdge(ChargeRow, IsRunBar) >= 0, "the chain's first play to end");
        // The charge's inspector starts with its yellow tip line.
        bool ChargeShown() => _x.Capture(_window.X + 626, _window.Y + 130, 250, 16).Cast<Color32>().Count(c => c.R > 180 && c.G > 160 && c.B < 140) > 20;
        ClickUntil(ChargeShown, "the charge's inspector", (LeftEdge(ChargeRow, IsRunBar) + 1, ChargeRow));
        var entry = (X: ChargeEntry.X - 40, Y: ChargeEntry.Y - 9, Width: 160, Height: 18);
        Color32[,] Entry() => _x.Capture(_window.X + entry.X, _window.Y + entry.Y, entry.Width, entry.Height);

        // The entry as it shows a committed value: one typed at a person's pace, key by key.
        Color32[,] Typed(string keys)
        {
            Click(ChargeEntry.X, ChargeEntry.Y);
            for (var i = 0; i < 8; i++) Tap(0xff08); // BackSpace
            foreach (var key in keys) Tap(key);
            Tap(0xff0d); // Return
            Thread.Sleep(300);
            return Entry();
        }
        var thirteen = Typed("13");
        Assert.NotEqual(thirteen.Cast<Color32>(), Typed("99").Cast<Color32>());

        // "12", BackSpace, "3", Return, each pressed and released at once and all sent together.
        Click(ChargeEntry.X, ChargeEntry.Y);
        for (var i = 0; i < 8; i++) Tap(0xff08);
        foreach (var key in (nuint[])['1', '2', 0xff08, '3', 0xff0d]) _x.TapNow(key);
        WaitFor(() => Entry().Cast<Color32>().SequenceEqual(thirteen.Cast<Color32>()), "the entry to take 12⌫3⏎ as 13");
    }

    // The first skill's fold arrow and the swatch of its first order (the charge) once it is unfolded; the add popup
    // of the timeline and its second item ("震动"); the row the new shake takes among nine rows of 10 pixels.
    private static readonly (int X, int Y) FoldArrow = (637, 73), ChargeSwatch = (657, 98), AddPopup = (372, 360), AddShake = (380, 401);
    private const int NewShakeRow = 421;

    private static bool IsEffectBar(Color32 c) => Near(c, 189, 102, 230);

    /// <summary>Clicks the places in turn until the screen shows what they do, giving each round two seconds to show.</summary>
    private void ClickUntil(Func<bool> done, string what, params (int X, int Y)[] places)
    {
        var end = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < end)
        {
            foreach (var at in places) Click(at.X, at.Y);
            if (XTest.Poll(() => done() ? true : (bool?)null, TimeSpan.FromSeconds(2)) is not null) return;
        }
        Assert.Fail($"Timed out waiting for {what}.\n{string.Join("\n", _lines.TakeLast(20))}");
    }

    [Fact]
    public void A_skill_folds_out_its_orders_and_an_added_shake_gets_a_bar_that_ctrl_z_takes_away()
    {
        bool OnDisplay((int X, int Y) w) => w.X >= 0 && w.Y >= 0 && w.X + Width <= 1280 && w.Y + Height <= 1024;
        WaitFor(() => OnDisplay(_window) && LeftEdge(MoveRow, IsRunBar) >= 0, "the timeline of the landscape window");
        Assert.False(IsRunBar(Pixel(ChargeSwatch.X, ChargeSwatch.Y)), "an order swatch shows before the skill is unfolded");

        ClickUntil(() => IsRunBar(Pixel(ChargeSwatch.X, ChargeSwatch.Y)), "the unfolded skill's charge line", FoldArrow);

        Assert.True(LeftEdge(NewShakeRow, IsEffectBar) < 0, "an effect-coloured bar lies in the shake's row before the add");
        ClickUntil(() => LeftEdge(NewShakeRow, IsEffectBar) >= 0, "the added shake's bar", AddPopup, AddShake);

        _x.Key(0xffe3, true); // Control_L
        Thread.Sleep(60);
        Tap('z');
        _x.Key(0xffe3, false);
        WaitFor(() => LeftEdge(NewShakeRow, IsEffectBar) < 0, "Ctrl+Z to take the shake's bar away");
    }

    public void Dispose()
    {
        // The next test looks for a window of the same size: this one has to be gone by then.
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(TimeSpan.FromSeconds(20));
        _x.WaitForNoWindow(Width, Height, TimeSpan.FromSeconds(10));
        _game.Dispose();
        _x.Dispose();
        _work.Dispose();
    }
}
