using Engine.Rendering;
using static Window.Tests.Support.Colours;

namespace Window.Tests.Support;

/// <summary>
/// A test of the game in its window at the X display: it starts the game in a window of its size, finds points of
/// the design there, reads the window's pixels, clicks and presses into it, and waits for what it needs to see. The
/// games it started are ended when it is disposed.
/// </summary>
public abstract class WindowTest : IDisposable
{
    /// <summary>How long a test waits for what it needs to see before it fails.</summary>
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly (float Width, float Height) _design;
    private readonly List<GameProcess> _games = new();

    /// <param name="designWidth">The design's size, which the screen's canvas fits whole into the window.</param>
    private protected WindowTest(int width, int height, float designWidth = 720, float designHeight = 1280)
    {
        (Width, Height) = (width, height);
        _design = (designWidth, designHeight);
    }

    /// <summary>For a test that gives the window's size with <see cref="SetWindowSize"/> before it starts the game.</summary>
    private protected WindowTest() : this(0, 0) { }

    internal XDisplay X { get; } = new();

    internal int Width { get; private set; }
    internal int Height { get; private set; }

    /// <summary>Window pixels to a design unit.</summary>
    internal float Scale => Math.Min(Width / _design.Width, Height / _design.Height);

    internal int Pixels(float design) => (int)(design * Scale);

    /// <summary>A point of the design, from the screen's centre (y up), in the window (origin top left, y down).</summary>
    internal (int X, int Y) Design(float x, float y) => ((int)(Width / 2f + x * Scale), (int)(Height / 2f - y * Scale));

    /// <summary>The game started last.</summary>
    internal GameProcess Game => _games.Count > 0 ? _games[^1] : throw new InvalidOperationException("No game was started.");

    /// <summary>The size of the window the test starts the game with, and finds its points in, from now on.</summary>
    internal void SetWindowSize(int width, int height) => (Width, Height) = (width, height);

    /// <summary>Starts the game in a window of the test's size.</summary>
    internal GameProcess Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Start(string[])"/>, with further environment variables for the game.</summary>
    internal GameProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Launch(["--size", $"{Width}x{Height}", .. args], environment);

    /// <summary>Starts the game with these arguments alone, in a window of the size it chooses (which the test sets).</summary>
    internal GameProcess Launch(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingFolder = null)
    {
        var game = new GameProcess(args, environment, workingFolder);
        _games.Add(game);
        return game;
    }

    /// <summary>
    /// The top-left corner of the window on the screen, asked each time: the window is moved to the middle of the
    /// screen after it first appears, and a window the game turns gets its new size before its new place.
    /// </summary>
    internal (int X, int Y) Window
    {
        get
        {
            (int X, int Y)? corner = null;
            Assert.True(Poll.Until(() => (corner = X.FindBySize(Width, Height)) is not null || Game.HasExited, Patience) && corner is not null,
                $"No {Width}x{Height} window appeared within {Patience}.\n{Game.LastLines}");
            return corner!.Value;
        }
    }

    /// <summary>The game's window as the window system knows it, to close or resize.</summary>
    internal nuint WindowHandle
    {
        get
        {
            var handle = (nuint)0;
            Assert.True(Poll.Until(() => (handle = X.Find(GameProcess.WindowTitle)) != 0, Patience), $"The game's window is not there.\n{Game.LastLines}");
            return handle;
        }
    }

    /// <summary>Asks the window to close, as its close button does, and waits for the game to end.</summary>
    internal void CloseWindow()
    {
        X.Close(WindowHandle);
        Game.WaitForExit(Patience);
    }

    /// <summary>Gives the window a new size, as a user dragging its border does; the test's points follow it.</summary>
    internal void ResizeWindow(int width, int height)
    {
        X.Resize(WindowHandle, width, height);
        SetWindowSize(width, height);
    }

    // ---- what the window shows ----

    internal Color32 Pixel((int X, int Y) p) => Capture(p.X, p.Y, 1, 1)[0, 0];

    /// <summary>The colours of an area of the window (origin top left), row by row.</summary>
    internal Color32[,] Capture(int x, int y, int width, int height)
    {
        var window = Window;
        return X.Capture(window.X + x, window.Y + y, width, height);
    }

    internal Color32[,] Capture((int X, int Y, int W, int H) area) => Capture(area.X, area.Y, area.W, area.H);

    /// <summary>The whole window.</summary>
    internal Color32[,] Screenshot() => Capture(0, 0, Width, Height);

    // ---- waits ----

    /// <summary>Waits until the condition holds; fails after <see cref="Patience"/> with what the test waited for.</summary>
    internal void WaitFor(Func<bool> condition, string what, Func<string>? seen = null) =>
        Assert.True(Poll.Until(condition, Patience), $"Timed out waiting for {what} (window at {X.FindBySize(Width, Height)}). {seen?.Invoke()}\n{Game.LastLines}");

    /// <summary>Waits until what <paramref name="look"/> sees is the same twice, 300 ms apart, and gives it.</summary>
    internal T Settled<T>(Func<T> look, Func<T, T, bool> same, string what)
    {
        var last = look();
        WaitFor(() =>
        {
            Thread.Sleep(300);
            var now = look();
            var settled = same(last, now);
            last = now;
            return settled;
        }, what);
        return last;
    }

    /// <summary>Waits until an area shows the same picture twice, 300 ms apart, and gives that picture.</summary>
    internal Color32[,] Settled((int X, int Y, int W, int H) area) =>
        Settled(() => Capture(area), (a, b) => Differences(a, b) == 0, $"the area {area} to come to rest");

    // ---- a person's hand ----

    internal void MoveTo((int X, int Y) p)
    {
        var window = Window;
        X.MoveTo(window.X + p.X, window.Y + p.Y);
    }

    internal void Press() => X.Button(1, true);

    internal void Release() => X.Button(1, false);

    /// <summary>A click at a point of the window: the press a moment after the pointer got there, the release a moment later.</summary>
    internal void Click((int X, int Y) p)
    {
        var window = Window;
        X.Click(window.X + p.X, window.Y + p.Y);
    }

    /// <summary>A click whose press and release reach the window together, between two of its frames.</summary>
    internal void ClickNow((int X, int Y) p)
    {
        var window = Window;
        X.ClickNow(window.X + p.X, window.Y + p.Y);
    }

    /// <summary>A press held for a few frames, so that the game sees the press and the release apart.</summary>
    internal void Tap((int X, int Y) p)
    {
        MoveTo(p);
        Press();
        Thread.Sleep(150);
        Release();
    }

    /// <summary>
    /// Clicks a point of the window until <paramref name="done"/> holds: a click that came while the window was still
    /// being placed is lost. The next click waits long enough for a slow frame, and for what it clicks to show again
    /// (<paramref name="clickable"/>), so that it does not land on what the first one opened.
    /// </summary>
    internal void ClickUntil((int X, int Y) p, Func<bool> done, string what, Func<bool>? clickable = null)
    {
        var end = DateTime.UtcNow + Patience;
        while (true)
        {
            if (clickable?.Invoke() ?? true) Click(p);
            if (Poll.Until(done, TimeSpan.FromSeconds(4))) return;
            Assert.True(DateTime.UtcNow < end, $"Clicking {p} did not bring {what}.\n{Game.LastLines}");
        }
    }

    public virtual void Dispose()
    {
        foreach (var game in _games) game.Dispose();
        X.Dispose();
        GC.SuppressFinalize(this);
    }
}
