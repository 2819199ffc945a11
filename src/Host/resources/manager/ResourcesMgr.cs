using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.Resources.Decryption;
using Host.Resources.Versions;
using Host.UI.Language;

namespace Host.Resources.Manager;

/// <summary>
/// The asset manager: the one component through which host code and the scripts load assets and bundles. This part
/// registers it with the boot, starts the asset package (file systems, content host, decryption, versions, manifest)
/// and shuts it down.
/// </summary>
public partial class ResourcesMgr : Behaviour
{
    public static ResourcesMgr? Instance { get; private set; }

    static ResourcesMgr()
    {
        StaticDefaults.ResetWithEachLoop(typeof(ResourcesMgr));
        GameLoop.Created += _ =>
        {
            _exportList.Clear();
            _exportSet.Clear();
        };
    }

    /// <summary>Debug-log switch; the boot sets it from the init key "PrintResLog".</summary>
    public bool printLog = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        ReleaseBuiltInResources();
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The content host used when the init request is off. None is built in: without an init reply the package
    /// runs on its built-in files alone.
    /// </summary>
    internal const string DevelopmentContentHost = "";

    /// <summary>Set only at the very end of a successful start.</summary>
    public bool bAssetPackageInitSuccess;

    /// <summary>Bundle loads in flight, read at the package start; 0 or less: no limit.</summary>
    public int LoadingMaxConcurrency = 5;

    /// <summary>Where the start records the local and server versions (the version records).</summary>
    internal static Action<string, int> SetGameVersion { get; set; } = GameVersionManager.SetGameVersion;

    /// <summary>Makes the boot start the package and shut it down at the Lua restart; a hand-over set already (a test's) stays.</summary>
    internal static void RegisterWithBoot()
    {
        BootHandOvers.StartAssetPackage ??= (boot, ready) =>
        {
            var manager = boot.GameObject.GetOrAddComponent<ResourcesMgr>();
            manager.printLog = GameSetting.GetInitData("PrintResLog") == "1";
            manager.StartInit(ready);
        };
        BootHandOvers.RestartAssetPackage ??= boot => boot.GameObject.GetComponent<ResourcesMgr>()?.RestartLuaDestroyAssetPackage();
        BootHandOvers.ContentHostInUse ??= () => ContentHostRoot.Length > 0;
    }

    /// <summary>The content host root the package uses: the configured one with the init request on, else the built-in one.</summary>
    private static string ContentHostRoot => (GameSetting.UseInit ? GameSetting.CDNUrl : DevelopmentContentHost) ?? "";

    /// <summary>Starts the package; <paramref name="initOK"/> runs once the start has succeeded, never after a failure.</summary>
    public void StartInit(Action? initOK)
    {
        bAssetPackageInitSuccess = false;
        StartFrameTask(InitPackage(initOK));
    }

    /// <summary>After a successful start: destroys the whole package system (packages, loaded assets and bundles).</summary>
    public void RestartLuaDestroyAssetPackage()
    {
        ReleaseBuiltInResources();
        if (!bAssetPackageInitSuccess) return;
        bAssetPackageInitSuccess = false;
        LangAssetPath.IsValidLocation = null;
        AssetPackages.Destroy();
    }

    public void EnableAsynSecondLoading() => AssetPackages.AsynSecondLoading = true;

    /// <summary>"{root}/Android" of the content host root (one trailing "/" removed); empty when there is no content host.</summary>
    internal static string GetHostServerURL()
    {
        var root = ContentHostRoot;
        if (root.Length == 0) return "";
        if (root.EndsWith('/')) root = root[..^1];
        var url = string.Format("{0}/{1}", root, CommonPath.PlatformFolder);
        EngineLog.Log(string.Format("GetHostServerURL:{0}", url));
        return url;
    }

    private IEnumerator InitPackage(Action? initOK)
    {
        var packageName = GameSetting.AssetResPackageName;
        var notUpdateRes = GameSetting.GetInitData("NotUpdateRes") == "1";
        PreparePackageSystem(packageName, notUpdateRes);
        var package = CreateDefaultPackage(packageName);
        var options = StartOptions(out var hasHost);

        var init = package.InitializeAsync(options);
        yield return init;
        if (init.Status != OperationStatus.Succeed)
        {
            ReportFailure(InitFailedText, LangUtilText.Get(InitFailedText), LangUtilText.Get("本地资源文件无法读取"), init.Error);
            yield break;
        }
        EngineLog.Log(string.Format("资源包初始化成功：{0}!", packageName));

        // The newest version on the content host.
        var serverVersion = "";
        if (!notUpdateRes && hasHost)
        {
            var request = package.RequestPackageVersionAsync(appendTimeTicks: true, timeout: 60);
            yield return request;
            if (request.Status != OperationStatus.Succeed)
            {
                ReportFailure(VersionFailedText, LangUtilText.Get(VersionFailedText), LangUtilText.Get("无法连接资源服务器"), request.Error);
                yield break;
            }
            serverVersion = request.PackageVersion;
            EngineLog.Log("成功获取资源包最新资源版本：" + serverVersion);
        }
        else if (!hasHost) EngineLog.Log("No content host is configured: the package runs on its built-in files.");

        // The version shipped with the application.
        var localVersion = serverVersion;
        if (package.RequestBuildinPackageVersionAsync() is { } buildin)
        {
            yield return buildin;
            localVersion = buildin.PackageVersion;
            EngineLog.Log("==Success Read Buildin Package Version==" + localVersion);
        }

        // The manifest of the server version (the built-in one without updates).
        if (notUpdateRes || !hasHost) serverVersion = localVersion;
        var manifest = package.UpdatePackageManifestAsync(serverVersion, 60);
        yield return manifest;
        if (manifest.Status != OperationStatus.Succeed)
        {
            ReportFailure(ManifestFailedText, LangUtilText.Get(ManifestFailedText), LangUtilText.Get("资源清单下载失败或校验未通过"), manifest.Error);
            yield break;
        }
        EngineLog.Log("成功更新资源包manifest信息!");

        RecordVersions(package, localVersion, serverVersion);
        bAssetPackageInitSuccess = true;
        initOK?.Invoke();
    }

