using TestSupport;
using System.Diagnostics;
using Engine;
using Window.Tests.Support;
using static Window.Tests.Support.Shot;

namespace Window.Tests;

/// <summary>
/// The rich text and buttons demo, reached from the first screen by pointer events at the X display, as a
/// person would: the menu button, the link, a press that scales, a long press that counts, the grey button.
/// </summary>
public sealed class RichTextDemoTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly XTest _x = new();
    private readonly TempFolder _userData = new();
    private readonly GameSession _game;

    // Asked each time: the window is moved to the middle of the screen after it first appears.
    private (int X, int Y) _window => _x.WaitForWindow(Width, Height, Patience);

    public RichTextDemoTests()
    {
        _game = new GameSession(_userData.Path, "--size", $"{Width}x{Height}");
    }

    // A point of the 720 x 1280 design, from the screen's centre (y up), in the window (y down).
    private static (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * 0.625f), (int)(Height / 2f - y * 0.625f));

    private Color32[,] Capture(int x, int y, int w, int h) => _x.Capture(_window.X + x, _window.Y + y, w, h);

    private Color32 Pixel((int X, int Y) p) => Capture(p.X, p.Y, 1, 1)[0, 0];

    private static bool IsGold(Color32 c) => Near(c, 219, 168, 71, 14);

    private void WaitFor(Func<bool> condition, string what) =>
        Assert.True(XTest.Poll(() => condition() ? true : (bool?)null, Patience) is not null, $"Timed out waiting for {what} (window at {_window}; {Probe()}).");

    // What the window shows along its vertical middle, for the failure message.
    private string Probe() => string.Join(" ", Enumerable.Range(0, 16).Select(i => $"{i * 50}:{Pixel((Width / 2 - 80, i * 50))}"));

    // The scripts write to the day's log in the game's user data folder.
    private bool Logged(string text) =>
        Directory.EnumerateFiles(_userData.Path, "log_*.txt", SearchOption.AllDirectories)
            .Any(f => { try { using var r = new StreamReader(new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)); return r.ReadToEnd().Contains(text); } catch (IOException) { return false; } });

    private void Point((int X, int Y) p) => _x.MoveTo(_window.X + p.X, _window.Y + p.Y);

    /// <summary>Presses on a button and releases once its edge has moved in, i.e. the game has seen the press.</summary>
    /// A press that the game missed (the window was still being placed or had no focus yet) is tried again.
    private void PressAndRelease((int X, int Y) centre, int leftEdge, Action? whileHeld = null)
    {
        var end = DateTime.UtcNow + Patience;
        while (true)
        {
            Point(centre);
            _x.Button(1, true);
            var shrunk = XTest.Poll(() => !IsGold(Pixel((leftEdge + 2, centre.Y))) ? true : (bool?)null, TimeSpan.FromSeconds(3)) is not null;
            if (shrunk) break;
            _x.Button(1, false);
            Assert.True(DateTime.UtcNow < end, $"Timed out waiting for the pressed button to shrink (window at {_window}; {Probe()}).");
        }
        whileHeld?.Invoke();
        _x.Button(1, false);
    }

    private int CountGold(int x, int y, int w, int h)
    {
        var pixels = Capture(x, y, w, h);
        var n = 0;
        foreach (var c in pixels)
            if (IsGold(c)) n++;
        return n;
    }

    private static int Differences(Color32[,] a, Color32[,] b)
    {
        var n = 0;
        for (var r = 0; r < a.GetLength(0); r++)
            for (var c = 0; c < a.GetLength(1); c++)
                if (a[r, c] != b[r, c]) n++;
        return n;
    }

    [Fact]
    public void The_demo_opens_from_the_first_screen_and_its_emoji_link_and_buttons_answer_real_input()
    {
        var menu = Design(0, -240);
        bool MenuShown() => IsGold(Pixel((menu.X - 80, menu.Y)));
        WaitFor(MenuShown, "the first screen's demo button");

        // The emoji text at the top shows atlas faces in their own colours.
        (int R, int G, int B)[] faces = [(250, 200, 40), (250, 170, 30), (250, 120, 170), (90, 200, 120)];
        bool FacesShown()
        {
            var area = Capture(20, 60, 410, 110);
            return faces.Count(f => area.Cast<Color32>().Count(c => Near(c, f.R, f.G, f.B, 10)) > 40) >= 3;
        }
        // A quick click, tried again until the demo says it is shown: the window may still have been placed when it came.
        var window = _game.Window();
        var opening = DateTime.UtcNow + Patience;
        while (XTest.Poll(() => Logged("RichTextDemo: shown") ? true : (bool?)null, TimeSpan.FromSeconds(1)) is null)
        {
            Assert.True(DateTime.UtcNow < opening, $"The menu button did not open the demo ({Probe()}).\n{_game.Output}");
            if (MenuShown()) XWindows.Click(window, menu.X, menu.Y);
        }
        WaitFor(FacesShown, "the emoji faces of the demo's rich text");

        // A tap on the link's second line (its blue text) writes the link's name into the status line.
        var text = Capture(20, 60, 410, 110);
        var blue = new List<(int X, int Y)>();
        for (var r = 0; r < text.GetLength(0); r++)
            for (var c = 0; c < text.GetLength(1); c++)
                if (Near(text[r, c], 102, 204, 255, 40)) blue.Add((20 + c, 60 + r));
        Assert.True(blue.Count > 20, "the link's blue text is not on screen");
        var lowest = blue.Max(p => p.Y);
        var secondLine = blue.Where(p => p.Y > lowest - 14).ToList();
        var status = (X: 60, Y: Design(0, 200).Y - 16, W: 330, H: 32);
        var before = CountGold(status.X, status.Y, status.W, status.H);
        Point(((int)secondLine.Average(p => p.X), (int)secondLine.Average(p => p.Y)));
        _x.Button(1, true);
        // A tap lasts a few frames, so that the game sees both its press and its release.
        Thread.Sleep(150);
        _x.Button(1, false);
        WaitFor(() => CountGold(status.X, status.Y, status.W, status.H) > before * 3 / 2, "the link's name in the status line");

        // The wheel over the text, then an arrow key for the text the tap selected, each rewrite the status line.
        var linkShown = Capture(status.X, status.Y, status.W, status.H);
        _x.Wheel(up: true);
        WaitFor(() => Differences(linkShown, Capture(status.X, status.Y, status.W, status.H)) > 20, "the wheel in the status line");
        var wheelShown = Capture(status.X, status.Y, status.W, status.H);
        _x.Key(0xff51, press: true);
        Thread.Sleep(150);
        _x.Key(0xff51, press: false);
        WaitFor(() => Differences(wheelShown, Capture(status.X, status.Y, status.W, status.H)) > 20, "the arrow key in the status line");

        // The plain button scales while held.
        var scale = Design(0, 60);
        PressAndRelease(scale, scale.X - 94);
        WaitFor(() => IsGold(Pixel((scale.X - 92, scale.Y))), "the released button to grow back");

        // Holding the repeat button counts its long presses on its caption, more than once.
        var repeat = Design(0, -60);
        var caption = (X: repeat.X - 70, Y: repeat.Y - 14, W: 140, H: 28);
        PressAndRelease(repeat, repeat.X - 94, () =>
        {
            var start = Capture(caption.X, caption.Y, caption.W, caption.H);
            WaitFor(() => Differences(start, Capture(caption.X, caption.Y, caption.W, caption.H)) > 10, "the first long press");
            var first = Capture(caption.X, caption.Y, caption.W, caption.H);
            WaitFor(() => Differences(first, Capture(caption.X, caption.Y, caption.W, caption.H)) > 10, "a repeated long press");
        });

        // The disabled button is drawn grey (faded by its button, so the background shows a little through it).
        var grey = Pixel((Design(0, -180).X - 80, Design(0, -180).Y));
        Assert.True(Math.Abs(grey.R - grey.G) < 10 && Math.Abs(grey.R - grey.B) < 20 && grey.R is > 60 and < 200, $"the disabled button is not grey: {grey}");
    }

    public void Dispose()
    {
        _game.Dispose();
        _userData.Dispose();
        _x.Dispose();
    }
}
