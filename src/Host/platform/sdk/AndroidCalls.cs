using Engine.Android;
using Engine.Platform;

namespace Host.Platform.Sdk;

/// <summary>
/// Static calls on an Android-side class, each through a class reference released after it, that never throw: a failure of the Android side is logged as an
/// error with the method name and the caller gets the fallback value, so that the boot and the game go on.
/// </summary>
internal sealed class AndroidCalls(string className)
{
    public bool Send(string method, params object?[] args)
    {
        try
        {
            using var bridge = new AndroidClass(className);
            bridge.CallStatic(method, args);
            return true;
        }
        catch (Exception e)
        {
            Report(method, e);
            return false;
        }
    }

    public T Ask<T>(string method, T fallback, params object?[] args)
    {
        try
        {
            using var bridge = new AndroidClass(className);
            return bridge.CallStatic<T>(method, args) ?? fallback;
        }
        catch (Exception e)
        {
            Report(method, e);
            return fallback;
        }
    }

    // Only the exception's own text: the arguments may hold keys or tokens.
    private void Report(string method, Exception e) =>
        EngineLog.LogError($"Android call {className}.{method} failed: {e.GetType().Name}: {e.Message}");
}
