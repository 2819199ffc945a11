using Engine.Core;
using Engine.Platform;
using Host.Boot;
using Host.LuaHost.Scripts;
using Host.UI.Widgets;
using Lua.References;

namespace Host.LuaHost;

/// <summary>
/// The game's Lua host on the "LuaRoot" object: reads the scripts from files or from the four script bundles,
/// offers a retry when a bundle fails, and forwards pause and focus to the scripts.
/// </summary>
public partial class LuaMgr : LuaClient
{
    public const string RootName = "LuaRoot";

    /// <summary>Creates "LuaRoot" with the host on it; nothing when a host is already there.</summary>
    public static void StartLua()
    {
        var root = GameObject.Find(RootName);
        EngineLog.Log("**LuaMgr StartLua:" + root);
        root ??= new GameObject(RootName);
        if (root.GetComponent<LuaClient>() is null) root.AddComponent<LuaMgr>();
        root.GetOrAddComponent<DontDestroy>();
    }

    /// <summary>Destroys the looper, then the root object, at once (the first step of a restart).</summary>
    public static void DestroyLuaHost()
    {
        if (Instance?.GetLooper() is { } looper && looper.IsAlive()) DestroyImmediate(looper);
        if (GameObject.Find(RootName) is { } root) DestroyImmediate(root);
    }

    private static bool FilesMode => GameSetting.LuaType != GameSetting.LoadLuaEnum.AB;

    protected override LuaScriptReader InitLoader() => FilesMode ? LuaFileScriptReader.ForGame() : new LuaScriptReader();

    protected override void OpenLibs()
    {
        base.OpenLibs();
        Require("cjson", "cjson.safe");
    }

    protected override void LoadLuaFiles()
    {
        if (FilesMode)
        {
            OnLoadFinished();
            return;
        }
        RequestStartBundles();
    }

    public override void LoadLuaBranchFiles(LuaFunction? function)
    {
        if (!ReferenceEquals(luaBrancnFunc, function)) luaBrancnFunc?.Dispose();
        luaBrancnFunc = function;
        if (FilesMode)
        {
            BranchFinished();
            return;
        }
        RequestBranchBundles();
    }

    private void BranchFinished()
    {
        var function = luaBrancnFunc;
        luaBrancnFunc = null;
        if (function is null) return;
        using (function) function.Call();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (onApplicationPause is { IsAlive: true } pause) pause.Call(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (onApplicationFocus is { IsAlive: true } focus) focus.Call(focused);
    }

    protected override void Destroy()
    {
        ReleaseBundleHandles();
        Release(ref luaBrancnFunc);
        base.Destroy();
    }
}
