/*
 * Exercises the life of a LuaState: running chunks, reading results and globals, reporting errors,
 * loading modules and scripts, and disposal. A failed run is expected as a false return with its
 * message in LastError, not as a C# exception. The constructor starts the log recorder before it
 * creates the state, and Dispose releases the two in reverse order. Tests that load scripts
 * install their own ScriptReader, which maps a script name to its bytes, or to null when there is
 * no such script.
 */
using Engine.Headless;
using Engine.Platform;
using Lua.Core;
using TestSupport;

namespace Lua.Tests;

public sealed class StateTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly LogRecorder _log;

    public StateTests()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _log = new LogRecorder();
        _lua = new LuaState();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_chunk_runs_and_returns_a_value()
    {
        Assert.True(_lua.DoString("x = 1 + 2"));
        Assert.Equal(3.0, _lua.GetGlobal<double>("x"));
        Assert.True(_lua.DoString("return 'hé' .. 'llo'", out string? s));
        Assert.Equal("héllo", s);
    }

    [Fact]
    public void The_jit_compiler_is_off_and_the_standard_libraries_are_open()
    {
        Assert.True(_lua.DoString("return jit.status() == false and type(string.format) == 'function' and type(io.open) == 'function' and type(debug.traceback) == 'function'", out bool ok));
        Assert.True(ok);
    }

    [Fact]
    public void A_runtime_error_reaches_the_log_with_a_traceback_and_the_caller_as_false()
    {
        Assert.False(_lua.DoString("local function f() error('boom') end\nf()", "broken"));
        Assert.Contains("boom", _lua.LastError);
        Assert.Contains("stack traceback", _lua.LastError);
        Assert.Contains(_log.Errors, e => e.Contains("boom"));
        // A failed call must leave the Lua stack balanced, with neither the error value nor the
        // traceback still on it.
        Assert.Equal(0, _lua.Top);
    }

    /// <summary>
    /// Dispose arrives while Lua code is still on the stack, so the close has to wait: the rest of
    /// the chunk, with its loop of 100 string allocations, still runs and DoString returns true.
    /// Afterwards the handles taken earlier are dead, and calls through them return false instead
    /// of touching a closed state.
    /// </summary>
    [Fact]
    public void A_state_disposed_from_inside_its_own_call_closes_when_that_call_returns()
    {
        using var f = _lua.NewTable();
        _lua.RegisterFunction("closeme", (s, _) => { s.Dispose(); return 0; });
        Assert.True(_lua.DoString("function later() return 1 end"));
        using var later = _lua.GetFunction("later")!;

        Assert.True(_lua.DoString("closeme(); local t = {}; for i = 1, 100 do t[i] = tostring(i) end; after = true"));

        Assert.True(_lua.IsDisposed);
        Assert.False(f.IsAlive);
        Assert.False(later.Call(out double _));
        Assert.False(_lua.DoString("x = 1"));
    }

    [Fact]
    public void A_syntax_error_is_reported_without_running_anything()
    {
        Assert.False(_lua.DoString("x = = 1", "bad"));
        // The message holds the chunk name given to DoString, which is how an error is traced to
        // its source.
        Assert.Contains("bad", _lua.LastError);
        Assert.Equal(0, _lua.Top);
    }

    [Fact]
    public void Cjson_and_its_safe_variant_load_from_the_system_path()
    {
        Assert.True(_lua.Require("cjson"));
        Assert.True(_lua.Require("cjson.safe"));
        Assert.True(_lua.DoString("""
            local cjson, safe = require 'cjson', require 'cjson.safe'
            assert(cjson.decode('{"a":[1,2]}').a[2] == 2)
            local v, err = safe.decode('{bad json')
            return v == nil and type(err) == 'string'
            """, out bool ok));
        Assert.True(ok);
        // pcall returns false and a message, and the first of these lands in strictOk. The chunk
        // itself succeeds, so DoString is true while strictOk is false; the safe variant above
        // returns nil and a message without any pcall.
        Assert.True(_lua.DoString("return pcall(require('cjson').decode, '{bad')", out bool strictOk));
        Assert.False(strictOk);
    }

    [Fact]
    public void Lpeg_loads_from_the_system_path()
    {
        // The pattern captures one or more lowercase letters, so the match on 'hello42' stops
        // before the 4. Without lpeg.C the match would return a position, not the text.
        Assert.True(_lua.DoString("local lpeg = require 'lpeg'; return lpeg.match(lpeg.C(lpeg.R('az')^1), 'hello42')", out string? word));
        Assert.Equal("hello", word);
    }

    [Fact]
    public void Require_finds_scripts_through_the_script_reader()
    {
        _lua.ScriptReader = name => name == "Config/Item" ? "return { answer = 42 }"u8.ToArray() : null;
        Assert.True(_lua.DoString("return require('Config/Item').answer", out double answer));
        Assert.Equal(42, answer);
        // A null from the reader makes require fail after it has tried both the plain name and the
        // name with /init, and the error lists both.
        Assert.False(_lua.DoString("require 'Missing/Thing'"));
        Assert.Contains("no script 'Missing/Thing' or 'Missing/Thing/init' from the script reader", _lua.LastError);
    }

    [Fact]
    public void A_syntax_error_in_a_required_script_is_a_catchable_error()
    {
        // The source does not contain the word Broken, so finding it in the error proves that the
        // script's name was used for the chunk.
        _lua.ScriptReader = _ => "this is not lua"u8.ToArray();
        Assert.True(_lua.DoString("local ok, err = pcall(require, 'Broken'); return not ok and err:find('Broken') ~= nil", out bool caught));
        Assert.True(caught);
    }

    [Fact]
    public void DoFile_runs_a_script_from_the_reader_and_reports_a_missing_one()
    {
        // The reader compares the whole name, extension included, so DoFile must hand it over as
        // given.
        _lua.ScriptReader = name => name == "Main.lua" ? "started = true"u8.ToArray() : null;
        Assert.True(_lua.DoFile("Main.lua"));
        Assert.True(_lua.GetGlobal<bool>("started"));
        Assert.False(_lua.DoFile("Other.lua"));
        Assert.Contains("Other.lua", _lua.LastError);
    }

    [Fact]
    public void A_state_used_after_dispose_fails_cleanly()
    {
        // A separate state is used, because the one in the field is still to be disposed after the
        // test. Running, setting and getting answer with false, zero or null, while NewTable and
        // Top throw. The second Dispose at the end must pass without an exception.
        var lua = new LuaState();
        lua.Dispose();
        Assert.False(lua.DoString("x = 1"));
        Assert.False(lua.DoString("return 1", out double _));
        Assert.False(lua.SetGlobal("x", 1));
        Assert.Equal(0, lua.GetGlobal<double>("x"));
        Assert.Null(lua.GetFunction("print"));
        Assert.Throws<ObjectDisposedException>(() => lua.NewTable());
        Assert.Throws<ObjectDisposedException>(() => lua.Top);
        lua.Dispose();
    }
}
