using Engine.Platform;

namespace Engine.Raylib.Window;

/// <summary>Window sizes with the portrait design ratio of the screen (720:1280).</summary>
public static class WindowSize
{
    private const double MonitorShare = 0.75;

    /// <summary>The largest design-ratio size whose height is three quarters of the monitor, in whole ratio steps (450x800 on a 1080-pixel monitor).</summary>
    public static (int Width, int Height) FitToMonitor(int monitorHeight)
    {
        var stepW = Screen.DefaultWidth / 80;   // 9
        var stepH = Screen.DefaultHeight / 80;  // 16
        var steps = Math.Max(10, (int)(monitorHeight * MonitorShare) / stepH);
        return (steps * stepW, steps * stepH);
    }
}
