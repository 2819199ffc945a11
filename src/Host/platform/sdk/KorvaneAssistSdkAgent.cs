using Engine.Android;
using Engine.Platform;

namespace Host.Platform.Sdk;

/// <summary>The calls into the publisher's assist library; each passes the running activity first.</summary>
public sealed class KorvaneAssistSdkAgent
{
    public const string AssistClassName = "com.korvane.assist.KorvaneAssist";

    private static readonly KorvaneAssistSdkAgent _instance = new();

    private readonly AndroidCalls _assist = new(AssistClassName);

    private KorvaneAssistSdkAgent() { }

    public static KorvaneAssistSdkAgent GetInstance() => _instance;

    /// <summary>True when the permission is missing; false too when the Android side cannot say.</summary>
    public bool isLackPermission(string permission)
    {
        using var activity = CurrentActivity();
        return activity is not null && _assist.Ask("isLackPermission", false, activity, permission);
    }

    public void requestPermission(string permission)
    {
        using var activity = CurrentActivity();
        if (activity is not null) _assist.Send("requestPermission", activity, permission);
    }

    private static AndroidObject? CurrentActivity()
    {
        try
        {
            return AndroidPlatform.CurrentActivity();
        }
        catch (AndroidCallException e)
        {
            EngineLog.LogError("The running activity is not available: " + e.Message);
            return null;
        }
    }
}
