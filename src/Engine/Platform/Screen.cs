namespace Engine;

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
        _safeArea = null;
        Resized = null;
        WindowResizer = null;
        SleepTimeout = SleepTimeouts.SystemSetting;
    }
}

public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
