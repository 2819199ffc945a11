using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.Platform.Sdk;
using Lua.Binding;
using Lua.References;

namespace Host.Platform;

/// <summary>
/// The one entry to the publisher SDK for the host and the scripts: forwards requests to
/// <see cref="KorvaneSdkAgent"/> and turns the SDK's answer events into calls of the Lua functions the scripts
/// stored here (see SDKManager.Events.cs), and sends the host's progress and tracking reports.
/// </summary>
[LuaExport]
public sealed partial class SDKManager : Behaviour, IBootSdk
{
    private static SDKManager? _instance;

    static SDKManager() => GameLoop.Created += _ => _instance = null;

    /// <summary>Made on first use: a new scene object "SDKManager" that survives scene loads.</summary>
    public static SDKManager Instance => _instance.IsAlive() ? _instance! : _instance = PersistentObjects.Create<SDKManager>("SDKManager");

    /// <summary>The SDK receiver this facade is wired to.</summary>
    public KorvaneSdkCallback? korvaneSdkCallback { get; private set; }

    // Given to InitSDK; not visible to the scripts.
    internal Action? m_sdkInitSucHandle;
    internal Action<int, string>? m_sdkInitFailHandle;
    internal Action<bool, bool>? m_forceUpdateHandle;

    public LuaFunction? luaInitSuccHandle;
    public LuaFunction? luaInitFailureHandle;
    public LuaFunction? luaLoginSuccHandle;
    public LuaFunction? luaLoginFailureHandle;
    public LuaFunction? luaLogoutHandle;
    public LuaFunction? luaPaySuccHandle;
    public LuaFunction? luaPayFailureHandle;
    public LuaFunction? luaGameExitHandle;
    public LuaFunction? luaChannelExitHandle;
    public LuaFunction? luaGetPushTokenHandle;
    public LuaFunction? luaCompatCallbackHandle;
    public LuaFunction? luaBackKeyHandle;
    public LuaFunction? luaGetDeviceUUID;
    public LuaFunction? luaKorvaneInvokeMethodHandle;

    public bool isFoldScreen;

    // Kept for the scripts; the host neither reads nor writes them.
    public bool IsVertify;
    public string VertifyKey = "";
    public string AccessToken = "";
    public string ZkAccessToken = "";
    public string PkgVersion = "";
    public string Ad = "";
    public string AppId = "";
    public string AppKey = "";
    public string AppleUrl = "";
    public JsonNode? initSdkData;
    public JsonNode? loginSdkData;

    private static KorvaneSdkAgent Agent => KorvaneSdkAgent.GetInstance();

    protected override void Awake() => _instance ??= this;

