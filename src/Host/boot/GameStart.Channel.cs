using Engine;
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

    /// <summary>
    /// The user query that decides whether a normal record is entered. It belongs with the HTTP loader and is
    /// implemented in the part of this class that has it; until then a normal record changes nothing.
    /// </summary>
    partial void QueryWxUserExist();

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
