/*
 * Runs the game in a desktop window by joining raylib to the engine's frame loop. The constructor
 * opens the window and installs the sound, clipboard and resize hooks, so a scene can be built on
 * the loop before frames start. Each pass of Run passes window state and input to the loop and
 * then runs one frame; the loop calls back through IFrameRenderer to compose and draw it. The
 * texture cache is shared by the shader cache and the draw list renderer, and its GPU copies last
 * until Dispose, which must come while the window still exists.
 */
using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Engine.Raylib.Audio;
using Engine.Raylib.Input;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib.Window;

/// <summary>
/// The desktop window: owns a frame loop on real time, feeds it raylib's input each frame, and renders the
/// composed draw list. Open it, build the first scene on <see cref="Loop"/>, then <see cref="Run"/>.
/// </summary>
public sealed class RaylibBackend : IFrameRenderer, IDisposable
{
    private readonly WindowOptions _options;
    private readonly InputFeeder _input = new();
    private readonly TextureCache _textures = new();
    private readonly ShaderCache _shaders;
    private readonly DrawListRenderer _renderer;
    private readonly DrawList _drawList = new();
    /// <summary>
    /// Starts at a value no ordinary rate has, so the first frame applies the target whatever it
    /// is.
    /// </summary>
    private int _appliedFrameRate = int.MinValue;
    private bool _focused;
    private bool _minimized;
    private bool _open;
    private int _framesRendered;

    /// <summary>
    /// Order matters: the loop must exist before the sound output that takes it, and the window
    /// before its focus, minimised state and size are read. Reading the first two here means
    /// SendWindowEvents reports only later changes.
    /// </summary>
    public RaylibBackend(WindowOptions options)
    {
        _options = options;
        _shaders = new ShaderCache(_textures);
        _renderer = new DrawListRenderer(_textures, _shaders);
        Loop = new GameLoop(new RealClock()) { Renderer = this };
        OpenWindow();
        SoundOutput.Use(RaylibSoundOutput.OpenOrSilent(Loop));
        Screen.WindowResizer = ResizeOnMonitor;
        Clipboard.Backend = new RaylibClipboard();
        _focused = IsWindowFocused();
        _minimized = IsWindowMinimized();
        UpdateScreenSize();
    }

    public GameLoop Loop { get; }

    /// <summary>GPU textures held for engine textures.</summary>
    public int GpuTextureCount => _textures.Count;

    /// <summary>Runs frames until the window is closed, the application quits or the frame limit is reached.</summary>
    public void Run()
    {
        while (!Loop.QuitRequested)
        {
            // The quit flag is tested only between frames, so a frame in which closing is
            // requested still runs to its end.
            if (WindowShouldClose()) Application.Quit();
            ApplyTargetFrameRate();
            UpdateScreenSize();
            SendWindowEvents();
            _input.Feed();
            Loop.RunFrame();
        }
    }

    void IFrameRenderer.Render()
    {
        BeginDrawing();
        // Immediate-mode GUI records its drawing here, so that it is part of this frame's composition.
        Loop.RunGui();
        FrameComposer.Compose(_drawList);
        // Clearing waits for Compose because the colour comes from the composed list.
        ClearBackground(ToRaylib(_drawList.ClearColor));
        _renderer.Draw(_drawList, GetScreenHeight());
        _framesRendered++;

        // The count was raised just above, so MaxFrames = 1 stops after the first frame; null
        // equals no count and never stops the run.
        var lastFrame = _framesRendered == _options.MaxFrames;
        if (_options.ScreenshotPath is { } path && (lastFrame || Loop.QuitRequested)) ScreenCapture.SavePng(path);
        if (lastFrame) Application.Quit();

        // Draw has flushed its batches by now, so no queued quad still needs a texture released
        // here.
        _textures.ReleaseDead();
        EndDrawing();
    }

    public void Dispose()
    {
        // Makes a second Dispose do nothing. Shaders and textures are unloaded before CloseWindow
        // because that takes the GL context with it.
        if (!_open) return;
        _open = false;
        _shaders.Dispose();
        SoundOutput.Use(new SilentSoundOutput());
        Screen.WindowResizer = null;
        _textures.Dispose();
        CloseWindow();
    }

    private void OpenWindow()
    {
        // Without a display raylib's initialisation crashes the process instead of failing.
        if (OperatingSystem.IsLinux() && !HasEnvironment("DISPLAY") && !HasEnvironment("WAYLAND_DISPLAY"))
            throw new InvalidOperationException(NoDisplay);
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = _options.Size ?? (450, 800);
        InitWindow(width, height, _options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException(NoDisplay);
        _open = true;
        // The game keeps Escape (the back button on phones) for itself.
        SetExitKey(KeyboardKey.Null);
        if (!WindowEvents.Listen())
            EngineLog.LogWarning("The window's input events cannot be heard one by one; a press shorter than a frame may be missed.");
        // With the 720x1280 design size this is 90x160, the same as the smallest size
        // WindowSize.FitToMonitor returns.
        SetWindowMinSize(Screen.DefaultWidth / 8, Screen.DefaultHeight / 8);
        if (_options.Size is null) FitToMonitor();
    }

    private const string NoDisplay = "Could not open a window: no display is available (set DISPLAY, or run under xvfb-run -a).";

    private static bool HasEnvironment(string name) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name));

    /// <summary>A size asked for by the game (a screen turned landscape): the window keeps the middle of its monitor.</summary>
    private static void ResizeOnMonitor(int width, int height)
    {
        SetWindowSize(width, height);
        var monitor = GetCurrentMonitor();
        var origin = GetMonitorPosition(monitor);
        var (monitorWidth, monitorHeight) = (GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        if (monitorWidth <= 0 || monitorHeight <= 0) return;
        // A 1280x720 window on a 1920x1080 monitor lands 320 right and 180 down from the monitor's
        // origin. For a window larger than the monitor the offset would be negative; Max holds it
        // at 0, keeping the top left corner on screen.
        SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - width) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - height) / 2));
    }

    private static void FitToMonitor()
    {
        var monitor = GetCurrentMonitor();
        var monitorHeight = GetMonitorHeight(monitor);
        if (monitorHeight <= 0) return;
        var (width, height) = WindowSize.FitToMonitor(monitorHeight);
        SetWindowSize(width, height);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + (GetMonitorWidth(monitor) - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);
    }

    private void ApplyTargetFrameRate()
    {
        var rate = Application.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        // Negative rates such as -1 become 0, which raylib takes as no frame limit.
        SetTargetFPS(Math.Max(rate, 0));
    }

    private static void UpdateScreenSize()
    {
        int width = GetScreenWidth(), height = GetScreenHeight();
        Screen.ReportSize(width, height);
    }

    private void SendWindowEvents()
    {
        var focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Loop.SendApplicationFocus(focused);
        }
        var minimized = IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Loop.SendApplicationPause(minimized);
        }
    }

    private static RlColor ToRaylib(Color c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, c32.A);
    }
}
