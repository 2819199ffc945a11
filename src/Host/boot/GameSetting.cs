using System.Text.Json.Nodes;
using Lua.Binding;

namespace Host.Boot;

/// <summary>
/// The process-wide settings table. Values come, in rising precedence, from the defaults below, the launch
/// configuration (<see cref="LaunchConfig"/>), the init reply and, for the log level, stored preferences.
/// Every member is public and writable because the scripts read and write them by name.
/// </summary>
[LuaExport]
public class GameSetting
{
    public enum LoadLuaEnum
    {
        /// <summary>Script files read directly.</summary>
        Files = 1,
        /// <summary>Scripts read from bundles.</summary>
        AB = 2,
    }

    public enum LoadResEnum
    {
        Raw = 1,
        AB = 2,
    }

    // Placeholders for the local dev server; a deployment sets the real hosts in config.json.
    private const string DefaultInitDomain = "http://127.0.0.1:8080/index.php?s=game/index/init";
    private const string DefaultCdnUrl = "http://127.0.0.1:8080/cdn";
    // Public half of tools/BundleBuilder/dev-signing-key.pem, which signs the local development content only.
    private const string DevManifestPublicKey = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEYG0mlI0/jj/P1UKH0j/ecyPdgMbg
        eQOMs3qw7dOMu+lAa+RkaZ6UBQ1EVMVxCT26YutrgxB4oWMgOeae7m45aQ==
        -----END PUBLIC KEY-----
        """;

    public static string FinalVersion = "1";
    public static string PakVersion = "1";
    public static string CoreVersion = "0";
    public static string AssetResPackageName = "Main_Res";
    /// <summary>The init reply's <c>data</c> object, without its secrets; null until a reply has been applied.</summary>
    public static JsonObject? RequestedInitData;
    /// <summary>The secrets of the init reply (<see cref="PhpManager.SecretReplyKeys"/>) by key; the host's own readers only.</summary>
    [Lua.Binding.LuaHidden]
    public static Dictionary<string, string> InitReplySecrets = new();
    /// <summary>The whole launch configuration as it was applied, without the keys of <see cref="LaunchConfig.SecretKeys"/>.</summary>
    public static JsonObject? GameSettingData;
    public static string OS = "Android";
    public static string WebPlatform = "";

    // Deployment settings: endpoints, hosts and keys shared with the services.
    public static string InitDomain = DefaultInitDomain;
    public static string InitIP = "";
    public static string CDNUrl = DefaultCdnUrl;
    public static string InitAuditDomain = DefaultInitDomain;
    /// <summary>Signs the init and loading-picture requests; shared with the init service. Never log it; scripts never see it.</summary>
    [Lua.Binding.LuaHidden]
    public static string InitSignKey = "devinitkey0001";
    /// <summary>The game code of the loading-picture request when the init reply names none. A setting of the build.</summary>
    [Lua.Binding.LuaHidden]
    public static string DefaultGameCode = "w9dj";
    public static string InitDomainMessKey = "w9dj";
    /// <summary>XOR key of encrypted bundles; shared with the bundle builder. Never log it.</summary>
    [Lua.Binding.LuaHidden]
    public static string BundleKey = "Q5_ShiftPad_Seed7";
    /// <summary>Key of the XOR-and-Base64 text scramblers when a caller passes none. Never log it.</summary>
    [Lua.Binding.LuaHidden]
    public static string ScrambleFallbackKey = "morwen5";
    /// <summary>
    /// The public half of the key that signs package manifests (PEM); the default is the local development key.
    /// Hidden from the scripts: downloaded code must not be able to choose the key that vouches for it.
    /// </summary>
    [Lua.Binding.LuaHidden]
    public static string ManifestPublicKey = DevManifestPublicKey;
    /// <summary>The game's application id at the publisher (five digits); placeholder for the desktop stand-in. A setting of the build, not of the scripts.</summary>
    [Lua.Binding.LuaHidden]
    public static string KorvaneAppId = "10001";
    /// <summary>The publisher's application key (32 lower-case letters and digits); passed to the SDK only, never logged.</summary>
    [Lua.Binding.LuaHidden]
    public static string KorvaneAppSecret = "0123456789abcdef0123456789abcdef";

    public static string Language = "CN";
    public static string GameName = "Selvara";
    public static string Channel = "korvane";
    public static bool ShowLog = true;
    public static int LogLevel = 3;
    public static bool HideLogoImg = false;
    public static bool ShowFPS = true;
    public static bool ShowReporter = true;
    public static bool ShowGM = true;
    public static LoadLuaEnum LuaType = LoadLuaEnum.Files;
    public static LoadResEnum ResType = LoadResEnum.Raw;
    public static bool UseSDK = false;
    public static bool UseInit = true;
    public static bool UpdateRes = false;
    public static string PHPLossURL = "";
    /// <summary>The longest side in pixels of a picture that the URL image cache takes; a larger one is refused before it is decoded. A setting of the build.</summary>
    [Lua.Binding.LuaHidden]
    public static int ImageCacheMaxSide = 4096;
    /// <summary>Seconds without progress after which the HTTP loader reports a stall.</summary>
    public static float TimeoutTime = 8.0f;
    public static string DevelopEnv = "dev";
    public static string LocalEnv = "dev";
    public static string Version = "1.0.1.0";
    public static string LuaCoreVersion = "";
    public static string LuaLauncherVersion = "";
    public static string LuaConfigVersion = "";
    public static string LuaModuleVersion = "";
    public static string LuaConfigCnftVersion = "";
    public static string sSign = "";
    public static bool IsSkillEditor = false;
    public static bool IsZip = false;
    public static int packageLv = 0;
    /// <summary>The login download level; never below <see cref="packageLv"/> once the configuration is applied.</summary>
    public static int packageDownLv = 0;
    public static Dictionary<string, string> UrlParameters = new();
    public static bool AbFixed = false;
    public static bool CsFixed = true;
    public static bool IsPreOpenServer = false;
    public static bool IsDelayAudit = false;
    public static bool IsAudit = false;
    public static bool IsAuditTimeOut = false;
    public static DateTime PackTime = DateTime.Now;
    public static string Time = "19700101";
    public static int AuditDay = 15;
    public static bool MiniGame = false;
    public static bool SaveData = false;
    public static bool ShowLoadingSlider = true;
    public static bool ShowRemoveAndUser = true;
    public static string StartArgsData = "";
    public static bool IsPcGame = false;
    public static int PcChannel = 0;
    public static string WX_Build_Channel = "";
    public static string WX_Build_Version = "";
    public static bool WX_IsAudit = false;
    public static bool WX_IsTempTest = false;
    public static double WXModelLevel = 0;
    public static string WX_AuditMiniGame = "";
    public static string WX_Multi_Channel = "";
    public static string LanguageSign = "Cnft";

    /// <summary>
    /// The text of a key of the init reply: null before a reply or for an absent or null key; numbers and
    /// booleans in their JSON text; objects and arrays as the empty text.
    /// </summary>
    public static string? GetInitData(string key) =>
        RequestedInitData is { } data && data.TryGetPropertyValue(key, out var node) ? JsonText.Of(node) : null;

    /// <summary>The value of a secret key of the init reply (not the scripts'), or null.</summary>
    [Lua.Binding.LuaHidden]
    public static string? GetInitSecret(string key) => InitReplySecrets.GetValueOrDefault(key);

    /// <summary>A parameter of the web page's URL, or null.</summary>
    public static string? GetUrlData(string key) => UrlParameters.TryGetValue(key, out var value) ? value : null;

    /// <summary>The desktop keeps the screen awake on its own; nothing to do.</summary>
    public static void SetKeepScreenOn(bool keepOn) { }

    static GameSetting() => Engine.Loop.StaticDefaults.ResetWithEachLoop(typeof(GameSetting));
}
