using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Host.UI.Language;

namespace Host.Boot;

public sealed partial class PhpManager
{
    internal const string EmptyReplyText = "获取初始化数据失败，请重登游戏尝试！";
    internal const string UnreadableReplyText = "解析初始化数据失败，请重登游戏尝试！";

    /// <summary>
    /// Keys of the init reply whose values are secrets: masked wherever the reply is logged, and kept out of
    /// <see cref="GameSetting.RequestedInitData"/> (the scripts read it), for the host's own readers only.
    /// </summary>
    internal static readonly IReadOnlySet<string> SecretReplyKeys = new HashSet<string>(StringComparer.Ordinal) { CommonPath.multiChannelSign };

    /// <summary>
    /// Applies an init reply: stores its <c>data</c>, sets the content host, the debug switches, the review and
    /// test-channel rules, then runs the continuation and asks for the loading pictures. An empty body goes to
    /// the error callback; a body that is not JSON ends in a notice that quits.
    /// </summary>
    public void PostInitCallback(string jsonData)
    {
        if (string.IsNullOrWhiteSpace(jsonData))
        {
            errorCallbak?.Invoke(EmptyReplyText);
            return;
        }
        JsonNode? reply;
        try
        {
            reply = JsonText.Parse(jsonData);
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"postInitCallback: the reply ({jsonData.Length} characters) is not JSON: {e.Message}");
            MainProcess.ShowNotice(LangUtilText.Get(UnreadableReplyText), LangUtilText.Get("退出游戏"), Application.Quit);
            return;
        }
        EngineLog.Log("postInitCallback:" + ToLogText(reply));

        ApplyReply(reply);
        initCallbak?.Invoke();
        if (GameSetting.UseInit) StartFrameTask(GetLoadingPicture());
    }

    private static void ApplyReply(JsonNode? reply)
    {
        var data = (reply as JsonObject)?["data"];
        if (data is not null and not JsonObject) EngineLog.LogWarning("postInitCallback: \"data\" is not an object; the reply has no data.");
        GameSetting.InitReplySecrets = TakeSecrets(data as JsonObject, out var withoutSecrets);
        GameSetting.RequestedInitData = withoutSecrets;

        // Always the reply's content host: none when it names none (the built-in bundles then serve).
        GameSetting.CDNUrl = GameSetting.GetInitData(CommonPath.cdnKey) ?? "";
        if (GetBool(CommonPath.showlogKey) is { } showLog) GameSetting.ShowLog = showLog;
        if (GetBool(CommonPath.showfpsKey) is { } showFps) GameSetting.ShowFPS = showFps;
        if (GetBool(CommonPath.showgmKey) is { } showGm) GameSetting.ShowGM = showGm;
        if (GetInt(CommonPath.loglevelKey) is { } logLevel) GameSetting.LogLevel = logLevel;

        // The review versions may be one text or a list of them.
        GameSetting.WX_IsAudit = GameSetting.RequestedInitData?[CommonPath.shenheverKey] is { } auditVersions
            && (auditVersions is JsonValue ? JsonText.Of(auditVersions)! : auditVersions.ToJsonString())
                .Contains(GameSetting.WX_Build_Version, StringComparison.Ordinal);
        if (GameSetting.GetInitData(CommonPath.shenheMiniGameKey) is { } miniGame) GameSetting.WX_AuditMiniGame = miniGame;
        EngineLog.Log("WX_Build_Version=" + GameSetting.WX_Build_Version);

        if (GetPlayerPrefsBool(CommonPath.testChannelKey))
        {
            // Test mode lasts one boot.
            GameSetting.WX_IsAudit = false;
            GameSetting.WX_IsTempTest = true;
            if (GetText(CommonPath.testChannelKey) is { } testChannel) GameSetting.Channel = testChannel;
            if (GetText(CommonPath.testcdnKey) is { } testCdn) GameSetting.CDNUrl = testCdn;
            DeletePlayerPrefsKey(CommonPath.testChannelKey);
            Preferences.Save();
        }
        else if (GameSetting.WX_IsAudit)
        {
            GameSetting.Channel += "_shenhe";
            if (GetText(CommonPath.shenhecdnKey) is { } auditCdn) GameSetting.CDNUrl = auditCdn;
        }
        EngineLog.Log("PostInitCallback CDN:" + GameSetting.CDNUrl);
    }

    /// <summary>A text value of the reply's data; an empty text counts as absent.</summary>
    private static string? GetText(string key) => GameSetting.GetInitData(key) is { Length: > 0 } text ? text : null;

    private static bool? GetBool(string key) =>
        GetText(key) is not { } text ? null
        : bool.TryParse(text, out var value) ? value
        : Unconvertible<bool>(key, text, "true or false");

    private static int? GetInt(string key) =>
        GetText(key) is not { } text ? null
        : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value
        : Unconvertible<int>(key, text, "an integer");

    private static T? Unconvertible<T>(string key, string text, string expected) where T : struct
    {
        EngineLog.LogWarning($"postInitCallback: \"{key}\" holds \"{text}\", expected {expected}; the setting stays as it was.");
        return null;
    }

    /// <summary>The secret values at the top of the data, and a copy of the data without any secret key at any depth.</summary>
    private static Dictionary<string, string> TakeSecrets(JsonObject? data, out JsonObject? withoutSecrets)
    {
        var secrets = new Dictionary<string, string>(StringComparer.Ordinal);
        withoutSecrets = data?.DeepClone().AsObject();
        if (withoutSecrets is null) return secrets;
        foreach (var key in SecretReplyKeys)
            if (JsonText.Of(withoutSecrets[key]) is { } value) secrets[key] = value;
        Strip(withoutSecrets);
        return secrets;
    }

    private static void Strip(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o.ToArray())
                    if (SecretReplyKeys.Contains(key)) o.Remove(key); else Strip(value);
                break;
            case JsonArray a:
                foreach (var item in a) Strip(item);
                break;
        }
    }

    /// <summary>The reply as JSON text with the values of <see cref="SecretReplyKeys"/> masked, at any depth.</summary>
    internal static string ToLogText(JsonNode? reply)
    {
        if (reply is null) return "null";
        var copy = reply.DeepClone();
        Mask(copy);
        return copy.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static void Mask(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o.ToArray())
                    if (SecretReplyKeys.Contains(key)) o[key] = "***"; else Mask(value);
                break;
            case JsonArray a:
                foreach (var item in a) Mask(item);
                break;
        }
    }
}
