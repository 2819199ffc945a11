using Engine.Platform;
using Host.Boot;
using Host.Platform.Notch;

namespace Host.Platform.Sdk;

/// <summary>The calls into the publisher SDK: static calls on its Android-side bridge class, JSON texts as arguments.</summary>
public sealed class KorvaneSdkAgent
{
    public const string BridgeClassName = "com.korvane.sdk.plugin.KorvaneSdkBridge";

    private static readonly KorvaneSdkAgent _instance = new();

    private readonly AndroidCalls _bridge = new(BridgeClassName);

    private KorvaneSdkAgent() { }

    public static KorvaneSdkAgent GetInstance() => _instance;

    /// <summary>The application id and key come from the settings; the key is never logged.</summary>
    public void init() =>
        _bridge.Send("init", SdkJson.Write(new AppInfo { appId = GameSetting.KorvaneAppId, appSecret = GameSetting.KorvaneAppSecret }));

    public void doLogin() => _bridge.Send("login");

    public void doLogout() => _bridge.Send("logout");

    public void doCharge(string orderId, string goodName, long amount, string serverId, string roleName, string roleLevel,
        string extension, string? pcallback, string? flag)
    {
        // Null texts become empty ones, so the record holds no null; the amount is passed on as
        // given, with no range check.
        var order = new OrderInfo
        {
            order_id = orderId ?? "", good_name = goodName ?? "", amount = amount, server_id = serverId ?? "",
            role_name = roleName ?? "", role_level = roleLevel ?? "", extension = extension ?? "",
            p_callback = pcallback ?? "", flag = flag ?? "",
        };
        _bridge.Send("pay", SdkJson.Write(order));
    }

    public void exit() => _bridge.Send("exit");

    public void setRoleData(string type, string role_id, string role_name, string role_level, string server_id, string server_name,
        string balance, string vip, string role_create_time, string sword, string channel)
    {
        var role = new GameRoleInfo
        {
            type = type ?? "", role_id = role_id ?? "", role_name = role_name ?? "", role_level = role_level ?? "",
            server_id = server_id ?? "", server_name = server_name ?? "", balance = balance ?? "", vip = vip ?? "",
            role_create_time = role_create_time ?? "", sword = sword ?? "", channel = channel ?? "",
        };
        // Written once, so that the log shows the same text that is sent.
        var json = SdkJson.Write(role);
        EngineLog.Log("android setRoleData:" + json);
        _bridge.Send("setRoleData", json);
    }

    public void getPushToken() => _bridge.Send("getPushToken");

    /// <summary>
    /// Method name and parameters go over as two separate texts; the parameters are not checked to
    /// be JSON here.
    /// </summary>
    public void korvaneInvokeMethod(string methodName, string jsonParams) =>
        _bridge.Send("korvaneInvokeMethod", methodName ?? "", jsonParams ?? "");

    /// <summary>The device id, or the empty text when the Android side fails.</summary>
    public string getUuid() => _bridge.Ask("getUuid", "");

    public int getNotchWidth() => -1;

    /// <summary>
    /// Needs Screen and AndroidSafeArea only, so it can be called before init.
    /// </summary>
    public int getNotchHeight()
    {
        var area = AndroidSafeArea.safeArea;
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "getNoticeHeight=====>x:{0},y:{1},width:{2},height:{3}", area.X, area.Y, area.Width, area.Height));
        var engineArea = Screen.SafeArea;
        // The area's origin is at the bottom left, so Y = 0 means nothing is cut off below. The
        // rows missing from the engine's area are then the answer: a screen of 2400 with a safe
        // height of 2300 gives 100. In the other cases Y itself is returned, which is 0 when both
        // areas reach the full height. The casts drop any fraction.
        if (area.Y == 0 && engineArea.Height < Screen.Height) return (int)(Screen.Height - engineArea.Height);
        return (int)area.Y;
    }

    /// <summary>Nothing to report to on this platform.</summary>
    public void reportEvent(string content) { }
}
