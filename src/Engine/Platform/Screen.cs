using Engine.Core;

namespace Engine.Platform;

/// <summary>The window's client area (or, headless, a configured size) and the safe area within it.</summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;
    private static Rect? _safeArea;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static float Dpi { get; set; } = 160f;

    /// <summary>The area not covered by notches and rounded corners, in pixels with the origin at the bottom left.</summary>
    public static Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Never-sleep and similar device hints; kept so callers can read back what they asked for.</summary>
    public static int SleepTimeout { get; set; } = SleepTimeouts.SystemSetting;

    public static event Action? Resized;

    /// <summary>Whether the screen follows the device as it is turned (within <see cref="AllowedOrientations"/>).</summary>
    public static bool TurnsWithDevice { get; set; }

    /// <summary>
    /// The ways up the screen may be held. A desktop window cannot be turned: when both portrait ways are forbidden
    /// and the window is taller than wide, it is turned to landscape at once.
    /// </summary>
    public static ScreenOrientations AllowedOrientations
    {
        get => _allowed;
        set
        {
            _allowed = value;
            if ((value & ScreenOrientations.AnyPortrait) == 0 && Height > Width) SetSize(Height, Width);
        }
    }

    private static ScreenOrientations _allowed = ScreenOrientations.All;

    /// <summary>Set by the window backend: makes the window's client area that size.</summary>
    internal static Action<int, int>? WindowResizer { get; set; }

    /// <summary>Sets the screen size: a window is resized to it; without one (headless) the size is simply taken.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        WindowResizer?.Invoke(width, height);
        ReportSize(width, height);
    }

    /// <summary>The window backend reports the size the window has now.</summary>
    internal static void ReportSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = 160f;
        _safeArea = null;
        Resized = null;
        WindowResizer = null;
        SleepTimeout = SleepTimeouts.SystemSetting;
        TurnsWithDevice = false;
        _allowed = ScreenOrientations.All;
    }
}

/// <summary>The ways up a screen can be held.</summary>
[Flags]
public enum ScreenOrientations
{
    None = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 4,
    LandscapeRight = 8,
    AnyPortrait = Portrait | PortraitUpsideDown,
    AnyLandscape = LandscapeLeft | LandscapeRight,
    All = AnyPortrait | AnyLandscape,
}

public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
