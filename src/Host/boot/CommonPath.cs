using Engine.Loop;
using Engine.Platform;
using Lua.Binding;

namespace Host.Boot;

/// <summary>
/// Paths and URL forms. The desktop build follows the phone layout: the content host folder is "Android",
/// and the launch configuration is looked for in an override folder, then the persistent folder, then the package.
/// </summary>
[LuaExport]
public static class CommonPath
{
    public const string ResListFileName = "ResVersion.txt";
    public const string ResListABName = "ResVersion";
    public const string ResDirName = "res";
    public const string VersionFileName = "VERSION";
    public const string messedAbListFileName = "abFixedList";
    public const string ExtName = ".assetbundle";
    public const string cdnKey = "cdn";
    public const string showlogKey = "ShowLog";
    public const string showfpsKey = "ShowFPS";
    public const string showgmKey = "ShowGM";
    public const string loglevelKey = "LogLevel";
    public const string shenheverKey = "ShenheVersion";
    public const string shenhecdnKey = "ShenheCDN";
    public const string shenheMiniGameKey = "ShenheMiniGame";
    public const string testChannelKey = "TestChannel";
    public const string testcdnKey = "TestCDN";
    public const string multiChannelKey = "MultiChannelConfig";
    public const string multiChannelCDNKey = "MultiChannelCDN";
    public const string multiChannelSign = "MultiChannelSign";
    public const string KeyName = "TimeConfig";
    public const string FileListName = "FileNameConfig";
    public const string AbFileListName = "ABAssetConfig";

    /// <summary>The platform folder under the content host.</summary>
    internal const string PlatformFolder = "Android";

    /// <summary>The folder name of the override configuration under the user's data folder.</summary>
    internal const string OverrideFolderName = "GameData";

    /// <summary>Package files and persistent files are both plain files on the desktop.</summary>
    private const string FileUrlPrefix = "file://";
    private const string ConfigRelativePath = "config/config.json";

    private static string _streamAssetsPath = "";
    private static string _dataPath = "";
    private static string _serverPath = "";
    private static string? _configOverrideFolder;

    public static string ConfigPathName = "config/config.json";
    public static string VersionPathName = "Main_Res.version";

    static CommonPath() => StaticDefaults.ResetWithEachLoop(typeof(CommonPath));

    /// <summary>The application package's content folder (cached at first use).</summary>
    public static string StreamAssetsPath => _streamAssetsPath.Length > 0 ? _streamAssetsPath : _streamAssetsPath = Application.StreamingAssetsPath;

    /// <summary>The persistent user data folder (cached at first use).</summary>
    public static string DataPath => _dataPath.Length > 0 ? _dataPath : _dataPath = Application.PersistentDataPath;

    /// <summary>
    /// The content host URL with the platform folder, "{CDNUrl}/Android/". Fixed at first use: read it only
    /// after the init reply has set the final <see cref="GameSetting.CDNUrl"/>.
    /// </summary>
    public static string ServerPath => _serverPath.Length > 0 ? _serverPath : _serverPath = $"{GameSetting.CDNUrl}/{PlatformFolder}/";

    /// <summary>
    /// Where a user puts an override config.json (or config_debug.json for a test build): by default
    /// "GameData" under the persistent user data folder. Not the scripts': it decides what is closed to them.
    /// </summary>
    [LuaHidden]
    public static string ConfigOverrideFolder
    {
        get => _configOverrideFolder ?? Path.Combine(DataPath, OverrideFolderName);
        set => _configOverrideFolder = value;
    }

    /// <summary>
    /// The URL of the launch configuration: the override file when it exists, else the one in the persistent
    /// folder, else the one in the application package.
    /// </summary>
    public static string GetConfigUrl()
    {
        EngineLog.Log($"stremaingAssets======>{StreamAssetsPath}");
        var overrideName = Application.ProductName.Contains("测试版") ? "config_debug.json" : "config.json";
        var overrideFile = Path.Combine(ConfigOverrideFolder, overrideName);
        if (File.Exists(overrideFile)) return ConvertToWWWPersistentPath(overrideFile);
        var persistentFile = Path.Combine(DataPath, ConfigRelativePath);
        if (File.Exists(persistentFile)) return ConvertToWWWPersistentPath(persistentFile);
        return ConvertToWWWBuildInPath(Path.Combine(StreamAssetsPath, ConfigRelativePath));
    }

    /// <summary>
    /// Every place the launch configuration is read from, whether a file is there or not; the default override
    /// folder stays among them while another one is named, since it may still hold a configuration of its own.
    /// </summary>
    internal static IEnumerable<string> LaunchConfigFiles() =>
    [
        Path.Combine(ConfigOverrideFolder, "config.json"),
        Path.Combine(ConfigOverrideFolder, "config_debug.json"),
        Path.Combine(DataPath, OverrideFolderName, "config.json"),
        Path.Combine(DataPath, ConfigRelativePath),
        Path.Combine(StreamAssetsPath, ConfigRelativePath),
    ];

    /// <summary>A URL for a file of the application package, with "+", "#" and "?" escaped.</summary>
    public static string ConvertToWWWBuildInPath(string path)
    {
        if (!path.StartsWith(FileUrlPrefix, StringComparison.Ordinal)) path = FileUrlPrefix + path;
        return EscapeUrlSigns(path);
    }

    /// <summary>
    /// A URL for a file in the persistent folder. "+", "#" and "?" are escaped as for package files, so that
    /// a folder name holding them still names the file and an appended query stays a query.
    /// </summary>
    public static string ConvertToWWWPersistentPath(string path) => EscapeUrlSigns(FileUrlPrefix + path);

    private static string EscapeUrlSigns(string url) => url.Replace("+", "%2B").Replace("#", "%23").Replace("?", "%3F");
}
