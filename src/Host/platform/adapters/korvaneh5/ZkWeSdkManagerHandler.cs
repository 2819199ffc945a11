using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;

namespace KorvaneH5;

/// <summary>
/// Relays the extension-method calls of the web SDK and their answers to <see cref="mExtMethodCallback"/>.
/// Nothing on this platform sets the callback. A call is passed on only when its method name is a plain name
/// and its parameter one whole JSON value, so that neither can add to or end the text that the web side reads.
/// </summary>
public sealed partial class ZkWeSdkManagerHandler : Behaviour
{
    public static ZkWeSdkManagerHandler? instance;

    public Action<string>? mExtMethodCallback;

    static ZkWeSdkManagerHandler() => GameLoop.Created += _ => instance = null;

    /// <summary>Made on first use: a new scene object "ZkWeSdkManagerHandler" that survives scene loads.</summary>
    public static ZkWeSdkManagerHandler Instance =>
        instance.IsAlive() ? instance! : instance = PersistentObjects.Create<ZkWeSdkManagerHandler>(nameof(ZkWeSdkManagerHandler));

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void setExtMethodCallback(Action<string> callback) => mExtMethodCallback = callback;

    public void InvokeExtMethod(string methodName, string param) => ZkInvokeExtMethod(methodName, param);

    public void ZkInvokeExtMethod(string methodName, string param)
    {
        EngineLog.Log("InvokeExtMethod");
        if (mExtMethodCallback is not { } callback) return;
        if (!PlainName().IsMatch(methodName ?? "") || !IsOneJsonValue(param))
        {
            EngineLog.LogError($"InvokeExtMethod refused: the method name must be a plain name and the parameter one JSON value ({methodName}).");
            return;
        }
        callback("{'method':" + methodName + ", 'param':" + param + "}");
    }

    /// <summary>The answer entry of the web side.</summary>
    public void ExtMethodCallback(string data)
    {
        EngineLog.Log("ExtMethodCallback=" + data);
        mExtMethodCallback?.Invoke(data);
    }

    /// <summary>The web build's UI type; nothing to set on this platform.</summary>
    public void SetUiType(string paths) { }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_.]*$")]
    private static partial Regex PlainName();

    private static bool IsOneJsonValue(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
