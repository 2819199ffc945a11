/*
 * Times calls from Lua into C# through NLua, with a call between two Lua functions as the
 * yardstick. Setup builds one Lua state and four loops in it, each benchmark runs one loop, and
 * Dispose releases them all.
 */
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using NLua;

namespace LuaBench;

/// <summary>The same Lua loops as LuaBenchmarks' CallBenchmarks, through NLua, on the same managed methods.</summary>
public class NLuaCallBenchmarks : IDisposable
{
    /// <summary>
    /// Both the pass count handed to Lua and OperationsPerInvoke, so results read as time per inner
    /// call; the two must stay equal.
    /// </summary>
    private const int Calls = 1000;
    private NLua.Lua _lua = null!;
    private LuaFunction _static = null!, _instance = null!, _instanceCached = null!, _luaOnly = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessRunner();
        _lua = new NLua.Lua();
        _lua.RegisterFunction("BenchMath_Add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
        _lua["probe"] = new Probe();
        _static = Loop("local f = BenchMath_Add; return function(n) local s for i = 1, n do s = f(i, 2) end return s end");
        // Looks Scale up on every pass, where the next loop does so once and passes o itself. With
        // Factor 2 and n = 1000, both return 2000.
        _instance = Loop("local o = probe; return function(n) local s for i = 1, n do s = o:Scale(i) end return s end");
        _instanceCached = Loop("local o = probe; local scale = o.Scale; return function(n) local s for i = 1, n do s = scale(o, i) end return s end");
        _luaOnly = Loop("local function f(a, b) return a + b end; return function(n) local s for i = 1, n do s = f(i, 2) end return s end");
    }

    /// <summary>
    /// Runs the chunk once and keeps the function it returns; the chunk's outer locals become
    /// upvalues, so setting them up is not timed.
    /// </summary>
    private LuaFunction Loop(string code)
    {
        var loop = (LuaFunction)_lua.DoString(code)[0];
        // A loop that fails does so here, during setup, before anything is measured.
        loop.Call(10);
        return loop;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        // The functions are references into the state, so they go before it.
        _static.Dispose();
        _instance.Dispose();
        _instanceCached.Dispose();
        _luaOnly.Dispose();
        _lua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua static BenchMath.Add(a, b)")]
    public object[] StaticTwoNumbers() => _static.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua probe:Scale(x)")]
    public object[] InstanceMethod() => _instance.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua scale(probe, x), looked up once")]
    public object[] InstanceMethodCached() => _instanceCached.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua Lua function (no boundary)")]
    public object[] LuaToLua() => _luaOnly.Call(Calls);
}
