using System.Collections;
using Engine;
using Host.Boot;

namespace Host.LuaHost;

/// <summary>The static utility API of the scripts (the members the boot needs so far).</summary>
public static partial class LuaUtil
{
    private static int lastScreenWidth;
    private static int lastScreenHeight;

    /// <summary>Errors only at level 0 or below, else every message; the level and the log switch go to the settings.</summary>
    public static void SetLogLevel(int level)
    {
        EngineLog.Log($"SetLogLevel 1: {level}");
        EngineLog.Filter = level <= 0 ? LogType.Error : LogType.Log;
        EngineLog.Log($"SetLogLevel 2: {level}");
        GameSetting.ShowLog = level > 0;
        EngineLog.Log($"SetLogLevel 3: {level}");
        GameSetting.LogLevel = level;
        EngineLog.Log($"SetLogLevel 4: {level}");
    }

    /// <summary>Starts, on the boot component, the once-a-second watcher that refits the masks when the screen size changes.</summary>
    public static void AddWindowResizeListener()
    {
        if (GameStart.Instance is { } boot) boot.StartCoroutine(WatchScreenSize());
        lastScreenWidth = Screen.Width;
        lastScreenHeight = Screen.Height;
    }

    private static IEnumerator WatchScreenSize()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            if (Screen.Width == lastScreenWidth && Screen.Height == lastScreenHeight) continue;
            EngineLog.Log(string.Format("Screen size changed: {0}x{1} -> {2}x{3}", lastScreenWidth, lastScreenHeight, Screen.Width, Screen.Height));
            lastScreenWidth = Screen.Width;
            lastScreenHeight = Screen.Height;
            OnWindowResize();
        }
    }

    public static void OnWindowResize() => GameStart.Instance?.UpdateMask();

    public static void OnWindowResize(float width, float height) => GameStart.Instance?.UpdateMask(width, height);

    /// <summary>The WeChat device-level query; nothing on this platform.</summary>
    public static void GetWxDeviceLevel() { }
}
