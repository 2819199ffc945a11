using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.LuaHost.Scripts;
using Host.UI.Language;
using Lua.References;

namespace Host.LuaHost;

/// <summary>The bundle mode: the core and launcher bundles start the scripts, config and module follow on request.</summary>
public partial class LuaMgr
{
    public const string CoreTag = "LuaCore";
    public const string LauncherTag = "LuaLauncher";
    public const string ConfigTag = "LuaConfig";
    public const string ModuleTag = "LuaModule";

    /// <summary>Script bundles are loaded with the highest priority.</summary>
    public const int BundlePriority = int.MaxValue;

    /// <summary>Where the script bundles come from; the asset manager unless a test puts another source here.</summary>
    public static IScriptBundleSource? BundleSource { get; set; }

    static LuaMgr() => StaticDefaults.ResetWithEachLoop(typeof(LuaMgr));

    public int loadLuaNum;
    public string luaCoreResName = "", luaLauncherResName = "", luaConfigResName = "", luaModuleResName = "", luaLangConfigResName = "";
    public bool isRetryTriggered;

    private LuaFunction? luaBrancnFunc;
    private readonly List<IDisposable> listLuaBundleHandle = new();
    private readonly Dictionary<string, bool> failedBundles = new();

    /// <summary>The bundle name last requested under each tag (a retry requests the same one again).</summary>
    private readonly Dictionary<string, string> _requested = new();

    /// <summary>The bundles the start and the current branch load still wait for.</summary>
    private readonly HashSet<string> _startWaiting = new(), _branchWaiting = new();

    public IReadOnlyDictionary<string, bool> FailedBundles => failedBundles;

    /// <summary>The bundle names of the current settings; versions may be empty.</summary>
    public static (string Core, string Launcher, string Config, string Module, string LangConfig) BundleNames(string baseName)
    {
        string Name(string part, string version) => string.Format("{0}_{1}_{2}", baseName, part, version);
        var language = GameSetting.Language.ToLowerInvariant();
        var langVersion = language == "cnft" ? GameSetting.LuaConfigCnftVersion : "";
        return (Name(LuaConst.LuaCoreResName, GameSetting.LuaCoreVersion),
            Name(LuaConst.LuaLauncherResName, GameSetting.LuaLauncherVersion),
            Name(LuaConst.LuaConfigResName, GameSetting.LuaConfigVersion),
            Name(LuaConst.LuaModuleResName, GameSetting.LuaModuleVersion),
            string.Format("{0}_{1}_{2}_{3}", baseName, language, LuaConst.LuaConfigResName, langVersion));
    }

    private void RequestStartBundles()
    {
        var is64Bit = IntPtr.Size == 8;
        var baseName = Application.Platform == PlatformKind.Android && !is64Bit ? LuaConst.abName32 : LuaConst.abName;
        EngineLog.Log("LuaMgr LoadLuaFiles：" + GameSetting.LuaType + " x64:" + (is64Bit ? "True" : "False"));
        (luaCoreResName, luaLauncherResName, luaConfigResName, luaModuleResName, luaLangConfigResName) = BundleNames(baseName);
        EngineLog.Log(string.Format("LuaMgr Begin Load Lua：{0},{1},{2},{3},{4},{5}",
            baseName, luaCoreResName, luaLauncherResName, luaConfigResName, luaModuleResName, luaLangConfigResName));
        _startWaiting.UnionWith([CoreTag, LauncherTag]);
        Request(CoreTag, luaCoreResName);
        Request(LauncherTag, luaLauncherResName);
    }

    private void RequestBranchBundles()
    {
        var otherLanguage = !string.Equals(GameSetting.Language, Lang.DefaultLang, StringComparison.OrdinalIgnoreCase);
        _branchWaiting.UnionWith([ConfigTag, ModuleTag]);
        Request(ConfigTag, otherLanguage ? luaLangConfigResName : luaConfigResName);
        Request(ModuleTag, luaModuleResName);
    }

    private void Request(string tag, string name)
    {
        _requested[tag] = name;
        if (BundleSource is not { } source)
        {
            EngineLog.LogError("No script bundle source is available: " + name + " cannot be loaded.");
            OnBundle(tag, null, null);
            return;
        }
        source.LoadBundle(name, BundlePriority, (bundle, handle) => OnBundle(tag, bundle, handle));
    }

    private void OnBundle(string tag, IScriptBundle? bundle, IDisposable? handle)
    {
        if (luaState is null || scriptReader is null)
        {
            // The host was torn down while the load was in flight: nobody else owns the handle.
            handle?.Dispose();
            return;
        }
        if (handle is not null && !listLuaBundleHandle.Contains(handle)) listLuaBundleHandle.Add(handle);
        if (bundle is null)
        {
            EngineLog.LogError(string.Format("读取{0}资源失败!", tag));
            failedBundles[tag] = true;
            ShowRetryNotice();
            return;
        }
        if (failedBundles.ContainsKey(tag)) failedBundles[tag] = false;
        EngineLog.Log(string.Format("{0} bundle 初始化完毕：{1} type:{2}", tag, bundle.Name, bundle.TypeName));
        scriptReader.AddBundle(tag.ToLowerInvariant(), bundle);
        loadLuaNum++;
        // Each load completes when all of its own bundles are in, also when the branch load runs a second time.
        if (_startWaiting.Remove(tag) && _startWaiting.Count == 0) OnLoadFinished();
        else if (_branchWaiting.Remove(tag) && _branchWaiting.Count == 0) BranchFinished();
    }

    private void ShowRetryNotice()
    {
        // Without the loading screen there is no notice to show: the failure stays recorded for the next retry.
        if (isRetryTriggered || MainProcess.Instance is null) return;
        isRetryTriggered = true;
        MainProcess.ShowNotice(LangUtilText.Get("当前网络状态不稳定，请检查网络后重新连接"), LangUtilText.Get("重试"), Retry);
    }

    private void Retry()
    {
        // Cleared first, so that a request failing again at once shows a new notice.
        isRetryTriggered = false;
        foreach (var (tag, failed) in failedBundles.ToArray())
        {
            if (!failed) continue;
            failedBundles[tag] = false;
            Request(tag, _requested[tag]);
        }
    }

    /// <summary>Releases each received handle once; the reader's table only forgets the bundles.</summary>
    private void ReleaseBundleHandles()
    {
        var handles = listLuaBundleHandle.ToArray();
        listLuaBundleHandle.Clear();
        foreach (var handle in handles)
        {
            try { handle.Dispose(); }
            catch (Exception e) { EngineLog.LogException(e, this); }
        }
    }
}
