using System.Diagnostics;
using Engine;
using Window.Tests.Support;
using static Window.Tests.Support.Shot;

namespace Window.Tests;

/// <summary>
/// The lists demo, reached from the first screen by pointer events at the X display: the recycling list dragged
/// and wheeled, the centring selector dragged until it snaps, and the pager flipped by a drag.
/// </summary>
public sealed class ListDemoTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly Process _game;

    private (int X, int Y) _window => _x.WaitForWindow(Width, Height, Patience);

    public ListDemoTests()
    {
        _game = GameProcess.Start("--size", $"{Width}x{Height}");
    }

    // A point of the 720 x 1280 design, from the screen's centre (y up), in the window (y down).
    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * 0.625f), (int)(Height / 2f - y * 0.625f));

    private Color32[,] Capture(int x, int y, int w, int h) => _x.Capture(_window.X + x, _window.Y + y, w, h);

    private Color32 Pixel((int X, int Y) p) => Capture(p.X, p.Y, 1, 1)[0, 0];

    private static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what}.");

    private void Point((int X, int Y) p) => _x.MoveTo(_window.X + p.X, _window.Y + p.Y);

    private static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    private static int Count(Color32[,] pixels, Func<Color32, bool> match) => pixels.Cast<Color32>().Count(match);

    /// <summary>Drags with the left button from one design point to another in small steps, a few frames apart.</summary>
    private void Drag((int X, int Y) from, (int X, int Y) to, int steps = 12)
    {
        Point(from);
        _x.Button(1, true);
        Thread.Sleep(100);
        for (var i = 1; i <= steps; i++)
        {
            Point((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
            Thread.Sleep(30);
        }
        _x.Button(1, false);
    }

    /// <summary>Waits until an area shows the same picture twice, 300 ms apart.</summary>
    private Color32[,] Settled((int X, int Y, int W, int H) area)
    {
        Color32[,]? last = null;
        Color32[,]? settled = null;
        WaitFor(() =>
        {
            var now = Capture(area.X, area.Y, area.W, area.H);
            var same = last is not null && Differences(last, now) == 0;
            last = now;
            if (same) settled = now;
            else Thread.Sleep(300);
            return same;
        }, "the area to come to rest");
        return settled!;
    }

    private static bool IsRow(Color32 c) => Near(c, 51, 92, 158, 12) || Near(c, 36, 128, 107, 12);

    [Fact]
    public void The_demo_opens_from_the_first_screen_and_its_list_selector_and_pager_answer_real_drags_and_the_wheel()
    {
        var menu = Design(0, -440);
        bool MenuShown() => IsGold(Pixel((menu.X - 80, menu.Y)));
        WaitFor(MenuShown, "the first screen's lists button");
        Assert.True(XWindows.ClickUntil(menu.X, menu.Y, () => !MenuShown(), Patience), "the lists button did not open the demo");

        // The list: rows of two colours fill its area.
        var list = (X: Design(-300, 0).X, Y: Design(0, 520).Y, W: (int)(600 * 0.625f), H: (int)(500 * 0.625f));
        WaitFor(() => Count(Capture(list.X, list.Y, list.W, list.H), IsRow) > list.W * list.H / 2, "the list's rows");
        var top = Settled(list);

        // A fling upwards scrolls the list on past the release, then it rests on other rows.
        Drag(Design(0, 60), Design(0, 460), steps: 6);
        var afterRelease = Capture(list.X, list.Y, list.W, list.H);
        Thread.Sleep(200);
        Assert.True(Differences(afterRelease, Capture(list.X, list.Y, list.W, list.H)) > 100, "the list does not glide on after the release");
        var flung = Settled(list);
        Assert.True(Differences(top, flung) > 1000, "the drag did not scroll the list");
        Assert.True(Count(flung, IsRow) > list.W * list.H / 2, "the scrolled list shows no rows");

        // The wheel over the list moves it again.
        Point(Design(0, 300));
        for (var i = 0; i < 4; i++) _x.Wheel(up: false);
        var wheeled = Settled(list);
        Assert.True(Differences(flung, wheeled) > 1000, "the wheel did not scroll the list");

        // The selector: the centred item at full size, its neighbours smaller with a gap between.
        // (probed above the items' numbers)
        var centre = Design(-50, -140);
        WaitFor(() => IsGold(Pixel(centre)) && !IsGold(Pixel(Design(94, -140))) && IsGold(Pixel(Design(125, -140))), "the centred item and a smaller neighbour");
        var chosenArea = (X: Design(-150, 0).X, Y: Design(0, -300).Y, W: (int)(300 * 0.625f), H: (int)(40 * 0.625f));
        var chosenBefore = Settled(chosenArea);
        Drag(Design(150, -190), Design(-70, -190));
        WaitFor(() => Differences(chosenBefore, Capture(chosenArea.X, chosenArea.Y, chosenArea.W, chosenArea.H)) > 20, "the selector's choice in its status line");
        Settled((centre.X - 60, centre.Y - 30, 200, 120));
        Assert.True(IsGold(Pixel(centre)) && !IsGold(Pixel(Design(94, -140))), "the selector did not come to rest centred on an item");

        // The pager: a drag flips one page, and its label and toggles follow.
        var labelArea = (X: Design(160, 0).X, Y: Design(0, -522).Y, W: (int)(120 * 0.625f), H: (int)(36 * 0.625f));
        var label = Settled(labelArea);
        Assert.True(Count(label, c => Near(c, 219, 168, 71, 40)) > 10, "the pager's label is not shown");
        var toggles = Settled((Design(-210, 0).X, Design(0, -520).Y, (int)(300 * 0.625f), (int)(40 * 0.625f)));
        Assert.True(Count(toggles, IsGold) > 100, "the first page's toggle icon is not shown");
        Drag(Design(150, -430), Design(-100, -430));
        WaitFor(() => Differences(label, Capture(labelArea.X, labelArea.Y, labelArea.W, labelArea.H)) > 10, "the pager's label to change");
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
        _x.Dispose();
    }
}
