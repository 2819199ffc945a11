using Lua.Core;
using static Lua.Native.LuaNative;

namespace Lua.References;

/// <summary>
/// A handle to a Lua value held in the registry. It is alive while its state is open and it has not been
/// disposed; disposing releases the registry slot exactly once, and disposing the state releases every
/// reference still open. A reference used after that fails cleanly: calls report failure, reads give defaults.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private LuaState? _state;
    private int _ref;

    /// <summary>Takes a reference to the value at idx of L (a thread of <paramref name="state"/>).</summary>
    internal LuaReference(LuaState state, nint L, int idx)
    {
        lua_pushvalue(L, idx);
        // luaL_ref pops from the main stack's top, so move the value there when L is a coroutine.
        if (L != state.Handle) state.MoveTopToMain(L);
        _ref = luaL_ref(state.Handle, LUA_REGISTRYINDEX);
        _state = state;
        state.Track(this);
    }

    /// <summary>The owning state while this reference is alive, else null.</summary>
    public LuaState? State => _state is { IsDisposed: false } ? _state : null;

    public bool IsAlive => _state is { IsDisposed: false };

    internal int RegistryRef => _ref;

    /// <summary>Pushes the referenced value (nil when this reference is no longer alive).</summary>
    internal void PushTo(nint L)
    {
        if (_state is { IsDisposed: false }) lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        else lua_pushnil(L);
    }

    public void Dispose()
    {
        var state = _state;
        if (state is null) return;
        _state = null;
        if (!state.IsDisposed)
        {
            luaL_unref(state.Handle, LUA_REGISTRYINDEX, _ref);
            state.Untrack(this);
        }
        _ref = LUA_NOREF;
    }

    /// <summary>Called by the state as it closes: the registry is gone, only forget it.</summary>
    internal void Orphan()
    {
        _state = null;
        _ref = LUA_NOREF;
    }

    /// <summary>The state for a use of this reference, or null after logging why it cannot be used.</summary>
    internal LuaState? StateForUse(string what)
    {
        if (_state is { IsDisposed: false } s) return s;
        Engine.Platform.EngineLog.LogError($"Lua {what} used after it was released or its state was disposed.");
        return null;
    }
}
