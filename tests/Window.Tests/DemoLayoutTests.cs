using Engine;
using TestSupport;
using Window.Tests.Support;
using static Window.Tests.Support.Shot;

namespace Window.Tests;

/// <summary>
/// Every demo screen of the first screen's menu, in a narrow portrait window and in a landscape one: one game per
/// shape, each screen opened by a click on its menu button (the wheel bringing up the later ones) and closed by its
/// "返回" button, as a person goes through them. The frame's draw list shows whether a button, a label or a panel is
/// cut by the window's edge or lies beyond it, and whether the battle shows its units.
/// </summary>
public sealed class DemoLayoutTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    // Where each screen's "返回" button is, in the design space: from the screen's centre, or from its bottom edge.
    private static readonly Dictionary<string, (float X, float Y, bool FromBottom)> BackButtons = new()
    {
        ["richtext"] = (0, -340, false), ["platform"] = (0, -560, false), ["lists"] = (250, 585, false),
        ["battle"] = (0, 80, true), ["uikit"] = (0, -590, false), ["effects"] = (0, 80, true),
        ["language"] = (170, 80, true), ["quality"] = (0, -570, false), ["masks"] = (-250, 590, false),
    };

    // Screens with pages of their own: the tabs that show the others, and the page names they log.
    private static readonly Dictionary<string, (float X, float Y, string Page)[]> Tabs = new()
    {
        ["uikit"] = [(-90, -500, "PassPage"), (90, -500, "ScratchPage"), (270, -500, "AdaptPage")],
    };

    // Screens whose world, seen by their own camera, may run on past the window's edges (a map, flying sparks).
    private static readonly HashSet<string> OpenWorlds = ["battle", "effects"];

    private readonly XTest _x = new();
    private readonly TempFolder _folder = new();

    [Theory]
    [InlineData(360, 800)]
    [InlineData(1280, 720)]
    public void Every_demo_screen_shows_its_buttons_and_labels_inside_the_window(int width, int height)
    {
        var userData = Path.Combine(_folder.Path, "user");
        var tap = new FrameTap(Path.Combine(_folder.Path, "tap"));
        using var game = new GameSession(userData, tap.Environment, "--size", $"{width}x{height}");
        var window = game.Window();
        var screen = new ScreenShape(width, height);
        (int X, int Y) Origin() => _x.WaitForWindow(width, height, Patience);
        Color32 Pixel((int X, int Y) p) => _x.Capture(Origin().X + p.X, Origin().Y + p.Y, 1, 1)[0, 0];

        // The menu's slots, from the top: slot k at design y -140 - 100 k; the entry in the top one is `first`.
        (int X, int Y) Slot(int k) => screen.FromCentre(0, -140 - 100 * k);
        bool MenuShown() => IsGold(Pixel((Slot(1).X - screen.Pixels(120), Slot(1).Y)));
        Color32[,] TopCaption() =>
            _x.Capture(Origin().X + Slot(1).X - screen.Pixels(80), Origin().Y + Slot(1).Y - screen.Pixels(20), screen.Pixels(160), screen.Pixels(40));
        WaitFor(MenuShown, "the first screen's menu", () => $"The window at {Origin()} shows {Pixel((Slot(1).X - screen.Pixels(120), Slot(1).Y))} in its first slot.");
        AssertInside("the first screen", Latest(tap), openWorld: false);

        var first = 1;
        var demos = DemoList();
        for (var i = 0; i < demos.Count; i++)
        {
            var (name, module) = demos[i];
            // The wheel brings the entry up into the last slot; the menu stays where it was when a screen closes.
            for (; i - first + 2 > 4; first++)
            {
                var before = TopCaption();
                _x.MoveTo(Origin().X + Slot(1).X, Origin().Y + Slot(1).Y);
                _x.Wheel(up: false);
                WaitFor(() => Differences(before, TopCaption()) > 20, $"the menu to move on to {name}");
            }
            var shown = Count(userData, module + ": shown");
            ClickUntil(window, Slot(i - first + 2), () => Count(userData, module + ": shown") > shown, $"the {name} demo to open");

            var frame = Latest(tap);
            AssertInside(name, frame, OpenWorlds.Contains(name));
            if (name == "battle") AssertUnitsShown(frame);
            foreach (var tab in Tabs.GetValueOrDefault(name, []))
            {
                var pageShown = Count(userData, module + ": page " + tab.Page);
                ClickUntil(window, screen.FromCentre(tab.X, tab.Y), () => Count(userData, module + ": page " + tab.Page) > pageShown, $"the {name} demo's {tab.Page}");
                AssertInside($"{name} ({tab.Page})", Latest(tap), OpenWorlds.Contains(name));
            }

            var back = BackButtons[name];
            var at = back.FromBottom ? screen.FromBottom(back.X, back.Y) : screen.FromCentre(back.X, back.Y);
            ClickUntil(window, at, MenuShown, $"the {name} demo's back button to close it");
        }
        var (code, errors) = game.CloseAndWait(window);
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.DoesNotContain("[Error]", game.Output);
        Assert.DoesNotContain("[Exception]", game.Output);
    }

    /// <summary>
    /// Clicks until <paramref name="done"/> holds: a click may come while the window is still being placed. The next
    /// click waits long enough for a slow frame, so that it does not land on what the first one opened.
    /// </summary>
    private static void ClickUntil(nuint window, (int X, int Y) at, Func<bool> done, string what)
    {
        var end = DateTime.UtcNow + Patience;
        while (true)
        {
            XWindows.Click(window, at.X, at.Y);
            if (XTest.Poll(() => done() ? true : (bool?)null, TimeSpan.FromSeconds(4)) is not null) return;
            Assert.True(DateTime.UtcNow < end, $"Timed out waiting for {what} (clicks at {at}).");
        }
    }

    private sealed record ScreenShape(int Width, int Height)
    {
        // The demo canvases hold the whole 720 x 1280 design space: the smaller factor wins.
        private float Scale => Math.Min(Width / 720f, Height / 1280f);
        public int Pixels(float design) => (int)(design * Scale);
        public (int X, int Y) FromCentre(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));
        public (int X, int Y) FromBottom(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height - y * Scale));
    }

    /// <summary>A frame drawn half a second of frames after the screen first showed, when its loads have settled.</summary>
    private static FrameTap.Frame Latest(FrameTap tap)
    {
        var now = tap.Take(0, Patience) ?? throw new Xunit.Sdk.XunitException("the game drew no frame for the tap");
        return tap.Take(now.Number + 30, Patience) ?? throw new Xunit.Sdk.XunitException("the game stopped drawing frames");
    }

    /// <summary>
    /// Every quad shows inside the window or covers all of it (a background); a screen's open world may run past the
    /// edges, but its labels may not.
    /// </summary>
    private static void AssertInside(string screen, FrameTap.Frame frame, bool openWorld)
    {
        var window = new Rect(0, 0, frame.Width, frame.Height);
        var cut = frame.Quads
            .Where(q => q.OnCanvas || q.IsGlyph || !openWorld)
            .Where(q => q.Visible.Width > 0 && q.Visible.Height > 0)
            .Where(q => !Within(q.Visible, window) && !Within(window, q.Visible) && !CoveringPicture(q, window))
            .Select(q => $"{(q.IsGlyph ? "a label's glyph" : q.Name == "" ? "a plain box" : q.Name)} at {Show(q.Visible)}")
            .ToList();
        Assert.True(cut.Count == 0, $"{screen} at {frame.Width}x{frame.Height}: cut by the window's edge or outside it: {string.Join("; ", cut.Take(8))}");
        Assert.True(frame.Quads.Count(q => q.IsGlyph) > 4, $"{screen} at {frame.Width}x{frame.Height} shows no labels");
    }

    /// <summary>The player, the guard and the walkers stand inside the window, and nothing on a screen canvas covers them.</summary>
    private static void AssertUnitsShown(FrameTap.Frame frame)
    {
        var window = new Rect(0, 0, frame.Width, frame.Height);
        var units = frame.Quads.Where(q => !q.OnCanvas && q.Name.StartsWith("unit_", StringComparison.Ordinal)).ToList();
        Assert.True(units.Count >= 6, $"the battle shows {units.Count} of its 6 units");
        foreach (var unit in units)
        {
            Assert.True(Within(unit.Visible, window), $"a unit ({unit.Name}) at {Show(unit.Visible)} is not inside the {frame.Width}x{frame.Height} window");
            var centre = unit.Visible.Center;
            var cover = frame.Quads.FirstOrDefault(q => q.OnCanvas && q.Visible.Contains(centre));
            Assert.True(cover is null, $"a unit ({unit.Name}) at {Show(unit.Visible)} is covered by a screen canvas's {cover?.Name} at {Show(cover?.Visible ?? default)}");
        }
    }

    /// <summary>A picture scaled to cover the window: it fills one side and overhangs the other evenly.</summary>
    private static bool CoveringPicture(FrameTap.Quad q, Rect window)
    {
        if (q.Name == "" || q.IsGlyph) return false;
        var v = q.Visible;
        bool Spans(float min, float max, float size) => min <= 1 && max >= size - 1;
        bool Centred(float min, float max, float size) => MathF.Abs(min + max - size) <= 2;
        return (Spans(v.X, v.XMax, window.Width) && Centred(v.Y, v.YMax, window.Height))
               || (Spans(v.Y, v.YMax, window.Height) && Centred(v.X, v.XMax, window.Width));
    }

    private static bool Within(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.XMax <= outer.XMax + 1 && inner.YMax <= outer.YMax + 1;

    private static string Show(Rect r) => $"({r.X:0}, {r.Y:0})-({r.XMax:0}, {r.YMax:0})";

    private static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);

    private void WaitFor(Func<bool> condition, string what, Func<string>? seen = null) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what}. {seen?.Invoke()}");

    /// <summary>The menu's entries in order: the name that --demo takes and the module (its file name).</summary>
    private static List<(string Name, string Module)> DemoList() =>
        File.ReadLines(Path.Combine(RepoScript.Root, "content", "Lua", "Modules", "DemoList.lua"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"name = '(\w+)'.*module = 'Modules/(\w+)'"))
            .Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value))
            .ToList();

    /// <summary>How often the scripts wrote a line into the day's log of the game's user data folder.</summary>
    private static int Count(string userData, string text) =>
        Directory.Exists(userData)
            ? Directory.EnumerateFiles(userData, "log_*.txt", SearchOption.AllDirectories).Sum(f =>
            {
                try
                {
                    using var r = new StreamReader(new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                    var all = r.ReadToEnd();
                    var n = 0;
                    for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
                    return n;
                }
                catch (IOException) { return 0; }
            })
            : 0;

    public void Dispose()
    {
        _x.Dispose();
        _folder.Dispose();
    }
}
