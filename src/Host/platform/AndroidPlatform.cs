using Engine.Android;

namespace Host.Platform;

/// <summary>The Android facts the host asks for: the API level and the running activity.</summary>
internal static class AndroidPlatform
{
    /// <summary>SDK_INT of the device.</summary>
    public static int ApiLevel() => new AndroidJavaClass("android.os.Build$VERSION").GetStatic<int>("SDK_INT");

    /// <summary>The running activity; the caller disposes it.</summary>
    public static AndroidJavaObject CurrentActivity() =>
        new AndroidJavaClass(AndroidBridge.PlayerClassName).GetStatic<AndroidJavaObject>("currentActivity")
        ?? throw new AndroidJavaException("no running activity");
}
