using Lua.Core;
using static Lua.Native.LuaNative;

namespace Lua.References;

/// <summary>
/// A Lua table held by managed code. Reads and writes go through metamethods (a class table's
/// <c>__index</c> chain works) inside a protected call; member calls pass the table as first argument.
/// Failures are logged and give false or a default value.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, nint L, int idx) : base(state, L, idx) { }

    public T? Get<T>(string key) => GetCore<string, T>(key);
    public T? Get<T>(int index) => GetCore<int, T>(index);

    /// <summary>Reads a field into <paramref name="value"/>; false when the read failed or the field is nil.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        value = default!;
        var s = StateForUse("table");
        if (s is null) return false;
        var L = s.Handle;
        var top = lua_gettop(L);
        s.PushTraceback(L);
        s.PushHelper(L, LuaState.Helper.Get);
        PushTo(L);
        LuaConvert.PushString(L, key);
        if (!s.ProtectedCall(L, top, 2, 1, keepResults: true)) return false;
        if (lua_type(L, top + 2) == LUA_TNIL) { lua_settop(L, top); return false; }
        return LuaFunction.ReadResult(s, L, top, out value);
    }

    public bool Set<T>(string key, T value) => SetCore(key, value);
    public bool Set<T>(int index, T value) => SetCore(index, value);

    /// <summary>Calls <c>t[name](t)</c>.</summary>
    public bool CallMember(string name)
    {
        if (BeginMember(name, out var s, out var top) is var L && L == 0) return false;
        return s!.ProtectedCall(L, top, 2, 0, keepResults: false);
    }

    public bool CallMember<T1>(string name, T1 a1)
    {
        if (BeginMember(name, out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        return s!.ProtectedCall(L, top, 3, 0, keepResults: false);
    }

    public bool CallMember<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (BeginMember(name, out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        return s!.ProtectedCall(L, top, 4, 0, keepResults: false);
    }

    public bool CallMember<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (BeginMember(name, out var s, out var top) is var L && L == 0) return false;
        LuaConvert.Push(s!, L, a1);
        LuaConvert.Push(s!, L, a2);
        LuaConvert.Push(s!, L, a3);
        return s!.ProtectedCall(L, top, 5, 0, keepResults: false);
    }

    /// <summary>Pushes handler, the call-member helper, the table and the name: the helper then takes the arguments.</summary>
    private nint BeginMember(string name, out LuaState? s, out int top)
    {
        s = StateForUse("table");
        top = 0;
        if (s is null) return 0;
        var L = s.Handle;
        top = lua_gettop(L);
        s.PushTraceback(L);
        s.PushHelper(L, LuaState.Helper.CallMember);
        PushTo(L);
        LuaConvert.PushString(L, name);
        return L;
    }

    private TValue? GetCore<TKey, TValue>(TKey key)
    {
        var s = StateForUse("table");
        if (s is null) return default;
        var L = s.Handle;
        var top = lua_gettop(L);
        s.PushTraceback(L);
        s.PushHelper(L, LuaState.Helper.Get);
        PushTo(L);
        LuaConvert.Push(s, L, key);
        if (!s.ProtectedCall(L, top, 2, 1, keepResults: true)) return default;
        if (lua_type(L, top + 2) == LUA_TNIL) { lua_settop(L, top); return default; }
        LuaFunction.ReadResult(s, L, top, out TValue? value);
        return value;
    }

    private bool SetCore<TKey, TValue>(TKey key, TValue value)
    {
        var s = StateForUse("table");
        if (s is null) return false;
        var L = s.Handle;
        var top = lua_gettop(L);
        s.PushTraceback(L);
        s.PushHelper(L, LuaState.Helper.Set);
        PushTo(L);
        LuaConvert.Push(s, L, key);
        LuaConvert.Push(s, L, value);
        return s.ProtectedCall(L, top, 3, 0, keepResults: false);
    }
}
