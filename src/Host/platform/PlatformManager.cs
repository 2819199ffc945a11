using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.Platform.Sdk;
using Lua.Binding;
using Lua.References;

namespace Host.Platform;

/// <summary>The assist library's side of the SDK for the scripts: permissions and the last signal strength.</summary>
[LuaExport]
public sealed class PlatformManager : Behaviour
{
    private static PlatformManager? _instance;

    static PlatformManager() => GameLoop.Created += _ => _instance = null;

    /// <summary>Made on first use: a new scene object "PlatformManager" that survives scene loads.</summary>
    public static PlatformManager Instance =>
        _instance.IsAlive() ? _instance! : _instance = PersistentObjects.Create<PlatformManager>("PlatformManager");

    /// <summary>The last signal strength the assist library reported.</summary>
    public int currentSignal = 21;

    internal KorvaneAssistSdkCallback? m_sdkCallbackHandle;

    /// <summary>Called with each new signal strength; the scripts cannot set it.</summary>
    internal LuaFunction? luaOnSignalStrengthHandle;

    protected override void Awake() => _instance ??= this;

    protected override void OnDestroy()
    {
        if (m_sdkCallbackHandle is { } receiver) receiver.GetSignalStrengthEvent -= OnSignalStrengthCallback;
        luaOnSignalStrengthHandle?.Dispose();
        luaOnSignalStrengthHandle = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal void Init(KorvaneAssistSdkCallback sdkCallback)
    {
        EngineLog.Log("PlatformManager Init...");
        if (ReferenceEquals(m_sdkCallbackHandle, sdkCallback)) return;
        if (m_sdkCallbackHandle is { } old) old.GetSignalStrengthEvent -= OnSignalStrengthCallback;
        m_sdkCallbackHandle = sdkCallback;
        sdkCallback.GetSignalStrengthEvent += OnSignalStrengthCallback;
    }

    public bool IsLackPermission(string permission) => KorvaneAssistSdkAgent.GetInstance().isLackPermission(permission);

    public void RequestPermission(string permission) => KorvaneAssistSdkAgent.GetInstance().requestPermission(permission);

    private void OnSignalStrengthCallback(int value)
    {
        EngineLog.Log("OnSignalStrengthCallback: " + value);
        currentSignal = value;
        if (luaOnSignalStrengthHandle is { IsAlive: true } handle) handle.Call(value);
    }
}
