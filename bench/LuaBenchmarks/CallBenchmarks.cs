/*
 * Measures what one call from Lua into managed code costs, split by kind of call. Setup binds the
 * exported types, publishes the raw function and a Probe as globals, then turns one Lua chunk per
 * case into a function of n kept in a field. Each benchmark enters Lua once, and the loop there
 * makes the calls being timed, so the cost of entering is spread over them. The cases are meant to
 * be read in pairs: cached against uncached method shows the lookup, and the pure Lua loop shows
 * the cost without a boundary.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Headless;
using Engine.Platform;
using Lua.Binding;
using Lua.Core;
using Lua.Native;
using Lua.References;
using LuaBench;

[assembly: LuaExportType(typeof(BenchMath))]
[assembly: LuaExportType(typeof(Probe))]

namespace LuaBench;

/// <summary>
/// Lua calling managed code, per call: each benchmark runs a Lua loop of <see cref="Calls"/> calls.
/// The floor is a bare [UnmanagedCallersOnly] C function registered with lua_pushcclosure, reading its
/// two numbers and pushing the sum through the same P/Invokes, with no trampoline and no checks.
/// On a busy machine compare the minimum and median columns: the mean carries the other processes' noise.
/// </summary>
[MinColumn, MedianColumn]
public unsafe class CallBenchmarks : IDisposable
{
    /// <summary>
    /// Serves both as the n given to each Lua loop and as OperationsPerInvoke, by which
    /// BenchmarkDotNet divides: a run of 50,000 ns is reported as 50 ns per call. The two must stay
    /// equal.
    /// </summary>
    private const int Calls = 1000;
    private LuaState _lua = null!;
    private LuaFunction _raw = null!, _static = null!, _instance = null!, _instanceCached = null!, _luaOnly = null!, _prop = null!, _objArg = null!, _staticObject = null!, _rawLookedUp = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _lua = new LuaState();
        // Must come before the chunks below, which look up BenchMath and the probe's members as
        // they run.
        _lua.Bind(typeof(CallBenchmarks).Assembly);
        LuaNative.lua_pushcclosure(_lua.Handle, &RawAdd, 0);
        using (var raw = new LuaFunction(_lua, _lua.Handle, -1)) _lua.SetGlobal("rawadd", raw);
        // Removes the closure that lua_pushcclosure left on the stack; the global keeps it
        // reachable from here on.
        _lua.Pop(1);
        _lua.SetGlobal("probe", new Probe());
        // The chunk's outer local becomes an upvalue of the returned function, so the timed loop
        // pays for no global lookup.
        _raw = Loop("local f = rawadd; return function(n) local s for i = 1, n do s = f(i, 2) end return s end");
        _static = Loop("local f = BenchMath.Add; return function(n) local s for i = 1, n do s = f(i, 2) end return s end");
        _instance = Loop("local o = probe; return function(n) local s for i = 1, n do s = o:Scale(i) end return s end");
        _instanceCached = Loop("local o = probe; local scale = o.Scale; return function(n) local s for i = 1, n do s = scale(o, i) end return s end");
        _luaOnly = Loop("local function f(a, b) return a + b end; return function(n) local s for i = 1, n do s = f(i, 2) end return s end");
        _prop = Loop("local o = probe; return function(n) local s for i = 1, n do s = o.Factor end return s end");
        _staticObject = Loop("local o, f = probe, BenchMath.Twice; return function(n) local s for i = 1, n do s = f(o, i) end return s end");
        // newproxy makes a userdata whose metatable Lua sets: the raw function found through an __index table.
        _rawLookedUp = Loop("local o = newproxy(true); getmetatable(o).__index = { f = rawadd }; return function(n) local s for i = 1, n do s = o:f(i) end return s end");
        // The probe is both receiver and argument, so two objects cross the boundary per call.
        _objArg = Loop("local o = probe; local f = o.Times; return function(n) local s for i = 1, n do s = f(o, o) end return s end");
    }

    /// <summary>
    /// Runs the chunk once to get the function it returns, then tries it with n = 10, so that a
    /// faulty loop throws in setup with Lua's message; the benchmarks themselves only return a
    /// bool.
    /// </summary>
    private LuaFunction Loop(string code)
    {
        if (!_lua.DoString(code, out LuaFunction loop)) throw new InvalidOperationException(_lua.LastError);
        if (!loop.Call(10, out double _)) throw new InvalidOperationException(_lua.LastError);
        return loop;
    }

    // Fully optimised from the start: otherwise this entry measured slower than the binding itself.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int RawAdd(nint L)
    {
        // f(5, 2) pushes 7. Called as o:f(5), argument 1 is the userdata, which lua_tonumber reads
        // as 0, so the sum is 5.
        LuaNative.lua_pushnumber(L, LuaNative.lua_tonumber(L, 1) + LuaNative.lua_tonumber(L, 2));
        // Tells Lua how many pushed values are results, so it must match the single push above.
        return 1;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _raw.Dispose();
        _static.Dispose();
        _instance.Dispose();
        _instanceCached.Dispose();
        _luaOnly.Dispose();
        _prop.Dispose();
        _objArg.Dispose();
        _staticObject.Dispose();
        _rawLookedUp.Dispose();
        // Goes last, after the functions that were made from this state.
        _lua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw C function (floor)")]
    public bool RawFloor() => _raw.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "o:f(x), the raw function through an __index table (the cost of any lookup)")]
    public bool RawLookedUp() => _rawLookedUp.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "static BenchMath.Add(a, b)")]
    public bool StaticTwoNumbers() => _static.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "probe:Scale(x) on an engine object")]
    public bool InstanceMethod() => _instance.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "scale(probe, x), method looked up once")]
    public bool InstanceMethodCached() => _instanceCached.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "twice(probe, x), static with an object argument")]
    public bool StaticObjectArgument() => _staticObject.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "times(probe, probe), method looked up once, object argument")]
    public bool InstanceObjectArgument() => _objArg.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "probe.Factor, a property")]
    public bool Property() => _prop.Call(Calls);

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua function (no boundary)")]
    public bool LuaToLua() => _luaOnly.Call(Calls);
}
