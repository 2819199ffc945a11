using System.Collections;
using Engine.Core;
using Engine.Debugging;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Tasks;
using Host.LuaHost;
using Host.UI.Language;
using Lua.Binding;

namespace Host.Boot;

/// <summary>
/// The boot component of the first scene: runs the start-up as one chain of steps, each starting the next
/// when it is done, and restarts the Lua module when the scripts ask for it.
/// </summary>
[LuaExport]
public partial class GameStart : Behaviour
{
    public const string SdkCallbackName = "KorvaneSdkCallback";
    public const string AssistSdkCallbackName = "KorvaneAssistSdkCallback";

    public static GameStart? Instance { get; internal set; }

    static GameStart() => GameLoop.Created += _ => Instance = null;

    /// <summary>Failed init attempts since the last retry by the player.</summary>
    public int tryInitTimes;

    /// <summary>The init client; the real one unless a test puts a double in its place.</summary>
    private static IInitClient? InitClient => BootHandOvers.InitClient;

    protected override void Awake()
    {
        // The daily log starts with the boot, so that every engine error of a failed boot reaches the file.
        LoggerHelper.Init();
        EngineLog.Log("GameStart Awake: boot begins");
        GameObject.KeepAcrossSceneLoads(GameObject);
        Instance = this;
        BehaviourUtils.Instance = this;
        ConnectSubsystems();
        // The engine's own usage analytics and device statistics do not exist on this platform: nothing to switch off.
        Screen.SleepTimeout = SleepTimeouts.NeverSleep;
        UpdateMask();
        LuaUtil.AddWindowResizeListener();
        Lang.InitCSLanguage();
        StartFrameTask(MainTask());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fills the hand-overs of the chain with the real subsystems (entries a test has set stay).</summary>
    private static void ConnectSubsystems()
    {
        Platform.PlatformSetup.Register();
        Host.Resources.Manager.ResourcesMgr.RegisterWithBoot();
        Host.Resources.Update.ResourcesUpdateMgr.RegisterWithBoot();
        BootHandOvers.LoadLanguagePackage ??= Lang.LoadLangPackage;
        LuaHostHandOvers.Register();
        BootHandOvers.InitEmoji ??= Host.UI.Emoji.EmojiText.Init;
    }

    private IEnumerator MainTask()
    {
        yield return StartFrameTask(ReadConfiguration());
        LuaUtil.GetWxDeviceLevel();
        InitPHP();
    }

    // ---- configuration ----

    private IEnumerator ReadConfiguration()
    {
        yield return null;
        MainProcess.Show();
        MainProcess.SetTips(false);
        MainProcess.SetText(LangUtilText.Get("加载本地配置"));
        MainProcess.SetProgress(0.16f, 60);

        var url = string.Format("{0}?{1}", CommonPath.GetConfigUrl(), DateTime.Now.Ticks);
        EngineLog.Log("加载本地配置:" + url);
        BootHandOvers.Sdk?.InvokeTrackingReport("loadingLocalAssets");

        using var request = WebRequest.Get(url);
        yield return request.Send();

        if (request.Result != WebRequestResult.Success)
        {
            ShowConfigFailure(LangUtilText.Get("无法读取配置文件"), request.Error ?? "");
            yield break;
        }
        var text = request.ResponseText;
        if (GameSetting.AbFixed && BootHandOvers.Unscramble is { } unscramble) text = unscramble(text, CommonPath.ConfigPathName);
        try
        {
            var config = LaunchConfig.Parse(text);
            EngineLog.Log("Config:" + url + "\n" + LaunchConfig.ToLogText(config));
            LaunchConfig.Apply(config);
        }
        catch (ConfigException e)
        {
            ShowConfigFailure(LangUtilText.Get("配置文件格式错误"), e.Message);
        }
    }

    /// <summary>The player reads the failure in the current language; the log keeps the cause as the engine gave it.</summary>
    private static void ShowConfigFailure(string shownDetail, string cause)
    {
        EngineLog.LogError("读取游戏配置失败：" + cause);
        MainProcess.ShowNotice(LangUtilText.Get("读取游戏配置失败：") + shownDetail, LangUtilText.Get("退出游戏"), Application.Quit);
    }

    // ---- init request ----

    private void InitPHP()
    {
        // The init client's object is made here, at the step that first needs it.
        PhpManager.RegisterInitClient();
        MainProcess.SetText(LangUtilText.Get("检查网络"));
        MainProcess.SetProgress(0.4f, 300);
        EngineLog.Log("GameStart RequestInitPHP...");
        if (!GameSetting.UseInit)
        {
            InitKorvaneSDK();
            return;
        }
        MainProcess.SetText(LangUtilText.Get("初始化接口"));
        EngineLog.Log("Start RequestInitPHP PostInit...");
        CheckInit(GameSetting.InitDomain, EnterChannel);
    }

    /// <summary>One init attempt; stalls and errors count up to the retry dialog.</summary>
    public void CheckInit(string url, Action continuation)
    {
        if (InitClient is not { } client)
        {
            EngineLog.LogError("The init client is not available: the boot stops before the init request.");
            return;
        }
        client.PostInit(url, continuation,
            () => OnInitTimeout(url, continuation),
            error =>
            {
                EngineLog.Log("[异常]初始化PostInit异常：" + error);
                OnInitTimeout(url, continuation);
            });
    }

    private void OnInitTimeout(string url, Action continuation)
    {
        tryInitTimes++;
        if (tryInitTimes <= 4)
        {
            EngineLog.Log("网络不稳定自动重连: " + tryInitTimes);
            StartFrameTask(RetryInitAfter(2f, url, continuation));
            return;
        }
        MainProcess.ShowNotice(LangUtilText.Get("当前网络状态不稳定，请检查网络后重新连接"), LangUtilText.Get("重试"), () =>
        {
            if (string.IsNullOrEmpty(GameSetting.InitIP)) GameSetting.InitIP = GameSetting.InitDomain;
            var next = url == GameSetting.InitDomain ? GameSetting.InitIP : GameSetting.InitDomain;
            tryInitTimes = 0;
            CheckInit(next, continuation);
        });
    }

    private IEnumerator RetryInitAfter(float seconds, string url, Action continuation)
    {
        yield return Wait.Seconds(seconds);
        CheckInit(url, continuation);
    }

    private void EnterChannel() => InitKorvaneSDK();

    // ---- settings and SDK ----

    private void InitKorvaneSDK()
    {
        UpdateSetting();
        EngineLog.Log("GameStart InitKorvaneSDK..." + (GameSetting.UseSDK ? "True" : "False"));
        if (GameSetting.UseSDK)
        {
            MainProcess.SetText(LangUtilText.Get("开始初始化SDK"));
            var callback = FindOrCreateCallbackObject(SdkCallbackName);
            if (BootHandOvers.Sdk is { } sdk)
            {
                if (!sdk.HasCallback) sdk.InitCallback(callback);
                MainProcess.SetText(LangUtilText.Get("初始化SDK成功"));
                MainProcess.SetDeviceId(sdk.GetDeviceUUID());
            }
            else
            {
                EngineLog.LogError("The SDK facade is not available: SDK set-up skipped.");
            }
        }
        StartLoadGame();
    }

    /// <summary>Applies the stored log-level overrides and switches the debug overlay and the log viewer.</summary>
    public static void UpdateSetting()
    {
        EngineLog.Log("---UpdateSetting---");
        const string globalKey = "GameSetting.Global.LogLevel";
        if (Preferences.HasKey(globalKey)) GameSetting.LogLevel = Preferences.GetInt(globalKey);
        var channelKey = string.Format("GameSetting.{0}.LogLevel", GameSetting.Channel);
        if (Preferences.HasKey(channelKey)) GameSetting.LogLevel = Preferences.GetInt(channelKey);
        LuaUtil.SetLogLevel(GameSetting.LogLevel);

        var plugins = GameObject.Find("Plugins");
        if (plugins is null) return;
        if (GameSetting.ShowFPS && plugins.Transform.Find(PluginNames.Fps) is { } fps) fps.GameObject.SetActive(true);
        if (plugins.Transform.Find(PluginNames.LogViewer) is { } viewer)
        {
            viewer.GameObject.SetActive(GameSetting.ShowLog);
            if (GameSetting.ShowLog && viewer.GameObject.GetComponent<ILogViewer>() is { } logViewer) logViewer.ShowLog = true;
        }
    }

    private GameObject FindOrCreateCallbackObject(string name) => Transform.Find(name)?.GameObject ?? PersistentObjects.Create(name);

    // ---- game start and the hand-overs ----

    private void StartLoadGame()
    {
        BootHandOvers.Sdk?.InvokeInitReport("start_init_game");
        BootHandOvers.Sdk?.InvokeTrackingReport("openGame");
        MainProcess.Show();
        BootHandOvers.Sdk?.InvokeTrackingReport("showLoadingWindow");
        MainProcess.SetText(LangUtilText.Get("初始化游戏"));
        MainProcess.SetTips(true);
        MainProcess.SetProgress(0.4f, 200);
        InitClient?.Init();
        var assist = FindOrCreateCallbackObject(AssistSdkCallbackName);
        BootHandOvers.Sdk?.InitPlatform(assist);
        StartAssetPackage();
    }

    private void StartAssetPackage()
    {
        if (BootHandOvers.StartAssetPackage is not { } start)
        {
            EngineLog.Log("The asset package is not available yet: the boot chain ends before the package start.");
            return;
        }
        start(this, CheckUpdate);
    }

    public void CheckUpdate()
    {
        BootHandOvers.Sdk?.InvokeTrackingReport("checkUpdateCdn");
        if (!GameSetting.UpdateRes)
        {
            StartLoadLanguage();
            return;
        }
        if (BootHandOvers.StartLoginUpdate is not { } update)
        {
            EngineLog.Log("The hot update is not available yet: the boot chain ends before the login download.");
            return;
        }
        update(StartLoadLanguage);
    }

    public void StartLoadLanguage()
    {
        if (GameSetting.Language == Lang.DefaultLang)
        {
            StartLoadLua();
            return;
        }
        // The content host serves the newer tables; a package on its built-in files alone has none to ask.
        if (BootHandOvers.ContentHostInUse?.Invoke() == false)
        {
            EngineLog.Log("No content host is in use: the built-in language table serves.");
            StartLoadLua();
            return;
        }
        if (BootHandOvers.LoadLanguagePackage is not { } load)
        {
            EngineLog.Log("The language download is not available yet: going on with the built-in table.");
            StartLoadLua();
            return;
        }
        StartFrameTask(load(StartLoadLua));
    }

    public void StartLoadLua()
    {
        BootHandOvers.Sdk?.InvokeInitReport("start_init_lua");
        if (BootHandOvers.StartLua is not { } startLua)
        {
            EngineLog.Log("The Lua host is not available yet: the boot chain ends before the Lua start.");
            return;
        }
        startLua();
        BootHandOvers.InitEmoji?.Invoke();
    }

    // ---- restart of the Lua module ----

    private FrameTask? _restartTask;

    /// <summary>Starts the restart task; while one runs, a further request joins it instead of starting another.</summary>
    public void ResetLuaMoudle()
    {
        if (_restartTask is { IsRunning: true })
        {
            EngineLog.Log("ResetLuaMoudle: a restart is already under way.");
            return;
        }
        _restartTask = StartFrameTask(RestartLuaModule());
    }

    // Real time: the scripts may ask for a restart while the game stands paused.
    private IEnumerator RestartLuaModule()
    {
        yield return Wait.RealSeconds(0.1f);
        BootHandOvers.DestroyLuaHost?.Invoke();
        yield return null;
        BootHandOvers.RestartAssetPackage?.Invoke(this);
        yield return Wait.RealSeconds(0.1f);
        StartAssetPackage();
    }

    /// <summary>Shows a notice with the message whose only button quits the application.</summary>
    public void ShowErrorAndQuit(string message) =>
        MainProcess.ShowNotice(message, LangUtilText.Get("退出游戏"), Application.Quit);
}

/// <summary>Names of the children of the "Plugins" object that the boot switches.</summary>
public static class PluginNames
{
    public const string Fps = "FPS";
    public const string LogViewer = "Reporter";
}
