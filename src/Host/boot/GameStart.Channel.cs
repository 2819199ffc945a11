using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Net;
using Engine.Platform;
using Host.LuaHost;

namespace Host.Boot;

/// <summary>The channel records and the multi-channel choice of the mini-game runtime's boot path.</summary>
public partial class GameStart : Behaviour
{
    public enum ChannelEnterType
    {
        Normal = 0,
        Force = 1,
    }

    /// <summary>One multi-channel record: the channel, its end time, how it is entered and its content host.</summary>
    public sealed class VersionInfo
    {
        public string channel = "";
        public string endTime = "";
        public ChannelEnterType enterType = ChannelEnterType.Normal;
        public string cdn = "";

        public override string ToString() => $"[Channel: {channel}, Time: {endTime}, Type: {enterType}, CDN: {cdn}]";
    }

    /// <summary>The login code that the user query sends; nothing in the host writes it.</summary>
    public string wxLoginCode = "";

    /// <summary>The parsed multi-channel record.</summary>
    public VersionInfo? wxVersion;

    /// <summary>Where the channel path goes on; nothing in the host sets it.</summary>
    public Action? wxChannelCallback;

    /// <summary>
    /// Parses <see cref="GameSetting.WX_Multi_Channel"/> into <see cref="wxVersion"/>; a forced record switches
    /// the channel at once, any other asks the service whether the user already exists.
    /// </summary>
    public void GetWxChannelVersionList()
    {
        wxVersion = ParseWxChannelVersion(GameSetting.WX_Multi_Channel);
        if (wxVersion.enterType == ChannelEnterType.Force)
        {
            EngineLog.Log($"[WeChatChannel] 检测到强制进入渠道配置: {wxVersion}，执行切换。");
            EnterWXChannel(wxVersion);
        }
        else
        {
            QueryWxUserExist();
        }
    }

    /// <summary>The user query that decides whether a normal record is entered.</summary>
    private void QueryWxUserExist() => StartFrameTask(WxUserExistQuery());

    private IEnumerator WxUserExistQuery()
    {
        var parameters = new List<KeyValuePair<string, string>>
        {
            new("appid", GameSetting.GetInitData("appid") ?? ""),
            new("code", wxLoginCode),
            new("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture)),
            new("reg_time", wxVersion?.endTime ?? ""),
        };
        var sign = GetWxSign(parameters.ToDictionary(p => p.Key, p => p.Value), GameSetting.GetInitSecret(CommonPath.multiChannelSign) ?? "");
        parameters.Add(new("sign", sign));

        using var request = WebRequest.PostForm(GameSetting.GetInitData("getWxUserExist") ?? "", parameters);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.LogError(string.Format("[WeChatChannel] 获取用户信息网络请求失败: {0} ({1})", request.Error, request.ResponseCode));
            wxChannelCallback?.Invoke();
            yield break;
        }
        var body = request.ResponseText;
        EngineLog.Log(string.Format("[WeChatChannel] 后台返回的用户时间原始数据: {0}", body));
        if (IsExistingUser(body) == false) EnterWXChannel(wxVersion);
        else wxChannelCallback?.Invoke();
    }

    /// <summary>The reply's data.is_exist read as a number: false when it reads 0, null when the body does not say.</summary>
    internal static bool? IsExistingUser(string body)
    {
        try
        {
            var exists = JsonText.Parse(body)?["data"]?["is_exist"];
            if (exists is null) return null;
            var text = exists.GetValueKind() == JsonValueKind.String ? exists.GetValue<string>() : exists.ToJsonString();
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value != 0 : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads "channel,endTime,enterType[,...]"; the record's content host is the init reply's multi-channel
    /// host, else <see cref="GameSetting.CDNUrl"/>. A text with fewer than three parts gives an empty record;
    /// an unknown enter type gives <see cref="ChannelEnterType.Normal"/>.
    /// </summary>
    internal static VersionInfo ParseWxChannelVersion(string? text)
    {
        EngineLog.Log($"[WeChatChannel] 开始解析版本配置字符串: {text}");
        var parts = (text ?? "").Split(',');
        if (parts.Length < 3)
        {
            EngineLog.LogError("[WeChatChannel] 版本信息格式错误，无法分割");
            return new VersionInfo();
        }
        var info = new VersionInfo
        {
            channel = parts[0],
            endTime = parts[1],
            cdn = GameSetting.GetInitData(CommonPath.multiChannelCDNKey) ?? GameSetting.CDNUrl,
        };
        if (Enum.TryParse<ChannelEnterType>(parts[2], out var type) && Enum.IsDefined(type))
            info.enterType = type;
        else
            EngineLog.LogError($"[WeChatChannel] 未知的进入类型字符串: {parts[2]}，默认设为 Normal");
        return info;
    }

    /// <summary>Switches the channel and content host to the record's and goes on with the channel path.</summary>
    public void EnterWXChannel(VersionInfo? info)
    {
        if (info is null) return;
        EngineLog.Log($"[WeChatChannel] >>> 切换渠道执行 <<< 目标渠道: {info.channel}, CDN: {info.cdn}");
        GameSetting.Channel = info.channel;
        GameSetting.CDNUrl = info.cdn;
        wxChannelCallback?.Invoke();
    }

    /// <summary>
    /// The signature of a user query: the entries "key=value" in ordinal key order joined with "&amp;",
    /// then "|" and the key, as lower-case MD5. Empty without parameters or key.
    /// </summary>
    /// <remarks>Ordinal order keeps the signature independent of the user's locale.</remarks>
    public static string GetWxSign(IReadOnlyDictionary<string, string>? parameters, string? apiKey)
    {
        if (parameters is null || parameters.Count == 0 || string.IsNullOrEmpty(apiKey)) return "";
        var entries = parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}".Trim());
        return CommonUtils.md5(string.Join("&", entries) + "|" + apiKey);
    }
}
