using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Window.Tests.Support;
using static Window.Tests.Support.Shot;

namespace Window.Tests;

/// <summary>
/// The UI kit demo, reached from the first screen by pointer events at the X display: a drag across the scratch
/// card uncovers the prize along the stroke, and the adaptation page fills windows of other shapes.
/// </summary>
public sealed class UIKitDemoTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private Process? _game;
    private int _width, _height;

    private (int X, int Y) Window => _x.WaitForWindow(_width, _height, Patience);

    private void Start(int width, int height)
    {
        (_width, _height) = (width, height);
        _game = GameProcess.Start("--size", $"{width}x{height}");
    }

    // The first screen holds the whole design; the demo matches whichever side the window's shape asks for.
    private float MenuScale => Math.Min(_width / 720f, _height / 1280f);
    private float DemoScale => 0.5625f / ((float)_width / _height) < 1 ? _height / 1280f : _width / 720f;

    private (int X, int Y) At(float x, float y, float scale) => ((int)(_width / 2f + x * scale), (int)(_height / 2f - y * scale));

    private Color32 Pixel((int X, int Y) p) => _x.Capture(Window.X + p.X, Window.Y + p.Y, 1, 1)[0, 0];

    private static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);
    private static bool IsCover(Color32 c) => Near(c, 170, 170, 178, 12);
    // The prize is red with a white caption; its glyph edges blend the two.
    private static bool IsPrize(Color32 c) => c.R >= 225 && c.G <= c.B + 16;
    private static bool IsPicture(Color32 c) => Near(c, 96, 64, 176, 12);
    private static bool IsBar(Color32 c) => Near(c, 51, 191, 115, 12);
    private static bool IsCheck(Color32 c) => Near(c, 240, 200, 80, 12) || Near(c, 40, 120, 200, 12);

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

    private void Point((int X, int Y) p) => _x.MoveTo(Window.X + p.X, Window.Y + p.Y);

    private void Tap((int X, int Y) p)
    {
        Point(p);
        _x.Button(1, true);
        // A tap lasts a few frames, so that the game sees both its press and its release.
        Thread.Sleep(150);
        _x.Button(1, false);
    }

    private void OpenPage(float tabX, Func<bool> shown, string what)
    {
        // The menu shows four demo buttons; one turn of the wheel brings the fifth, this demo's, into the last slot.
        var menu = At(0, -540, MenuScale);
        WaitFor(() => IsGold(Pixel((menu.X - (int)(100 * MenuScale), menu.Y))), "the first screen's demo buttons");
        var caption = (X: menu.X - (int)(100 * MenuScale), Y: menu.Y - (int)(20 * MenuScale), W: (int)(200 * MenuScale), H: (int)(40 * MenuScale));
        var before = _x.Capture(Window.X + caption.X, Window.Y + caption.Y, caption.W, caption.H);
        Point(menu);
        _x.Wheel(up: false);
        WaitFor(() => Differences(before, _x.Capture(Window.X + caption.X, Window.Y + caption.Y, caption.W, caption.H)) > 20, "the menu to bring up the UI kit button");
        Tap(menu);
        var tab = At(tabX, -500, DemoScale);
        WaitFor(() => IsGold(Pixel(At(-270, -500, DemoScale))), "the demo's tabs");
        Tap(tab);
        WaitFor(shown, what);
    }

    [Fact]
    public void A_drag_across_the_scratch_card_uncovers_the_prize_along_the_stroke()
    {
        Start(450, 800);
        var s = DemoScale;
        OpenPage(90, () => IsCover(Pixel(At(0, 250, s))), "the scratch card's cover");

        Point(At(-180, 250, s));
        _x.Button(1, true);
        for (var x = -180; x <= 180; x += 12)
        {
            Point(At(x, 250, s));
            Thread.Sleep(16);
        }
        Thread.Sleep(100);
        _x.Button(1, false);

        WaitFor(() => Enumerable.Range(0, 7).All(i => !IsCover(Pixel(At(-150 + i * 50, 250, s)))), "the stroke to uncover the prize");
        Assert.All(Enumerable.Range(0, 7), i => Assert.True(IsPrize(Pixel(At(-150 + i * 50, 250, s))), $"no prize at {-150 + i * 50}: {Pixel(At(-150 + i * 50, 250, s))}"));
        // Away from the stroke the card is still covered.
        Assert.True(IsCover(Pixel(At(0, 340, s))));
        Assert.True(IsCover(Pixel(At(0, 160, s))));
    }

    [Fact]
    public void On_a_narrow_window_the_picture_covers_it_and_the_bar_spans_its_width()
    {
        Start(360, 800);
        OpenPage(270, () => IsPicture(Pixel((2, 300))), "the adaptation page's picture");
        foreach (var p in new[] { (2, 300), (357, 300), (2, 600), (357, 600), (180, 150) })
            Assert.True(IsPicture(Pixel(p)), $"no picture at {p}: {Pixel(p)}");
        foreach (var p in new[] { (1, 20), (180, 30), (358, 20) })
            Assert.True(IsBar(Pixel(p)), $"no bar at {p}: {Pixel(p)}");

        // The world sprite, seen by a camera of its own, covers the view in place of the picture.
        Tap(At(0, -400, DemoScale));
        WaitFor(() => IsCheck(Pixel((2, 300))), "the world sprite's checks");
        foreach (var p in new[] { (2, 300), (357, 300), (2, 600), (357, 600), (180, 450) })
            Assert.True(IsCheck(Pixel(p)), $"no world sprite at {p}: {Pixel(p)}");
        var colours = Enumerable.Range(0, 8).Select(i => Pixel((20 + i * 45, 450))).Select(c => Near(c, 240, 200, 80, 12)).Distinct().Count();
        Assert.Equal(2, colours);
    }

    [Fact]
    public void On_a_wide_window_the_picture_fills_a_centred_column_of_nine_to_sixteen()
    {
        Start(600, 800);
        OpenPage(270, () => IsPicture(Pixel((300, 300))), "the adaptation page's picture");
        foreach (var p in new[] { (78, 300), (521, 300), (78, 797), (78, 60), (521, 60) })
            Assert.True(IsPicture(Pixel(p)), $"no picture at {p}: {Pixel(p)}");
        foreach (var p in new[] { (71, 300), (528, 300), (71, 60), (528, 797) })
            Assert.False(IsPicture(Pixel(p)), $"picture beyond the column at {p}");
        Assert.True(IsBar(Pixel((80, 20))) && IsBar(Pixel((519, 20))) && !IsBar(Pixel((70, 20))));
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XResizeWindow(IntPtr display, nuint window, uint width, uint height);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);

    private void Resize(int width, int height)
    {
        var window = XWindows.Find(GameSession.WindowTitle);
        Assert.True(window != 0, "the game's window is not there");
        var display = XOpenDisplay(IntPtr.Zero);
        try
        {
            XResizeWindow(display, window, (uint)width, (uint)height);
            XSync(display, false);
        }
        finally { XCloseDisplay(display); }
        (_width, _height) = (width, height);
    }

    [Fact]
    public void A_resized_window_adapts_again()
    {
        Start(360, 800);
        OpenPage(270, () => IsPicture(Pixel((2, 300))), "the adaptation page's picture");
        Resize(600, 800);
        WaitFor(() => !IsPicture(Pixel((71, 300))) && IsPicture(Pixel((78, 300))) && IsPicture(Pixel((521, 300))), "the picture to become a centred column");
        Assert.True(IsBar(Pixel((80, 20))) && !IsBar(Pixel((70, 20))));
    }

    public void Dispose()
    {
        if (_game is { HasExited: false }) _game.Kill(entireProcessTree: true);
        _game?.WaitForExit(10_000);
        _game?.Dispose();
        _x.Dispose();
    }
}
