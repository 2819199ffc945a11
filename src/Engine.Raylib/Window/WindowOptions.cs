using Engine.Platform;

namespace Engine.Raylib.Window;

/// <summary>How the window opens and, for unattended runs, when it stops and what it captures.</summary>
public sealed record WindowOptions
{
    /// <summary>Client size in pixels; null fits a portrait window to the monitor.</summary>
    public (int Width, int Height)? Size { get; init; }

    public string Title { get; init; } = Application.ProductName;

    /// <summary>Stop after this many frames (the last one sends the quit event); null runs until quit.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; init; }
}
