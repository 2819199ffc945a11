using Engine.Android.Desktop;
using Engine.Loop;

namespace Engine.Android;

/// <summary>
/// The process-wide Android side. On a desktop it is the <see cref="DesktopAndroidBackend"/> stand-in, made
/// on first use and replaced (its UI thread stopped) whenever a new frame loop resets the engine.
/// </summary>
public static class AndroidBridge
{
    /// <summary>The engine's Android player class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "org.engine.player.EnginePlayer";

    private static readonly Lock Gate = new();
    private static IAndroidBackend? _backend;

    static AndroidBridge() => GameLoop.Created += _ => Backend = null;

    /// <summary>The Android side; setting null goes back to a fresh desktop stand-in on next use.</summary>
    public static IAndroidBackend? Backend
    {
        get
        {
            lock (Gate) return _backend ??= new DesktopAndroidBackend();
        }
        set
        {
            IAndroidBackend? old;
            lock (Gate)
            {
                old = _backend;
                _backend = value;
            }
            if (!ReferenceEquals(old, value)) (old as IDisposable)?.Dispose();
        }
    }

    /// <summary>The desktop stand-in when that is the Android side, else null.</summary>
    public static DesktopAndroidBackend? DesktopStandIn => Backend as DesktopAndroidBackend;

    internal static IAndroidBackend Current => Backend!;

    /// <summary>The Android-side form of a managed argument.</summary>
    internal static object?[] Unwrap(object?[] args)
    {
        var result = new object?[args.Length];
        for (var i = 0; i < args.Length; i++) result[i] = args[i] is AndroidObject o ? o.Handle : args[i];
        return result;
    }

    /// <summary>The managed form of an Android-side result.</summary>
    internal static T Wrap<T>(object? value)
    {
        if (typeof(T) == typeof(AndroidObject)) return (T)(object)(value is null ? null! : new AndroidObject(value));
        if (value is null) return default!;
        if (value is T t) return t;
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
