using Engine.Raylib.Window;
using Engine.Rendering;
using TestSupport;

namespace Window.Tests.Support;

/// <summary>Opens a real window, lets a test draw each frame, and keeps a screenshot of the last frame.</summary>
internal sealed class WindowSession : IDrawSource
{
    private readonly Action<DrawList, int> _draw;
    private int _frame;

    private WindowSession(Action<DrawList, int> draw) => _draw = draw;

    public int DrawOrder => 0;
    public void Draw(DrawList list) => _draw(list, _frame++);

    public Shot Shot { get; private set; } = null!;
    public int GpuTexturesAtEnd { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames in a window of the given size; <paramref name="draw"/> gets each frame's list and index.</summary>
    public static WindowSession Run(int width, int height, int frames, Action<DrawList, int> draw, Action<RaylibBackend>? setUp = null)
    {
        // A connection to the X display opened just after another closed can fail for a moment, and the window
        // library's failure to connect ends the process: the display is reached first, and held while the window opens.
        using var display = new XDisplay();
        using var temp = new TempFolder();
        var session = new WindowSession(draw);
        var path = temp.File("frame.png");
        using (var backend = new RaylibBackend(new WindowOptions { Size = (width, height), MaxFrames = frames, ScreenshotPath = path }))
        {
            FrameComposer.ClearColor = Color.Black;
            FrameComposer.Register(session);
            setUp?.Invoke(backend);
            backend.Run();
            session.GpuTexturesAtEnd = backend.GpuTextureCount;
        }
        session.Shot = new Shot(path);
        return session;
    }
}
