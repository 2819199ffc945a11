/*
 * Checks the handles C# code holds on Lua functions and tables: how arguments and results cross
 * over, how failures show, and when the references behind the handles are released. A test usually
 * defines globals with DoString, fetches a handle with GetFunction or GetTable, uses it and
 * disposes it. Failures come back as false, null or a default value, with errors of Lua code read
 * from the LogRecorder. OpenReferenceCount shows references that were not given back, and Top
 * shows values left on the Lua stack.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Lua.Core;
using TestSupport;

namespace Lua.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly LogRecorder _log;

    public ReferenceTests()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _log = new LogRecorder();
        _lua = new LuaState();
        _lua.Bind(typeof(ReferenceTests).Assembly);
    }

    /// <summary>
    /// The state closes first, so the recorder is still in place while it does.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_function_is_called_with_zero_to_four_arguments_of_every_kind()
    {
        // The script turns each argument into text: a table gives its x or r field, or the word
        // 'table', and anything else goes through tostring. It counts with select('#', ...), which
        // includes nil arguments, so a null passed from C# shows up as 'nil'.
        Assert.True(_lua.DoString("""
            function describe(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == 'table' and (v.x or v.r or 'table') or tostring(v)
              end
              return table.concat(parts, ',')
            end
            """));
        using var f = _lua.GetFunction("describe")!;
        Assert.True(f.Call(out string? none));
        Assert.Equal("", none);
        Assert.True(f.Call(1.5, out string? one));
        Assert.Equal("1.5", one);
        Assert.True(f.Call("s", true, out string? two));
        Assert.Equal("s,true", two);
        // The vector is read by its x, 7, and the colour by its r, 1. The cast gives the bare null
        // a type for the generic parameter.
        Assert.True(f.Call(new Vector3(7, 0, 0), Color.Red, (string?)null, out string? three));
        Assert.Equal("7,1,nil", three);
        using var t = _lua.NewTable();
        Assert.True(f.Call(1, 2L, 3f, t, out string? four));
        Assert.Equal("1,2,3,table", four);
        // The call succeeds although the function returns a string that nobody asks for.
        Assert.True(f.Call());
        Assert.Equal(new object?[] { "x,2" }, f.Invoke("x", 2));
    }

    [Fact]
    public void Invoke_returns_every_result()
    {
        Assert.True(_lua.DoString("function many(a) return a, a * 2, 'three' end"));
        using var f = _lua.GetFunction("many")!;
        // Lua numbers arrive as double when the target type is object, hence 2.0 and 4.0.
        Assert.Equal(new object?[] { 2.0, 4.0, "three" }, f.Invoke(2.0));
    }

    [Fact]
    public void A_failing_call_logs_the_traceback_and_returns_false()
    {
        Assert.True(_lua.DoString("function bad() local t = nil; return t.x end"));
        using var f = _lua.GetFunction("bad")!;
        Assert.False(f.Call(out double _));
        Assert.Contains(_log.Errors, e => e.Contains("attempt to index") && e.Contains("stack traceback"));
        // A failed call must leave the Lua stack as it found it, or repeated failures would fill
        // it up.
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void A_missing_global_function_is_logged_unless_asked_not_to()
    {
        Assert.Null(_lua.GetFunction("Nowhere"));
        Assert.Contains(_log.Errors, e => e.Contains("Nowhere"));
        // Clearing the log makes the last check speak for the second lookup alone.
        _log.Clear();
        Assert.Null(_lua.GetFunction("OnApplicationQuit", logMissing: false));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Common_calls_do_not_allocate()
    {
        Assert.True(_lua.DoString("sum = 0; function add(a, b, c, d) sum = sum + a + b + (c and 1 or 0) + d end"));
        using var f = _lua.GetFunction("add")!;
        // The warm-up lets one-time allocations, such as those of the first calls, happen before
        // the counter is read. The counter covers only the current thread, so tests running beside
        // this one do not disturb it.
        for (var i = 0; i < 100; i++) f.Call(1.0, 2, true, 3f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) f.Call(1.0, 2, true, 3f);
        // The expected difference is zero bytes over 1000 calls, so even a single small allocation
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void References_are_counted_and_released_exactly_once()
    {
        // Counts are compared with this starting value because the state may already hold
        // references of its own after setup.
        var baseline = _lua.OpenReferenceCount;
        Assert.True(_lua.DoString("function f() end"));
        var a = _lua.GetFunction("f")!;
        var b = _lua.GetFunction("f")!;
        // Two lookups of the same function give two independent references.
        Assert.Equal(baseline + 2, _lua.OpenReferenceCount);
        a.Dispose();
        // The second Dispose must change nothing: the count stays at baseline + 1 and b, which
        // refers to the same Lua function, still works.
        a.Dispose();
        Assert.Equal(baseline + 1, _lua.OpenReferenceCount);
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.True(b.Call());
        b.Dispose();
        Assert.Equal(baseline, _lua.OpenReferenceCount);
    }

    [Fact]
    public void Disposing_the_state_releases_every_reference_and_later_use_fails_cleanly()
    {
        // A state of its own lets the test dispose it halfway while f and t are still held.
        var lua = new LuaState();
        Assert.True(lua.DoString("function f() end; t = { x = 1, m = function(self) end }"));
        var f = lua.GetFunction("f")!;
        var t = lua.GetTable("t")!;
        lua.Dispose();
        Assert.Equal(0, lua.OpenReferenceCount);
        Assert.False(f.IsAlive);
        Assert.Null(f.State);
        // From here on the handles have no state behind them, so calls and writes give false,
        // Invoke gives null and a read gives the default value, all without an exception.
        Assert.False(f.Call());
        Assert.False(f.Call(1, out double _));
        Assert.Null(f.Invoke());
        Assert.Equal(0, t.Get<double>("x"));
        Assert.False(t.Set("x", 2));
        Assert.False(t.CallMember("m"));
        // Disposing a handle after its state must also pass without an exception.
        f.Dispose();
        t.Dispose();
    }

    [Fact]
    public void A_table_reads_writes_and_calls_members_with_itself_first_through_metatables()
    {
        // Start and Destroy live in Base and are found through __index, while name is the table's
        // own field.
        Assert.True(_lua.DoString("""
            local Base = {}
            Base.__index = Base
            function Base.Start(self, go, n) self.started = go.Name .. n end
            function Base.Destroy(self) error('destroy failed') end
            instance = setmetatable({ name = 'inst' }, Base)
            """));
        using var t = _lua.GetTable("instance")!;
        Assert.Equal("inst", t.Get<string>("name"));
        Assert.True(t.Set("count", 3));
        Assert.Equal(3, t.Get<int>("count"));
        Assert.True(t.Set(1, "first"));
        Assert.Equal("first", t.Get<string>(1));
        Assert.False(t.TryGet<string>("missing", out _));
        // CallMember puts the table itself first as self, so go is the GameObject and n is 1;
        // 'hero' .. 1 gives 'hero1', stored on the instance.
        Assert.True(t.CallMember("Start", new GameObject("hero"), 1));
        Assert.Equal("hero1", t.Get<string>("started"));
        Assert.False(t.CallMember("Destroy"));
        Assert.Contains(_log.Errors, e => e.Contains("destroy failed"));
        Assert.False(t.CallMember("NoSuch"));
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void A_result_of_the_wrong_type_is_a_failure_not_a_crash()
    {
        Assert.True(_lua.DoString("function text() return 'abc' end"));
        using var f = _lua.GetFunction("text")!;
        // The function runs, but 'abc' does not become a double, so Call reports false; the result
        // must still leave the stack.
        Assert.False(f.Call(out double _));
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void A_call_that_fails_on_a_later_argument_keeps_no_reference_to_an_earlier_one()
    {
        var baseline = _lua.OpenReferenceCount;
        // The function argument comes before the text that cannot become a number, so a reference
        // taken for it has to be released when the call fails. Five rounds make a leak add up.
        Assert.True(_lua.DoString("""
            for i = 1, 5 do
              assert(not pcall(Calculator.CallBack, function() end, 'not a number'))
            end
            """), _lua.LastError);
        Assert.Equal(baseline, _lua.OpenReferenceCount);
    }

    [Fact]
    public void A_function_that_cannot_stand_for_a_delegate_is_not_kept()
    {
        var baseline = _lua.OpenReferenceCount;
        // Here the conversion of the function itself is refused. The object c is passed by hand as
        // the first argument, as pcall does not supply self.
        Assert.True(_lua.DoString("""
            local c = Calculator.New()
            for i = 1, 5 do assert(not pcall(c.UseReader, c, function() end)) end
            """), _lua.LastError);
        Assert.Equal(baseline, _lua.OpenReferenceCount);
    }
}
