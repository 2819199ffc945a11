using Engine.Android;

namespace Host.Platform;

/// <summary>The Android facts the host asks for: the API level and the running activity.</summary>
internal static class AndroidPlatform
{
    /// <summary>SDK_INT of the device.</summary>
    public static int ApiLevel() => new AndroidClass("android.os.Build$VERSION").GetStatic<int>("SDK_INT");

    /// <summary>The running activity; the caller disposes it.</summary>
    public static AndroidObject CurrentActivity() =>
        new AndroidClass(AndroidBridge.PlayerClassName).GetStatic<AndroidObject>("currentActivity")
        ?? throw new AndroidCallException("no running activity");
}
