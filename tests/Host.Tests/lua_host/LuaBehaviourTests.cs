/*
 * Checks that the Lua table behind a LuaBehaviour gets its Start and Destroy calls, whether or not
 * its scene object was ever active. The script's factory returns tables whose functions create
 * objects named after the call, and the tests count these marks. An object that was active gets
 * Destroy with its own destruction, while one that never was depends on the periodic sweep of
 * LuaBehaviourManager.
 */
using Behaviours;
using Engine.Core;
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class LuaBehaviourTests : LuaHostTestBase
{
    public LuaBehaviourTests()
    {
        WriteScript("Main.lua", """
            function Main()
              LuaBehaviour.NewLuaBehaviourFunc = function(name)
                local t = { name = name }
                function t:Start(go) GameObject.New('start:' .. self.name) end
                function t:Destroy() GameObject.New('destroy:' .. self.name) end
                return t
              end
            end
            """);
        BootToLua();
    }

    private static LuaBehaviour Attach(string className, bool active)
    {
        // The active state is set before the component is added, so an inactive holder never
        // activates its behaviour; className is assigned only after that.
        var go = new GameObject("holder");
        go.SetActive(active);
        var behaviour = go.AddComponent<LuaBehaviour>();
        behaviour.className = className;
        return behaviour;
    }

    [Fact]
    public void A_never_active_behaviour_whose_table_was_read_gets_Destroy_from_the_sweep()
    {
        var behaviour = Attach("idle", active: false);
        // Reading the property is enough to create the table and run its Start, even on an
        // inactive object.
        Assert.NotNull(behaviour.LuaTable);
        Assert.Equal(1, Marks("start:idle"));

        EngineObject.Destroy(behaviour.GameObject);
        // Just short of the check interval nothing has happened yet. The next 1.5 seconds carry
        // the time past it, and the sweep then calls Destroy and drops the entry.
        Runner.RunFor(LuaBehaviourManager.AutoCheckTime - 1);
        Assert.Equal(0, Marks("destroy:idle"));
        Runner.RunFor(1.5);

        Assert.Equal(1, Marks("destroy:idle"));
        Assert.Equal(0, LuaBehaviourManager.Instance.Count);
    }

    [Fact]
    public void An_active_behaviour_is_destroyed_once_and_a_failing_Destroy_is_logged()
    {
        var behaviour = Attach("", active: false);
        behaviour.className = "live";
        behaviour.GameObject.SetActive(true);
        Assert.Equal(1, Marks("start:live"));
        Assert.True(LuaClient.GetMainState()!.DoString("function broken() error('destroy failed') end"));

        EngineObject.Destroy(behaviour.GameObject);
        // Waiting beyond a whole interval lets the sweep run too, so a second Destroy call from it
        // would raise the count to 2.
        Runner.RunFor(LuaBehaviourManager.AutoCheckTime + 1);
        Assert.Equal(1, Marks("destroy:live"));

        var failing = Attach("bad", active: true);
        // Replaces the table's Destroy with a function that raises an error, which must end in the
        // log and not break the frame.
        failing.LuaTable!.Set("Destroy", LuaClient.GetMainState()!.GetFunction("broken"));
        EngineObject.Destroy(failing.GameObject);
        Runner.RunFrame();
        Assert.Contains(Errors, e => e.Contains("destroy failed"));
    }
}
