/*
 * Follows the Lua host through its life: boot, scene loads, script errors, quit, teardown and
 * restart. Each test writes a Main.lua, boots through the base class and then drives the frame
 * loop. Scripts report by creating named objects, which Marks counts, while the state's reference
 * count and disposal show whether Lua resources were released.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Host.Boot;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class LuaClientTests : LuaHostTestBase
{
    /// <summary>
    /// Each entry point leaves a mark. Tests may append another function of the same name, and the
    /// later definition replaces this one.
    /// </summary>
    private const string Hooks = """
        function Main() GameObject.New('main') end
        function OnApplicationQuit() GameObject.New('quit') end
        function OnDestroy() GameObject.New('destroy') end
        """;

    [Fact]
    public void The_boot_starts_the_host_in_files_mode_and_Main_runs_before_the_start_returns()
    {
        WriteScript("Main.lua", Hooks);
        BootToLua();

        // If the boot fails, the last 15 log messages become the failure text.
        Assert.True(LuaClient.Instance is not null, string.Join("\n", Log.Select(l => l.Message).TakeLast(15)));
        Assert.Equal(1, Marks("main"));
        var root = GameObject.Find(LuaMgr.RootName)!;
        Assert.NotNull(root.GetComponent<Host.UI.Widgets.DontDestroy>());
        Assert.Equal(Runner.Loop.Scenes.Persistent, root.Scene);

        // A second start while the host lives must neither run Main again nor add another client.
        LuaMgr.StartLua();
        Assert.Equal(1, Marks("main"));
        Assert.Single(root.GetComponents<LuaClient>());
    }

    [Fact]
    public void A_scene_load_releases_the_functions_of_the_delegates_that_nothing_holds_any_more()
    {
        // Each pass makes a new closure over its own i, so 1000 separate functions cross into the
        // host and are removed again. The last listener stays registered and must survive the
        // cleanup.
        WriteScript("Main.lua", """
            function Main()
              event = UIEvent.New()
              for i = 1, 1000 do
                local function listener() last = i end
                event:AddListener(listener)
                event:RemoveListener(listener)
              end
              event:AddListener(function() heard = true end)
            end
            """);
        BootToLua();
        var state = LuaClient.GetMainState()!;

        // The dropped delegates must be collected before the scene load, which can only release
        // functions whose delegates are gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Runner.Loop.Scenes.Builder = (_, _) => true;
        Runner.Loop.Scenes.LoadScene("Next");

        // The bound leaves room for references the host itself holds, yet is far below the 1000
        // that would remain without a release.
        Assert.InRange(state.OpenReferenceCount, 0, 50);
        Assert.True(state.DoString("event:Invoke(); return heard", out bool heard) && heard, state.LastError);
    }

    [Fact]
    public void A_new_frame_loop_forgets_the_boot_objects_of_the_last_one()
    {
        WriteScript("Main.lua", Hooks);
        BootToLua();
        // The boot does not have to provide this manager, so it is added by hand to have all five
        // instances set before the new loop.
        GameStart.Instance!.GameObject.AddComponent<Host.Resources.Manager.ResourcesMgr>();
        // A local function, so the static properties are read afresh on each call, before and
        // after the switch.
        object?[] Instances() => [GameStart.Instance, MainProcess.Instance, LuaClient.Instance, BehaviourUtils.Instance, Host.Resources.Manager.ResourcesMgr.Instance];
        Assert.DoesNotContain(null, Instances());

        // Creating the runner is enough to clear the instances; no frame has to run.
        _ = new HeadlessRunner();

        Assert.All(Instances(), Assert.Null);
    }

    [Fact]
    public void Quit_then_destroy_calls_OnApplicationQuit_then_OnDestroy_once_each()
    {
        // The appended definitions win over those in Hooks. The quit hook leaves "first" only if
        // OnDestroy has not yet set the flag, which proves the order as well as the counts.
        WriteScript("Main.lua", Hooks + "\nfunction OnApplicationQuit() GameObject.New('quit'); GameObject.New(destroyed and 'late' or 'first') end" +
            "\nfunction OnDestroy() destroyed = true; GameObject.New('destroy') end");
        BootToLua();
        var state = LuaClient.GetMainState()!;

        Application.Quit();
        Runner.RunFrame();
        // The explicit destroy comes after the quit and must not run either hook a second time.
        LuaMgr.DestroyLuaHost();

        Assert.Equal(1, Marks("quit"));
        Assert.Equal(1, Marks("destroy"));
        Assert.Equal(1, Marks("first"));
        Assert.True(state.IsDisposed);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void A_quit_hook_that_destroys_the_host_still_gets_one_teardown()
    {
        // The hook destroys the host's root while the host is still calling into Lua, so teardown
        // is requested from inside the quit itself. It must still happen once, and the state must
        // end disposed.
        WriteScript("Main.lua", Hooks + "\nfunction OnApplicationQuit() GameObject.New('quit'); GameObject.DestroyImmediate(GameObject.Find('LuaRoot')) end");
        BootToLua();
        var state = LuaClient.GetMainState()!;

        Application.Quit();
        Runner.RunFrame();

        Assert.Equal(1, Marks("quit"));
        Assert.Equal(1, Marks("destroy"));
        Assert.True(state.IsDisposed);
        Assert.Null(LuaClient.Instance);
    }

    /// <summary>
    /// The errors arise at four moments: while the script loads, in Main, in a frame update and in
    /// the pause callback.
    /// </summary>
    [Theory]
    [InlineData("error('broken entry')", "broken entry")]
    [InlineData("function Main() error('broken main') end", "broken main")]
    [InlineData("function Main() require('looper').Update:Add(function() error('broken frame') end) end", "broken frame")]
    [InlineData("function Main() end function OnApplicationPause(p) error('broken pause') end", "broken pause")]
    public void A_script_error_is_logged_with_its_traceback_and_the_host_lives_on(string script, string message)
    {
        WriteScript("Main.lua", script);
        BootToLua();
        // The pause is sent in all four cases, though only the last script defines a handler for
        // it.
        Runner.Loop.SendApplicationPause(true);
        Runner.RunFrames(5);

        var error = Errors.First(e => e.Contains(message));
        Assert.Contains("stack traceback", error);
        Assert.NotNull(LuaClient.Instance);
        // A log entry is not enough: the state must still run code after the error.
        Assert.True(LuaClient.GetMainState()!.DoString("GameObject.New('alive')"));
        Assert.Equal(1, Marks("alive"));
    }

    [Fact]
    public void A_restart_releases_the_old_state_and_the_new_one_runs_Main_again()
    {
        // Main hands the host a callback and an update function, so the old state holds references
        // that the restart has to release.
        WriteScript("Main.lua", """
            function Main()
              GameObject.New('main')
              MainProcess.SetFinishCallback(function() end)
              require('looper').Update:Add(function() end)
            end
            function OnDestroy() GameObject.New('destroy') end
            """);
        BootToLua();
        var old = LuaClient.GetMainState()!;
        var openBefore = old.OpenReferenceCount;

        GameStart.Instance!.ResetLuaMoudle();
        Runner.RunFor(0.5);
        // The restart goes through the package start again, and running its second recorded
        // continuation starts Lua anew.
        PackageStarts[1]();

        Assert.True(old.IsDisposed);
        Assert.Equal(0, old.OpenReferenceCount);
        Assert.Equal(1, Marks("destroy"));
        // The mark of the first run is still in the scene, so two marks mean that Main ran once
        // more.
        Assert.Equal(2, Marks("main"));
        var fresh = LuaClient.GetMainState()!;
        Assert.NotSame(old, fresh);
        // An equal count after the same script shows that the restart carries no references over
        // into the new state.
        Assert.Equal(openBefore, fresh.OpenReferenceCount);
        Assert.Single(Runner.Loop.Scenes.Persistent.Roots, r => r.Name == LuaMgr.RootName);
    }
}