    /// <summary>The package system and the remap road's settings. A package left by a failed start goes first.</summary>
    private static void PreparePackageSystem(string packageName, bool notUpdateRes)
    {
        if (AssetPackages.GetPackage(packageName) is not null)
        {
            LangAssetPath.IsValidLocation = null;
            AssetPackages.Destroy();
        }
        AssetPackages.Initialize();
        IOSAbFixUtility.AbFixed = GameSetting.AbFixed;
        IOSAbFixUtility.ResVersionName = string.Format("{0}.version", packageName);
        IOSAbFixUtility.AbFileListName = "ABAssetConfig";
        IOSAbFixUtility.VersionPathName = CommonPath.VersionPathName;
        IOSAbFixUtility.NotUpdateRes = notUpdateRes;
        if (IOSAbFixUtility.AbFixed) IOSAbFixUtility.InitMessedResList();
        if (isCheckRes) ReloadExportList();
    }

    /// <summary>The one package, default for loads by location.</summary>
    private static AssetPackage CreateDefaultPackage(string packageName)
    {
        var package = AssetPackages.CreatePackage(packageName);
        AssetPackages.SetDefaultPackage(package);
        // The language variants of art are looked up in this package from now on.
        LangAssetPath.IsValidLocation = package.CheckLocationValid;
        return package;
    }

    /// <summary>Host play mode: main and fallback host are the same content host.</summary>
    private PackageStartOptions StartOptions(out bool hasHost)
    {
        var defaultHostServer = GetHostServerURL();
        var fallbackHostServer = GetHostServerURL();
        EngineLog.Log(string.Format("defaultHostServer:{0} fallbackHostServer:{1}", defaultHostServer, fallbackHostServer));
        hasHost = defaultHostServer.Length > 0;
        var appService = new CustomAppDecryptServices();
        return new PackageStartOptions
        {
            Buildin = new BuiltInFilesOptions
            {
                RootFolder = CommonPath.StreamAssetsPath,
                Decryption = IOSAbFixUtility.AbFixed ? new CustomIOSDecryptServices() : appService,
                RemapFileName = IOSAbFixUtility.AbFixed ? IOSAbFixUtility.GetFixedPath : null,
                UnscrambleIndexFile = IOSAbFixUtility.AbFixed ? AssetTools.Instance().EorBytes : null,
                VersionFileName = IOSAbFixUtility.AbFixed ? IOSAbFixUtility.VersionPathName : null,
            },
            Cache = new DownloadCacheOptions
            {
                RootFolder = Path.Combine(CommonPath.DataPath, PackagePaths.BuiltInFolder),
                Remote = new RemoteServices(defaultHostServer, fallbackHostServer),
                Decryption = appService,
            },
            BundleLoadingMaxConcurrency = LoadingMaxConcurrency,
            ManifestPublicKeyPem = GameSetting.ManifestPublicKey,
        };
    }

    /// <summary>The Lua versions and version records.</summary>
    private static void RecordVersions(AssetPackage package, string localVersion, string serverVersion)
    {
        var luaVersion = package.GetActiveManifestLuaVersion();
        EngineLog.Log("LuaVer:" + luaVersion);
        if (!LuaVersionField.Apply(luaVersion))
            EngineLog.LogWarning($"The manifest's Lua version \"{luaVersion}\" has fewer than four parts; the missing versions keep their values.");
        EngineLog.Log("localVersion:" + localVersion);
        EngineLog.Log("serverVersion:" + serverVersion);
        GameSetting.Version = serverVersion;
        SetGameVersion(localVersion, 0);
        SetGameVersion(serverVersion, 1);
        SetGameVersion(serverVersion, 2);
    }

    private const string InitFailedText = "资源包初始化失败：{0}";
    private const string VersionFailedText = "获取资源包版本失败：{0}";
    private const string ManifestFailedText = "更新资源包manifest信息失败：{0}";

    /// <summary>The quitting notice in the current language; the log keeps the cause as the package gave it.</summary>
    private void ReportFailure(string template, string shownTemplate, string shownDetail, string cause)
    {
        EngineLog.LogError(string.Format(template, cause));
        ShowFailedTips(string.Format(shownTemplate, shownDetail), null);
    }

    /// <summary>The quitting notice: the text (a default one when empty) and one button that runs the callback, then quits.</summary>
    public void ShowFailedTips(string tips, Action? callback)
    {
        if (string.IsNullOrEmpty(tips)) tips = LangUtilText.Get("您的网络连接不稳定，请重启游戏重新加载");
        MainProcess.ShowNotice(tips, LangUtilText.Get("确定"), () =>
        {
            callback?.Invoke();
            Application.Quit();
        });
    }
}