    protected override void OnDestroy()
    {
        if (korvaneSdkCallback is { } receiver) Unsubscribe(receiver);
        korvaneSdkCallback = null;
        foreach (var handle in LuaHandles()) handle?.Dispose();
        luaInitSuccHandle = luaInitFailureHandle = luaLoginSuccHandle = luaLoginFailureHandle = luaLogoutHandle = null;
        luaPaySuccHandle = luaPayFailureHandle = luaGameExitHandle = luaChannelExitHandle = luaGetPushTokenHandle = null;
        luaCompatCallbackHandle = luaBackKeyHandle = luaGetDeviceUUID = luaKorvaneInvokeMethodHandle = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal LuaFunction?[] LuaHandles() =>
    [
        luaInitSuccHandle, luaInitFailureHandle, luaLoginSuccHandle, luaLoginFailureHandle, luaLogoutHandle,
        luaPaySuccHandle, luaPayFailureHandle, luaGameExitHandle, luaChannelExitHandle, luaGetPushTokenHandle,
        luaCompatCallbackHandle, luaBackKeyHandle, luaGetDeviceUUID, luaKorvaneInvokeMethodHandle,
    ];

    private static void Log(string text) => EngineLog.Log("SDKManager " + text);

    // ---- requests ----

    /// <summary>Stores the init answer and force-update callbacks; sends nothing.</summary>
    public void InitSDK(Action? successHandle, Action<int, string>? failHandle, Action<bool, bool>? forceUpdateHandle)
    {
        m_sdkInitSucHandle = successHandle;
        m_sdkInitFailHandle = failHandle;
        m_forceUpdateHandle = forceUpdateHandle;
    }

    public void LuaInitSDK() => Agent.init();

    public void Login() => Agent.doLogin();

    public void Logout() => Agent.doLogout();

    /// <summary><paramref name="type"/>: "1" role created, "2" level up, "3" server entered.</summary>
    public void SetRoleData(string type, string role_id, string role_name, string role_level, string server_id, string server_name,
        string balance, string vip, string role_create_time, string sword, string channel) =>
        Agent.setRoleData(type, role_id, role_name, role_level, server_id, server_name, balance, vip, role_create_time, sword, channel);

    /// <summary>The product id is not sent; the payment notification address and the flag go empty.</summary>
    public void Charge(string orderId, string goodName, long amount, string productId, string serverId, string roleName,
        string roleLevel, string extension) =>
        Agent.doCharge(orderId, goodName, amount, serverId, roleName, roleLevel, extension, null, null);

    /// <summary>The one-text form has no meaning on this platform.</summary>
    public void Charge(string param) { }

    public void KorvaneInvokeMethod(string methodName, string jsonParams)
    {
        Log("KorvaneInvokeMethod," + methodName);
        Agent.korvaneInvokeMethod(methodName, jsonParams);
    }

    /// <summary>The device id; the empty text when the Android side cannot give it.</summary>
    public string GetDeviceUUID() => Agent.getUuid();

    public void Exit()
    {
        Log("[调用退出]KorvaneSdkAgent.GetInstance().exit()");
        Agent.exit();
    }

    public void GetPushToken() => Agent.getPushToken();

    public double GetSafeAreaTop() => Agent.getNotchHeight();

    public int GetNotchHeight() => Agent.getNotchHeight();

    public int GetNotchWidth() => Agent.getNotchWidth();

    public void GetWindowSize(out int width, out int height, out float pixelRatio)
    {
        width = 0;
        height = 0;
        pixelRatio = 0;
    }

    public static bool IsVivoRuntime() => false;
    internal static bool IsHonorRuntime() => false;
    internal static bool IsXiaoMiRuntime() => false;

    public void ReportEvent(string content)
    {
        if (GameSetting.IsAudit) Agent.reportEvent(content);
    }

    // Not available on this platform.
    public void PlayVideo(string videoName, string suffix) { }
    public void OpenWebview(string url, string js, string config) { }
    public void OpenApplePay(string productID, string orderID, string config) { }
    public void OpenChannelPay(string gameOrderId, string sdkOrderId, string productID, string productName, string money,
        string serverNO, string serverName)
    { }

    // ---- reports ----

    /// <summary>Init progress ("clientEvent"), sent only when the init reply asks for it.</summary>
    public void KorvaneInvokeInitReport(string eventName)
    {
        if (GameSetting.GetInitData("NeedReportInitSDK") != "1") return;
        KorvaneInvokeMethod("clientEvent", "{\"data\":{\"level\":\"0\",\"power\":\"0\"},\"event\":" + SdkJson.Quote(eventName) + "}");
    }

    /// <summary>Tracking ("lumeno_trackEvent"), sent only in the builds whose language sign is "Cnft".</summary>
    internal void KorvaneInvokeLumenoReport(string eventName)
    {
        if (GameSetting.LanguageSign != "Cnft") return;
        KorvaneInvokeMethod("lumeno_trackEvent", "{\"eventName\":" + SdkJson.Quote(eventName) + ",\"params\":{}}");
    }

    // ---- the boot chain's view ----

    bool IBootSdk.HasCallback => korvaneSdkCallback is not null;
    void IBootSdk.InitCallback(GameObject callbackObject) => InitCallback(callbackObject.GetOrAddComponent<KorvaneSdkCallback>());
    void IBootSdk.InvokeInitReport(string eventName) => KorvaneInvokeInitReport(eventName);
    void IBootSdk.InvokeTrackingReport(string eventName) => KorvaneInvokeLumenoReport(eventName);
    void IBootSdk.InitPlatform(GameObject assistCallbackObject) =>
        PlatformManager.Instance.Init(assistCallbackObject.GetOrAddComponent<KorvaneAssistSdkCallback>());
}
