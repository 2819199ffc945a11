using Lua.Core;
using static Lua.Native.LuaNative;

namespace Lua.References;

/// <summary>
/// A Lua function held by managed code. Every call is protected, with <c>debug.traceback</c> as the
/// message handler: an error is written to the engine log and the call returns false. Arguments of the
/// common types are pushed without allocating.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, nint L, int idx) : base(state, L, idx) { }

    public bool Call()
    {
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        return Finish(s!, L, top, 0, 0);
    }

    public bool Call<T1>(T1 a1)
    {
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        return Finish(s!, L, top, 1, 0);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        return Finish(s!, L, top, 2, 0);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        LuaConvert.Push(s!, L, a3);
        return Finish(s!, L, top, 3, 0);
    }

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        LuaConvert.Push(s!, L, a3);
        LuaConvert.Push(s!, L, a4);
        return Finish(s!, L, top, 4, 0);
    }

    /// <summary>Calls with no arguments and reads the first result; false (and a default result) on failure.</summary>
    public bool Call<TResult>(out TResult result)
    {
        result = default!;
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        return Finish(s!, L, top, 0, 1) && ReadResult(s!, L, top, out result);
    }

    public bool Call<T1, TResult>(T1 a1, out TResult result)
    {
        result = default!;
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        return Finish(s!, L, top, 1, 1) && ReadResult(s!, L, top, out result);
    }

    public bool Call<T1, T2, TResult>(T1 a1, T2 a2, out TResult result)
    {
        result = default!;
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        return Finish(s!, L, top, 2, 1) && ReadResult(s!, L, top, out result);
    }

    public bool Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3, out TResult result)
    {
        result = default!;
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        LuaConvert.Push(s!, L, a3);
        return Finish(s!, L, top, 3, 1) && ReadResult(s!, L, top, out result);
    }

    public bool Call<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        result = default!;
        if (Begin(out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        LuaConvert.Push(s!, L, a3);
        LuaConvert.Push(s!, L, a4);
        return Finish(s!, L, top, 4, 1) && ReadResult(s!, L, top, out result);
    }

    /// <summary>Calls with any arguments and returns every result (allocates; for the uncommon cases). Null on failure.</summary>
    public object?[]? Invoke(params object?[] args)
    {
        if (Begin(out var s, out var top) is var L && L == 0) return null;
        if (lua_checkstack(L, args.Length + LUA_MINSTACK) == 0) { lua_settop(L, top); return null; }
        foreach (var a in args) LuaConvert.PushObject(s!, L, a);
        if (!s!.ProtectedCall(L, top, args.Length, LUA_MULTRET, keepResults: true)) return null;
        try
        {
            var results = new object?[lua_gettop(L) - top - 1];
            for (var i = 0; i < results.Length; i++) results[i] = LuaArgs.ToAny(s, L, top + 2 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    // The call protocol: [top+1] message handler, [top+2] function, then the arguments.

    /// <summary>Pushes the message handler and the function; returns the main stack or 0 when this reference is dead.</summary>
    internal nint Begin(out LuaState? state, out int top)
    {
        state = StateForUse("function");
        if (state is null) { top = 0; return 0; }
        var L = state.Handle;
        top = lua_gettop(L);
        state.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RegistryRef);
        return L;
    }

    /// <summary>Runs the protected call; with results wanted they stay on the stack for <see cref="ReadResult{T}"/>.</summary>
    internal static bool Finish(LuaState s, nint L, int top, int nargs, int nresults) =>
        s.ProtectedCall(L, top, nargs, nresults, keepResults: nresults > 0);

    internal static bool ReadResult<T>(LuaState s, nint L, int top, out T result)
    {
        try
        {
            result = LuaConvert.To<T>(s, L, top + 2);
            return true;
        }
        catch (LuaArgumentException e)
        {
            s.ReportError($"Lua function returned a value of the wrong type: {e.Detail}");
            result = default!;
            return false;
        }
        finally { lua_settop(L, top); }
    }
}
