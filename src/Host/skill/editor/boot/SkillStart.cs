using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using Host.Boot;
using Host.LuaHost;
using Host.Resources.Manager;
using Host.UI.Emoji;

namespace Host.Skill.Editor.Boot;

/// <summary>
/// The boot component of the skill-editor scene: starts the asset package and Lua in tool mode, landscape only.
/// In an art scene (an active "ArtScene" object) it only hides the camera root.
/// </summary>
public class SkillStart : Behaviour
{
    private static SkillStart? _instance;

    static SkillStart() => StaticDefaults.ResetWithEachLoop(typeof(SkillStart));

    public GameObject? artScene;
    public GameObject? cameraRoot;

    /// <summary>The running editor boot, or none.</summary>
    public static SkillStart? Instance => _instance;

    /// <summary>Starts the asset manager and calls back when it is ready; a test puts a recorder in its place.</summary>
    internal static Action<ResourcesMgr, Action> StartAssetManager { get; set; } = (manager, ready) => manager.StartInit(ready);

    /// <summary>Starts the Lua host; a test puts a recorder in its place.</summary>
    internal static Action StartLuaHost { get; set; } = LuaMgr.StartLua;

    /// <summary>(Re)loads the emoji table; a test puts a recorder in its place.</summary>
    internal static Action InitEmoji { get; set; } = EmojiText.Init;

    protected override void Awake()
    {
        artScene ??= GameObject.Find("ArtScene");
        if (artScene is { ActiveInHierarchy: true })
        {
            cameraRoot?.SetActive(false);
            return;
        }
        EngineLog.Log("GameStart Awake...");
        _instance = this;
        BehaviourUtils.Instance = this;
        GameObject.KeepAcrossSceneLoads(GameObject);
        Screen.SleepTimeout = SleepTimeouts.NeverSleep;
        Screen.TurnsWithDevice = true;
        Screen.AllowedOrientations = ScreenOrientations.AnyLandscape;
        GameSetting.IsSkillEditor = true;
        // No init request is made here, so there is no reply naming a content host: the package runs on its built-in files.
        GameSetting.UseInit = false;
        var manager = GameObject.GetOrAddComponent<ResourcesMgr>();
        manager.printLog = GameSetting.GetInitData("PrintResLog") == "1";
        StartAssetManager(manager, StartLoadLua);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void StartLoadLua()
    {
        StartLuaHost();
        InitEmoji();
    }

    /// <summary>Restarts Lua: after 0.1 s the host goes, after another 0.1 s it starts again (the emoji table stays).</summary>
    public void ResetLuaMoudle() => StartFrameTask(RestartLua());

    private IEnumerator RestartLua()
    {
        yield return Wait.Seconds(0.1f);
        if (!DestroyAndRestartLuaModule()) yield break;
        yield return Wait.Seconds(0.1f);
        DelayStartLua();
    }

    /// <summary>Destroys the Lua looper and then the Lua host's object at once; false (after an error) without a host.</summary>
    private static bool DestroyAndRestartLuaModule()
    {
        if (LuaClient.Instance is not { } host || !host.IsAlive())
        {
            EngineLog.LogError("ResetLuaMoudle: 没有运行中的Lua(LuaClient.Instance)，Lua不会重新启动");
            return false;
        }
        if (host.GetLooper() is { } looper && looper.IsAlive()) DestroyImmediate(looper);
        DestroyImmediate(host.GameObject);
        return true;
    }

    private static void DelayStartLua() => StartLuaHost();
}
