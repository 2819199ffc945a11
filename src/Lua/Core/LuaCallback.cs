using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua;

/// <summary>
/// A managed function callable from Lua. It reads its arguments from the stack of <paramref name="L"/>
/// (which may be a coroutine of <paramref name="state"/>), pushes its results and returns their count.
/// It may throw: the dispatcher turns the exception into a Lua error raised after the managed frame returned.
/// </summary>
public delegate int LuaCallback(LuaState state, nint L);

/// <summary>
/// A compiled member of an exported type: as <see cref="LuaCallback"/>, with the receiver (the object behind
/// argument 1, read by the trampoline) for the members of objects and null for the others.
/// </summary>
internal delegate int MemberCallback(LuaState state, nint L, object? self);

/// <summary>The process-wide table of managed callbacks, reached from Lua through the C trampoline.</summary>
internal static unsafe class Callbacks
{
    private static MemberCallback[] _handlers = new MemberCallback[256];
    private static int _count;
    private static bool _initialised;

    /// <summary>Ids share one Lua integer with the state's slot (see lua_trampoline.c).</summary>
    private const int MaxCallbacks = 1 << 24;

    public static int Register(LuaCallback callback) => Register((s, L, _) => callback(s, L));

    public static int Register(MemberCallback callback)
    {
        if (_count == MaxCallbacks) throw new InvalidOperationException("Too many Lua callbacks.");
        if (_count == _handlers.Length) Array.Resize(ref _handlers, _count * 2);
        _handlers[_count] = callback;
        return _count++;
    }

    /// <summary>Swaps the callback behind an id (a lazily built member replaces its builder).</summary>
    public static void Replace(int id, MemberCallback callback) => _handlers[id] = callback;

    public static void EnsureInitialised()
    {
        if (_initialised) return;
        Trampoline.lt_init(&Dispatch);
        _initialised = true;
    }

    // Reached only through a native pointer: compile it optimised at once rather than rely on tiering.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Dispatch(nint L, int stateSlot, int id, int selfSlot)
    {
        try
        {
            var state = LuaState.BySlot(stateSlot);
            return _handlers[id](state, L, selfSlot < 0 ? null : state.Objects.At(selfSlot));
        }
        catch (Exception e)
        {
            return RaiseLater(L, e);
        }
    }

    /// <summary>Leaves the error message on the stack and asks the trampoline to raise it.</summary>
    private static int RaiseLater(nint L, Exception e)
    {
        try
        {
            var message = e is LuaException or LuaArgumentException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            LuaConvert.PushString(L, message);
        }
        catch
        {
            LuaNative.lua_pushnil(L);
        }
        return -1;
    }
}
