using System.Diagnostics;
using Engine;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>
/// The masks demo, opened by real clicks on the first screen's "遮罩演示" button after turning the menu on with the
/// wheel: no spark of the list effects shows outside the list's viewport while sparks show inside it, also while
/// the wheel scrolls the list; the soft mask's picture fades in over its feathered edge; the guide darkens the
/// screen but for a bright hole over the middle button, a circle first, a rectangle after its button; the cube
/// shows over the panel beneath it and not over the panel above it, and the slider changes its colour.
/// </summary>
public sealed class MaskDemoTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private const float Scale = Height / 1280f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly Process _game;

    public MaskDemoTests() => _game = GameProcess.Start("--size", $"{Width}x{Height}");

    private (int X, int Y) Window => _x.WaitForWindow(Width, Height, Patience);

    private static (int X, int Y) At(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private Color32[,] Capture(int x, int y, int w, int h) => _x.Capture(Window.X + x, Window.Y + y, w, h);

    private static bool Near(Color32 c, int r, int g, int b, int tolerance = 16) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    private static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);
    private static bool IsSpark(Color32 c) => c.R > 170 && c.G < 120 && c.B > 130;

    private static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what} (window at {Window}).");

    private void Click((int X, int Y) p, Func<bool> done, string what) =>
        Assert.True(XWindows.ClickUntil(p.X, p.Y, done, Patience), $"the click at {p} did not bring {what}");

    // The demo's place in the menu's list; the wheel moves the list by one entry a turn until it is in the last of the four slots.
    private static int MenuIndex()
    {
        var entries = File.ReadLines(Path.Combine(RepoScript.Root, "content", "Lua", "Modules", "DemoList.lua"))
            .Where(l => l.TrimStart().StartsWith("{ name = '", StringComparison.Ordinal)).ToList();
        var index = entries.FindIndex(l => l.Contains("name = 'masks'", StringComparison.Ordinal));
        Assert.True(index >= 0, "the masks demo is not in the menu's list");
        return index;
    }

    private void OpenFromMenu()
    {
        var index = MenuIndex();
        var turns = Math.Max(0, index - 3);
        var slot = At(0, -140 - 100 * (index - turns + 1));
        WaitFor(() => IsGold(Pixel((slot.X - (int)(100 * Scale), slot.Y))), "the first screen's demo buttons");
        var caption = (X: slot.X - (int)(100 * Scale), Y: slot.Y - (int)(20 * Scale), W: (int)(200 * Scale), H: (int)(40 * Scale));
        for (var i = 0; i < turns; i++)
        {
            var before = Capture(caption.X, caption.Y, caption.W, caption.H);
            _x.MoveTo(Window.X + slot.X, Window.Y + slot.Y);
            _x.Wheel(up: false);
            WaitFor(() => Differences(before, Capture(caption.X, caption.Y, caption.W, caption.H)) > 20, "the menu to move on by one entry");
        }
        Click(slot, () => IsGold(Pixel(At(-250 - 60, 590))) && IsGold(Pixel(At(-220 - 60, -200))), "the masks demo");
    }

    [Fact]
    public void The_masks_demo_cuts_effects_at_the_viewport_feathers_the_picture_opens_a_hole_in_the_guide_and_sets_the_cube_between_panels()
    {
        OpenFromMenu();

        // Sparks inside the list's viewport (design 560 × 360 around (0, 300)), none in the pager's rim around it
        // nor above or below the pager.
        var list = (Min: At(-280, 480), Max: At(280, 120));
        WaitFor(() =>
        {
            var inside = Capture(list.Min.X, list.Min.Y, list.Max.X - list.Min.X, list.Max.Y - list.Min.Y);
            return Count(inside, IsSpark) > 200;
        }, "sparks in the list");
        var pager = (Min: At(-320, 500), Max: At(320, 100));
        // A column of the items' left ends, where no spark reaches: its stripes move as the list scrolls.
        var column = (Top: At(-250, 475), Bottom: At(-250, 125));
        var listCentre = At(0, 300);
        for (var shot = 0; shot < 5; shot++)
        {
            var band = Capture(0, 60, Width, pager.Max.Y + 40 - 60);
            for (var r = 0; r < band.GetLength(0); r++)
                for (var c = 0; c < band.GetLength(1); c++)
                {
                    var (x, y) = (c, r + 60);
                    var inList = x >= list.Min.X - 1 && x <= list.Max.X + 1 && y >= list.Min.Y - 1 && y <= list.Max.Y + 1;
                    Assert.False(!inList && IsSpark(band[r, c]), $"a spark outside the viewport at ({x}, {y}): {band[r, c]}");
                }
            if (shot == 4) break;
            var stripes = Capture(column.Top.X, column.Top.Y, 1, column.Bottom.Y - column.Top.Y);
            _x.MoveTo(Window.X + listCentre.X, Window.Y + listCentre.Y);
            _x.Wheel(up: false);
            WaitFor(() => Differences(stripes, Capture(column.Top.X, column.Top.Y, 1, column.Bottom.Y - column.Top.Y)) > 10, "the list to scroll by the wheel");
        }

        // The soft mask: the picture's left edge fades in over several shades.
        var edge = At(-180, -20);
        var row = Capture(edge.X, edge.Y, 70, 1);
        var reds = Enumerable.Range(0, 70).Select(i => (int)row[0, i].R).ToArray();
        Assert.True(reds[2] < 80, $"the feather's outer edge {string.Join(",", reds)}");
        Assert.True(reds[68] > 230, $"the picture inside the feather {string.Join(",", reds)}");
        Assert.True(reds.Distinct().Count() > 12, $"the feather's gradient {string.Join(",", reds)}");
        for (var i = 8; i < 60; i += 8) Assert.True(reds[i] <= reds[i + 8] + 2, $"the feather rises inwards {string.Join(",", reds)}");

        // The guide: dark all over but a bright circle round the middle button, then a rectangle.
        var middle = At(0, -200);
        var nearButton = (middle.X, middle.Y - (int)(80 * Scale));
        var picture = At(0, -20);
        var lit = Pixel(nearButton);
        Click(At(-220, -200), () => Pixel(picture).R < 100, "the guide's dark overlay");
        Assert.True(IsGold(Pixel(middle)), $"the hole over the button {Pixel(middle)}");
        Assert.True(Near(Pixel(nearButton), lit.R, lit.G, lit.B, 6), $"the circle round the button {Pixel(nearButton)} (unlit {lit})");
        Click(middle, () => Pixel(nearButton).R < lit.R - 10 || Pixel(nearButton).B < lit.B - 15, "the rectangular hole");
        Assert.True(IsGold(Pixel(middle)), $"the rectangle over the button {Pixel(middle)}");
        Click(At(-220, -200), () => Pixel(picture).R > 200, "the guide closed");

        // The cube over the green panel beneath it, under the brown panel over it; the slider tints it.
        var overCube = At(-45, -410);
        var underPanel = At(40, -410);
        WaitFor(() => !Near(Pixel(overCube), 51, 128, 77, 20), "the cube over the lower panel");
        Assert.True(Near(Pixel(underPanel), 140, 82, 51, 16), $"the upper panel over the cube {Pixel(underPanel)}");
        var before = Pixel(overCube);
        Click(At(200, -570), () => Math.Abs(Pixel(overCube).B - before.B) > 40, "the cube's new colour");
    }

    private static int Count(Color32[,] pixels, Func<Color32, bool> test)
    {
        var n = 0;
        foreach (var p in pixels) if (test(p)) n++;
        return n;
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(10_000);
        _game.Dispose();
        _x.Dispose();
    }
}
