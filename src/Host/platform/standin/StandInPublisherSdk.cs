using System.Text.Json.Nodes;
using Engine.Android;
using Engine.Android.Desktop;
using Engine.Platform;
using Host.Boot;
using Host.Platform.Sdk;

namespace Host.Platform.StandIn;

/// <summary>
/// The publisher's SDK and assist library on the desktop's Android stand-in. Requests are recorded by the
/// stand-in; the answers are the messages the real SDK sends, sent from the Android UI thread to the receiver
/// objects, as <see cref="Settings"/> say. With a settings file the file is read again whenever it changed.
/// </summary>
public sealed class StandInPublisherSdk
{
    private readonly DesktopAndroidBackend _backend;
    private readonly string? _settingsPath;
    private DateTime _settingsStamp;
    private StandInSdkSettings _settings;

    private StandInPublisherSdk(DesktopAndroidBackend backend, StandInSdkSettings settings, string? settingsPath)
    {
        _backend = backend;
        _settings = settings;
        _settingsPath = settingsPath;
        if (settingsPath is not null) _settingsStamp = Stamp(settingsPath);
        backend.DefineClass(KorvaneSdkAgent.BridgeClassName)
            .On("init", _ => Answer(Settings.Init, KorvaneSdkCallback.INIT, null))
            .On("login", _ => Answer(Settings.Login, KorvaneSdkCallback.LOGIN, m =>
            {
                m["union_id"] = Settings.UnionId;
                m["token"] = Settings.Token;
                m["account"] = Settings.Account;
            }))
            .On("logout", _ => Answer(Settings.Logout, KorvaneSdkCallback.LOGOUT, null))
            .On("pay", _ => Answer(Settings.Pay, KorvaneSdkCallback.PAY, null))
            .On("exit", _ => Answer(Settings.Exit, KorvaneSdkCallback.EXIT, m => m["exit_type"] = Settings.ExitType))
            .On("getPushToken", _ => Answer(Settings.PushToken, KorvaneSdkCallback.PUSH, m => m["push_token"] = Settings.PushTokenValue))
            .On("setRoleData", _ => { })
            .On("korvaneInvokeMethod", _ => { })
            .On("getUuid", _ => Settings.DeviceIdFails
                ? throw new AndroidCallException("java.lang.SecurityException: the stand-in refuses the device id")
                : Settings.DeviceId);
        backend.DefineClass(KorvaneAssistSdkAgent.AssistClassName)
            .On("isLackPermission", args => args is [_, string permission] && Settings.MissingPermissions.Contains(permission))
            .On("requestPermission", args =>
            {
                if (Settings.GrantOnRequest && args is [_, string permission]) Settings.MissingPermissions.Remove(permission);
            });
    }

    /// <summary>The answers; with a settings file, its latest content.</summary>
    public StandInSdkSettings Settings
    {
        get
        {
            if (_settingsPath is { } path && Stamp(path) != _settingsStamp)
            {
                _settingsStamp = Stamp(path);
                _settings = StandInSdkSettings.Load(path);
            }
            return _settings;
        }
        set => _settings = value;
    }

    /// <summary>Plays the publisher's libraries on a desktop stand-in, answering as <paramref name="settings"/> say.</summary>
    public static StandInPublisherSdk Install(DesktopAndroidBackend backend, StandInSdkSettings? settings = null) =>
        new(backend, settings ?? new StandInSdkSettings(), null);

    /// <summary>
    /// On a desktop whose stand-in does not play the publisher's libraries yet, installs them, the image picker and
    /// the file dialog with the settings file of the user data folder.
    /// </summary>
    public static void InstallOnDesktop()
    {
        if (AndroidBridge.DesktopStandIn is not { } backend || backend.HasClass(KorvaneSdkAgent.BridgeClassName)) return;
        var path = StandInSdkSettings.DefaultPath;
        var sdk = new StandInPublisherSdk(backend, StandInSdkSettings.Load(path), path);
        StandInImagePicker.Install(backend, () => sdk.Settings);
        if (!OperatingSystem.IsWindows()) FileDialogs.Current = new StandInFileDialog(() => sdk.Settings);
        EngineLog.Log("The publisher SDK and image picker stand-ins answer on this desktop; their settings file: " + path);
    }

    /// <summary>Sends any message to the SDK receiver, as the SDK would.</summary>
    public void Send(string message) =>
        _backend.SendMessageFromUiThread(GameStart.SdkCallbackName, nameof(KorvaneSdkCallback.onKorvaneMessageCallback), message);

    /// <summary>Sends any message to the assist receiver, as the assist library would.</summary>
    public void SendAssist(string message) =>
        _backend.SendMessageFromUiThread(GameStart.AssistSdkCallbackName, nameof(KorvaneAssistSdkCallback.onAssistSdkMessageCallback), message);

    public void SendSignalStrength(int strength) =>
        SendAssist(new JsonObject { ["action_code"] = KorvaneAssistSdkCallback.GET_SIGNAL_STRENGTH, ["result_code"] = 0, ["signal_strength"] = strength }.ToJsonString());

    private void Answer(StandInAnswer answer, int actionCode, Action<JsonObject>? successBody)
    {
        var message = new JsonObject { ["action_code"] = actionCode };
        switch (answer.Outcome)
        {
            case StandInOutcome.Silent:
                return;
            case StandInOutcome.Raw:
                Send(answer.Raw);
                return;
            case StandInOutcome.Success:
                message["result_code"] = KorvaneSdkCallback.CODE_SUCC;
                successBody?.Invoke(message);
                break;
            case StandInOutcome.Cancel:
                message["result_code"] = 1;
                message["error_code"] = StandInSdkSettings.CancelCode;
                message["error_msg"] = StandInSdkSettings.CancelMsg;
                break;
            default:
                message["result_code"] = 1;
                message["error_code"] = answer.ErrorCode;
                message["error_msg"] = answer.ErrorMsg;
                break;
        }
        Send(message.ToJsonString());
    }

    private static DateTime Stamp(string path) => File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
}
