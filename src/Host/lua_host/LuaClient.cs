using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Loop;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Host.LuaHost.Scripts;
using Lua.Core;
using Lua.Looper;
using Lua.References;

namespace Host.LuaHost;

using Scene = Engine.Scenes.Scene;

/// <summary>
/// The base Lua host: owns the Lua state, runs the entry script "Main.lua" and its global <c>Main</c>, forwards
/// scene loads, destruction and quit to the scripts' global functions, and drives the per-frame looper.
/// The start-up is a sequence of overridable steps. Script errors are logged with their traceback and never
/// stop the host.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A component ends in Destroy, at quit or destruction, which disposes the state.")]
public class LuaClient : Behaviour
{
    public static LuaClient? Instance { get; protected set; }

    static LuaClient() => GameLoop.Created += _ => Instance = null;

    protected LuaState? luaState;
    protected ScriptLooper? loop;
    protected LuaScriptReader? scriptReader;
    protected LuaFunction? levelLoaded;
    protected LuaFunction? onDestroy;
    protected LuaFunction? onApplicationPause;
    protected LuaFunction? onApplicationFocus;
    protected LuaFunction? showResizeWindowTips;

    private SceneRegistry? _scenes;
    private bool _destroying;

    /// <summary>The state of the running host; null when no host runs.</summary>
    public static LuaState? GetMainState() => Instance?.luaState;

    public ScriptLooper? GetLooper() => loop;

    /// <summary>The reader the state reads its scripts through.</summary>
    public LuaScriptReader? ScriptReader => scriptReader;

    protected override void Awake()
    {
        Instance = this;
        // From now on local file requests reach only what the scripts may read: the boot has read the launch
        // configuration, which holds the keys, before the scripts start.
        LocalFileGuard.Refuses = path => !ScriptFolders.Access.CanRead(path);
        scriptReader = InitLoader();
        try { luaState = new LuaState(); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or OutOfMemoryException)
        {
            EngineLog.LogError("The Lua state could not be created: " + e.Message);
            return;
        }
        var reader = scriptReader;
        luaState.ScriptReader = path => reader.ReadFile(path);
        luaState.Files = ScriptFolders.Access;
        OpenLibs();
        luaState.SetTop(0);
        Bind();
        LoadLuaFiles();
        if (luaState is null) return;
        _scenes = GameLoop.Current.Scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    protected virtual LuaScriptReader InitLoader() => new();

    protected virtual void LoadLuaFiles() => OnLoadFinished();

    /// <summary>Loads the config and module scripts, then calls <paramref name="function"/>; nothing in the base host.</summary>
    public virtual void LoadLuaBranchFiles(LuaFunction? function) { }

    protected virtual void OpenLibs() => Require("pb", "struct", "lpeg");

    /// <summary>Runs <c>require</c> of each module so that it is open before the scripts start.</summary>
    protected void Require(params string[] modules)
    {
        foreach (var module in modules)
            if (luaState is { } state && !state.Require(module))
                EngineLog.LogError($"Lua module '{module}' could not be opened.");
    }

    /// <summary>Exports the host's and the engine's types; the host's shaders and layers are known before any script runs.</summary>
    protected virtual void Bind()
    {
        Host.Scene.SceneData.EnsureShaders();
        Host.Scene.SceneData.EnsureLayers();
        luaState?.Bind(typeof(LuaClient).Assembly, typeof(GameObject).Assembly);
    }

    protected virtual void OnLoadFinished()
    {
        if (luaState is not { } state) return;
        loop = GameObject.AddComponent<ScriptLooper>();
        if (!loop.SetState(state)) EngineLog.LogError("The Lua looper could not be started: " + state.LastError);
        StartMain();
    }

    protected virtual void StartMain()
    {
        if (luaState is not { } state || !state.DoFile("Main.lua")) return;
        levelLoaded = state.GetFunction("OnLevelWasLoaded");
        onDestroy = state.GetFunction("OnDestroy");
        onApplicationPause = state.GetFunction("OnApplicationPause");
        onApplicationFocus = state.GetFunction("OnApplicationFocus");
        showResizeWindowTips = state.GetFunction("ShowResizeWindowTips");
        CallMain();
    }

    protected virtual void CallMain()
    {
        using var main = luaState?.GetFunction("Main");
        main?.Call();
    }

    public void ShowResizeWindowTips()
    {
        if (Instance?.showResizeWindowTips is { IsAlive: true } tips) tips.Call();
    }

    /// <summary>
    /// The engine has no build index: the scripts' "OnLevelWasLoaded" receives the loaded scene's name.
    /// </summary>
    private void OnSceneLoaded(Scene scene)
    {
        if (levelLoaded is { IsAlive: true } loaded) loaded.Call(scene.Name);
        luaState?.RefreshDelegateCache();
    }

    protected override void OnApplicationQuit() => Destroy();

    protected override void OnDestroy() => Destroy();

    /// <summary>The teardown; it runs at quit and at destruction, whichever comes first, and once.</summary>
    protected virtual void Destroy()
    {
        // A hook below may destroy the host again: that teardown must leave the state open for the one under way.
        if (luaState is not { } state || _destroying) return;
        _destroying = true;
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes = null;
        using (var quit = state.GetFunction("OnApplicationQuit", logMissing: false)) quit?.Call();
        onDestroy?.Call();
        Release(ref onDestroy);
        luaState = null;
        Release(ref levelLoaded);
        if (loop.IsAlive()) loop!.Stop();
        loop = null;
        Release(ref onApplicationPause);
        Release(ref onApplicationFocus);
        Release(ref showResizeWindowTips);
        scriptReader?.Clear();
        state.Dispose();
        if (Instance == this) Instance = null;
    }

    protected static void Release<T>(ref T? reference) where T : LuaReference
    {
        reference?.Dispose();
        reference = null;
    }
}
