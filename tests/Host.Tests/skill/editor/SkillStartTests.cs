/*
 * Checks the start sequence of the skill editor and the restart of its Lua host. The constructor
 * swaps three static hooks of SkillStart for recorders, so a boot only adds lines to a step list
 * and keeps the asset manager's ready callback. A test calls Boot, runs frames, and invokes that
 * callback itself when Lua and the emoji table should follow. Time is driven by Runner, which
 * makes the restart's delays measurable.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Host.Boot;
using Host.LuaHost;
using Host.Resources.Manager;
using Host.Skill.Editor.Boot;

namespace Host.Tests.Skill.Editor;

/// <summary>The editor boot with the asset manager's start, the Lua start and the emoji load recorded.</summary>
public class SkillStartTests : TimelineTestBase
{
    private readonly List<string> _steps = new();
    /// <summary>
    /// Null until the boot has called StartAssetManager, so a test must boot before invoking it,
    /// and in an art scene it stays null.
    /// </summary>
    private Action? _ready;

    public SkillStartTests()
    {
        SkillStart.StartAssetManager = (manager, ready) =>
        {
            // The setting is read at the moment of the call, which shows that tool mode was
            // already on when the asset manager started.
            _steps.Add($"StartInit IsSkillEditor={GameSetting.IsSkillEditor} printLog={manager.printLog}");
            // Stored and not called, so the boot stops here and a test can look at the state
            // before Lua starts.
            _ready = ready;
        };
        SkillStart.StartLuaHost = () =>
        {
            // The elapsed time follows after a space; the restart test parses it, and the boot
            // test splits it off.
            _steps.Add($"StartLua {Time.Elapsed:0.00}");
            new GameObject("LuaRoot").AddComponent<RecordedLuaHost>();
        };
        SkillStart.InitEmoji = () => _steps.Add("EmojiText.Init");
    }

    /// <summary>A Lua host without a state: enough to be found and torn down by the restart.</summary>
    private sealed class RecordedLuaHost : LuaClient
    {
        /// <summary>
        /// Sets only the static Instance and leaves out the base Awake, so no Lua state is created.
        /// </summary>
        protected override void Awake() => Instance = this;
    }

    private static SkillStart Boot(GameObject? artScene = null, GameObject? cameraRoot = null)
    {
        var go = new GameObject("SkillStart");
        // The object is inactive while the component is added, because Awake would otherwise run
        // before artScene and cameraRoot are set. Activating it afterwards starts the boot.
        go.SetActive(false);
        var start = go.AddComponent<SkillStart>();
        start.artScene = artScene;
        start.cameraRoot = cameraRoot;
        go.SetActive(true);
        return start;
    }

    [Fact]
    public void In_an_art_scene_only_the_camera_root_is_hidden_and_Lua_never_starts()
    {
        new GameObject("ArtScene");
        var camera = new GameObject("CameraRoot");
        // No artScene is passed, so the active object named ArtScene is the only sign of an art
        // scene.
        Boot(cameraRoot: camera);
        Runner.RunFor(0.5);

        Assert.False(camera.ActiveSelf);
        Assert.Empty(_steps);
        Assert.False(GameSetting.IsSkillEditor);
        Assert.DoesNotContain("GameStart Awake...", Log.Messages);
    }

    [Fact]
    public void The_boot_sets_tool_mode_starts_the_package_then_Lua_then_the_emoji_table_and_nothing_of_the_normal_boot()
    {
        var inactiveArt = new GameObject("ArtScene");
        // An art scene that is present but inactive must not stop the normal editor boot.
        inactiveArt.SetActive(false);
        var start = Boot(artScene: inactiveArt);
        Runner.RunFrame();

        Assert.Contains("GameStart Awake...", Log.Messages);
        // Only the asset manager has started so far; Lua waits for the ready callback.
        Assert.Equal(["StartInit IsSkillEditor=True printLog=False"], _steps);
        Assert.NotNull(start.GameObject.GetComponent<ResourcesMgr>());
        Assert.Same(start, BehaviourUtils.Instance);
        Assert.Same(start, SkillStart.Instance);
        Assert.Equal(SleepTimeouts.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(ScreenOrientations.AnyLandscape, Screen.AllowedOrientations);
        Assert.True(Screen.Width > Screen.Height);

        _ready!();
        Assert.Equal(["StartLua", "EmojiText.Init"], _steps.Skip(1).Select(s => s.Split(' ')[0]));
        Assert.DoesNotContain(Log.Messages, m => m.StartsWith("加载本地配置", StringComparison.Ordinal) || m.Contains("RequestInitPHP"));
    }

    [Fact]
    public void The_Lua_restart_tears_the_host_down_after_a_tenth_and_starts_it_again_a_tenth_later_without_the_emoji_table()
    {
        var start = Boot();
        Runner.RunFrame();
        _ready!();
        var firstHost = LuaClient.Instance!;
        // Removes the steps of the first boot, so whatever is recorded from here on belongs to the
        // restart.
        _steps.Clear();
        var asked = Time.Elapsed;

        start.ResetLuaMoudle();
        // Just short of the first wait of 0.1 seconds, so the old host must still be alive.
        Runner.RunFor(0.09);
        Assert.True(firstHost.IsAlive());
        Runner.RunFor(0.3);

        Assert.False(firstHost.IsAlive());
        var restart = Assert.Single(_steps);
        Assert.StartsWith("StartLua", restart);
        // Two waits of 0.1 give about 0.2 seconds. The lower bound of 0.19 leaves room for the
        // recorded time being rounded to two decimals, the upper one for waits that end on a later
        // frame.
        Assert.InRange(float.Parse(restart.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) - asked, 0.19, 0.3);
    }

    [Fact]
    public void The_Lua_restart_without_a_running_host_fails_clearly_and_starts_nothing()
    {
        var start = Boot();
        // The ready callback is not invoked, so no Lua host exists when the restart is asked for.
        Runner.RunFrame();
        start.ResetLuaMoudle();
        Runner.RunFor(0.5);

        Assert.Contains(Errors, e => e.Contains("LuaClient.Instance"));
        Assert.DoesNotContain(_steps, s => s.StartsWith("StartLua", StringComparison.Ordinal));
    }

    [Fact]
    public void A_helper_hidden_on_playing_is_inactive_before_its_first_frame()
    {
        var helper = new GameObject("Gizmo");
        helper.AddComponent<HideOnPlaying>();
        // Checked without running a frame, so the object has to be hidden while the component is
        // being added.
        Assert.False(helper.ActiveSelf);
    }
}
