using Engine.Android;

namespace Host.Platform;

/// <summary>The Android facts the host asks for: the API level and the running activity.</summary>
internal static class AndroidPlatform
{
    /// <summary>SDK_INT of the device.</summary>
    public static int ApiLevel()
    {
        using var version = new AndroidClass("android.os.Build$VERSION");
        return version.GetStatic<int>("SDK_INT");
    }

    /// <summary>The running activity; the caller disposes it.</summary>
    public static AndroidObject CurrentActivity()
    {
        using var player = new AndroidClass(AndroidBridge.PlayerClassName);
        return player.GetStatic<AndroidObject>("currentActivity") ?? throw new AndroidCallException("no running activity");
    }
}
