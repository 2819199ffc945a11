/*
 * Drives the script looper with a headless runner and checks that Update, LateUpdate and
 * FixedUpdate reach the handlers that scripts add through the 'looper' module. The constructor
 * attaches a looper component to a new Lua state, scripts subscribe and count in globals, and
 * RunFrames advances the engine by a fixed step. The remaining cases cover changes to the handler
 * list during a frame, failing handlers, managed allocation, and the end of forwarding when the
 * looper or its state goes away.
 */
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Lua.Core;
using Lua.Looper;
using TestSupport;

namespace Lua.Tests;

public sealed class LooperTests : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly LogRecorder _log;
    private readonly LuaState _lua;
    private readonly ScriptLooper _looper;

    public LooperTests()
    {
        _runner = new HeadlessRunner(stepSeconds: 0.02);
        EngineLog.WriteToConsole = false;
        _log = new LogRecorder();
        _lua = new LuaState();
        // The component gets its state after creation, and SetState must report success before any
        // script can expect frames.
        _looper = new GameObject("LuaRoot").AddComponent<ScriptLooper>();
        Assert.True(_looper.SetState(_lua));
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A frame lasts 0.02 seconds and so does the physics step, so ten frames bring ten of each.
    /// The second argument of LateUpdate:Add is passed to the handler as its first, which makes
    /// counts the self there. The first four entries, "ulul", show Update before LateUpdate in both
    /// frames.
    /// </summary>
    [Fact]
    public void Frame_late_frame_and_physics_step_reach_lua_subscribers()
    {
        Assert.True(_lua.DoString("""
            local looper = require 'looper'
            counts = { update = 0, late = 0, fixed = 0 }
            order = {}
            looper.Update:Add(function(dt) counts.update = counts.update + 1; lastDt = dt; order[#order + 1] = 'u' end)
            looper.LateUpdate:Add(function(self, dt) self.late = self.late + 1; order[#order + 1] = 'l' end, counts)
            looper.FixedUpdate:Add(function(dt) counts.fixed = counts.fixed + 1; fixedDt = dt end)
            """));
        _runner.RunFrames(10);
        using var counts = _lua.GetTable("counts")!;
        Assert.Equal(10, counts.Get<int>("update"));
        Assert.Equal(10, counts.Get<int>("late"));
        Assert.Equal(10, counts.Get<int>("fixed"));
        Assert.Equal(0.02, _lua.GetGlobal<double>("lastDt"), 5);
        Assert.Equal(0.02, _lua.GetGlobal<double>("fixedDt"), 5);
        Assert.True(_lua.DoString("return table.concat(order, '', 1, 4)", out string? order));
        Assert.Equal("ulul", order);
    }

    /// <summary>
    /// In frame 1 first removes second before its turn and adds a handler that must wait, so the
    /// log is "a". In frame 2 first runs again and then the handler added before it, giving "aac".
    /// Three remain: first and the two that it added.
    /// </summary>
    [Fact]
    public void Handlers_removed_while_firing_stop_at_once_and_added_ones_start_next_frame()
    {
        Assert.True(_lua.DoString("""
            local looper = require 'looper'
            log = ''
            local second
            local function first() log = log .. 'a'; looper.Update:Remove(second); looper.Update:Add(function() log = log .. 'c' end) end
            second = function() log = log .. 'b' end
            looper.Update:Add(first)
            looper.Update:Add(second)
            """));
        _runner.RunFrames(1);
        Assert.Equal("a", _lua.GetGlobal<string>("log"));
        _runner.RunFrames(1);
        Assert.Equal("aac", _lua.GetGlobal<string>("log"));
        Assert.True(_lua.DoString("return require('looper').Update:Count()", out double count));
        Assert.Equal(3, count);
    }

    /// <summary>
    /// Two errors in two frames also show that the failing handler stays subscribed.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        Assert.True(_lua.DoString("""
            local looper = require 'looper'
            ran = 0
            looper.Update:Add(function() error('handler broke') end)
            looper.Update:Add(function() ran = ran + 1 end)
            """));
        _runner.RunFrames(2);
        Assert.Equal(2, _lua.GetGlobal<double>("ran"));
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("handler broke")));
    }

    [Fact]
    public void Frames_allocate_nothing_on_the_managed_side()
    {
        Assert.True(_lua.DoString("""
            local looper = require 'looper'
            total = 0
            looper.Update:Add(function(dt) total = total + dt end)
            looper.LateUpdate:Add(function(self, dt) end, {})
            looper.FixedUpdate:Add(function(dt) end)
            """));
        // The first 50 frames let one-time work such as compilation and buffer growth finish, so
        // the next 500 can be held to exactly zero bytes.
        _runner.RunFrames(50);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _runner.RunFrames(500);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Stopping_or_destroying_the_looper_ends_forwarding_and_releases_its_references()
    {
        Assert.True(_lua.DoString("ran = 0; require('looper').Update:Add(function() ran = ran + 1 end)"));
        // Counted after the script has subscribed, so the drop of 3 below comes from destroying
        // the looper alone.
        var references = _lua.OpenReferenceCount;
        _runner.RunFrames(1);
        EngineObject.DestroyImmediate(_looper);
        Assert.Equal(references - 3, _lua.OpenReferenceCount);
        Assert.Null(_looper.State);
        _runner.RunFrames(3);
        // The one frame before the destruction counted, and the three after it did not.
        Assert.Equal(1, _lua.GetGlobal<double>("ran"));
    }

    [Fact]
    public void A_looper_whose_state_was_disposed_goes_quiet()
    {
        // The test's own Dispose disposes the state again afterwards, so LuaState.Dispose has to
        // stand being called twice.
        _lua.Dispose();
        _runner.RunFrames(3);
        Assert.Empty(_log.Errors);
        Assert.Null(_looper.State);
    }
}
