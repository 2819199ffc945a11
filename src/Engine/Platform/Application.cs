using System.Globalization;
using Engine.Loop;

namespace Engine.Platform;

public enum PlatformKind
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
    LinuxEditor,
}

public enum DeviceLanguage
{
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Japanese,
    Korean,
    Unknown,
}

/// <summary>Facts about the running application and the folders it reads and writes.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    public static string CompanyName { get; set; } = "DefaultCompany";
    public static string ProductName { get; set; } = "GameHost";
    public static string Version { get; set; } = "1.0.0";
    public static PlatformKind Platform { get; set; } = PlatformKind.LinuxPlayer;
    public static bool IsEditor { get; set; }
    public static bool IsMobilePlatform => Platform is PlatformKind.Android or PlatformKind.IPhonePlayer;
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; } = true;
    public static bool IsPlaying => !IsEditMode;

    /// <summary>Set by tools that run the engine to edit content rather than to play it; the engine then is not playing.</summary>
    public static bool IsEditMode { get; set; }

    /// <summary>
    /// The user data folder of the product: $XDG_DATA_HOME/Company/Product (default ~/.local/share/...).
    /// Tests point it at a temporary folder.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>The application package: the content folder copied next to the executable.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => _streamingAssetsPath = value;
    }

    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>The language of the user's environment (LANG and friends), mapped to the languages the game knows.</summary>
    public static DeviceLanguage DeviceLanguage { get; set; } = DetectLanguage();

    /// <summary>Raised when the application is about to quit.</summary>
    public static event Action? Quitting;

    public static bool IsQuitting { get; private set; }

    /// <summary>Quits at the end of the current frame.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        EngineLog.Log("Application.Quit");
        GameLoop.Current.RequestQuit();
        GameLoop.Current.Quitting += RaiseQuitting;
    }

    private static void RaiseQuitting()
    {
        GameLoop.Current.Quitting -= RaiseQuitting;
        Quitting?.Invoke();
    }

    // The product's names stay: the program gives them before its first loop, and the data folder follows them.
    private static void ResetForNewLoop()
    {
        IsQuitting = false;
        Quitting = null;
        _persistentDataPath = _streamingAssetsPath = null;
        Version = "1.0.0";
        Platform = PlatformKind.LinuxPlayer;
        IsEditor = IsEditMode = false;
        TargetFrameRate = 60;
        RunInBackground = true;
        DeviceLanguage = DetectLanguage();
    }

    static Application() => GameLoop.Created += _ => ResetForNewLoop();

    private static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, CompanyName, ProductName);
    }

    private static DeviceLanguage DetectLanguage()
    {
        var env = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? CultureInfo.CurrentUICulture.Name;
        var lang = env.Split('.')[0].Replace('_', '-').ToLowerInvariant();
        if (lang.StartsWith("zh-tw") || lang.StartsWith("zh-hk") || lang.StartsWith("zh-hant")) return DeviceLanguage.ChineseTraditional;
        if (lang.StartsWith("zh")) return DeviceLanguage.ChineseSimplified;
        if (lang.StartsWith("ja")) return DeviceLanguage.Japanese;
        if (lang.StartsWith("ko")) return DeviceLanguage.Korean;
        if (lang.StartsWith("en") || lang is "c" or "posix" or "") return DeviceLanguage.English;
        return DeviceLanguage.Unknown;
    }
}
