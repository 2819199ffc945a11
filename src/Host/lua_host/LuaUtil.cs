using System.Collections;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using Host.Boot;
using Lua.Binding;

namespace Host.LuaHost;

/// <summary>
/// The scripts' utility API: scene objects through plain numbers, UI rectangles, hit tests, navigation, files,
/// digests, images, logging, device facts, the screen-size watcher and the restart of the Lua module. Output
/// parameters reach Lua as extra results. Scripts may make instances; they carry no behaviour.
/// </summary>
[LuaExport]
public sealed partial class LuaUtil
{
    private static int lastScreenWidth;
    private static int lastScreenHeight;
    private static FrameTask? _watcher;

    static LuaUtil() => StaticDefaults.ResetWithEachLoop(typeof(LuaUtil));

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
        // One watcher at a time: a later call while it runs only takes the current size as the last one seen.
        if (GameStart.Instance is { } boot && _watcher is not { IsRunning: true }) _watcher = boot.StartFrameTask(WatchScreenSize());
        lastScreenWidth = Screen.Width;
        lastScreenHeight = Screen.Height;
    }

    private static IEnumerator WatchScreenSize()
    {
        var second = Wait.Seconds(1f);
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

    /// <summary>Asks the boot component to restart the Lua module.</summary>
    public static void ResetLuaModule() => GameStart.Instance?.ResetLuaMoudle();
}
