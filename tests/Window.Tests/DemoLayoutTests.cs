using Engine.Core;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// Every demo screen of the first screen's menu, in a narrow portrait window and in a landscape one: one game per
/// shape, each screen opened by a click on its menu button (the wheel bringing up the later ones) and closed by its
/// "返回" button, as a person goes through them. The frame's draw list shows whether a button, a label or a panel is
/// cut by the window's edge or lies beyond it, and whether the battle shows its units.
/// </summary>
public sealed class DemoLayoutTests : WindowTest
{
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

    private readonly TempFolder _folder = new();

    [Theory]
    [InlineData(360, 800)]
    [InlineData(1280, 720)]
    public void Every_demo_screen_shows_its_buttons_and_labels_inside_the_window(int width, int height)
    {
        var tap = new FrameTap(Path.Combine(_folder.Path, "tap"));
        SetWindowSize(width, height);
        Start(tap.Environment);
        var menu = new FirstScreenMenu(this);
        WaitFor(menu.Shown, "the first screen's menu", () => $"Its first slot shows {Pixel(menu.Slot(1))}.");
        AssertInside("the first screen", Latest(tap), openWorld: false);

        foreach (var (name, module) in FirstScreenMenu.Entries)
        {
            var shown = Game.Logged(module + ": shown");
            menu.Open(name, () => Game.Logged(module + ": shown") > shown);

            var frame = Latest(tap);
            AssertInside(name, frame, OpenWorlds.Contains(name));
            if (name == "battle") AssertUnitsShown(frame);
            foreach (var tab in Tabs.GetValueOrDefault(name, []))
            {
                var pageShown = Game.Logged(module + ": page " + tab.Page);
                ClickUntil(Design(tab.X, tab.Y), () => Game.Logged(module + ": page " + tab.Page) > pageShown, $"the {name} demo's {tab.Page}");
                AssertInside($"{name} ({tab.Page})", Latest(tap), OpenWorlds.Contains(name));
            }

            var back = BackButtons[name];
            ClickUntil(back.FromBottom ? FromBottom(back.X, back.Y) : Design(back.X, back.Y), menu.Shown, $"the {name} demo's back button to close it");
        }
        CloseWindow();
        Assert.True(Game.ExitCode == 0, $"exit {Game.ExitCode}: {Game.Errors}");
        Assert.DoesNotContain("[Error]", Game.Output);
        Assert.DoesNotContain("[Exception]", Game.Output);
    }

    /// <summary>A point of the design from the middle of the screen's bottom edge (y up).</summary>
    private (int X, int Y) FromBottom(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height - y * Scale));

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

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }
}
