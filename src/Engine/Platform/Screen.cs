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

    /// <summary>Set by the backend when the window changes size (or by tests for headless runs).</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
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
        SleepTimeout = SleepTimeouts.SystemSetting;
    }
}

public static class SleepTimeouts
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
