using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Core;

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

/// <summary>
/// What the dispatcher needs to word a callback's errors: the member's Lua name, whether argument 1 is its receiver,
/// and the methods behind it (to find the argument that a managed <see cref="ArgumentException"/> names).
/// </summary>
internal sealed record CallbackInfo(string Name, int Receivers, MethodBase[] Methods);

/// <summary>The process-wide table of managed callbacks, reached from Lua through the C trampoline.</summary>
internal static unsafe class Callbacks
{
    private static MemberCallback[] _handlers = new MemberCallback[256];
    private static CallbackInfo?[] _infos = new CallbackInfo?[256];
    private static int _count;
    private static bool _initialised;

    /// <summary>Ids share one Lua integer with the state's slot (see lua_trampoline.c).</summary>
    private const int MaxCallbacks = 1 << 24;

    public static int Register(LuaCallback callback) => Register((s, L, _) => callback(s, L));

    public static int Register(MemberCallback callback, CallbackInfo? info = null)
    {
        if (_count == MaxCallbacks) throw new InvalidOperationException("Too many Lua callbacks.");
        if (_count == _handlers.Length)
        {
            Array.Resize(ref _handlers, _count * 2);
            Array.Resize(ref _infos, _count * 2);
        }
        _handlers[_count] = callback;
        _infos[_count] = info;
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
            return RaiseLater(L, e, _infos[id]);
        }
    }

    /// <summary>Leaves the error message on the stack and asks the trampoline to raise it.</summary>
    private static int RaiseLater(nint L, Exception e, CallbackInfo? info)
    {
        try
        {
            LuaConvert.PushString(L, MessageOf(e, info));
        }
        catch
        {
            LuaNative.lua_pushnil(L);
        }
        return -1;
    }

    private static string MessageOf(Exception e, CallbackInfo? info)
    {
        switch (e)
        {
            case LuaArgumentException bad:
                return bad.Describe(info?.Name, info?.Receivers ?? 0);
            case LuaException:
                return e.Message;
            case ArgumentException { ParamName: { } parameter } when info is not null && LuaPosition(info, parameter) is { } index:
                return new LuaArgumentException(index + info.Receivers, Detail(e, parameter)).Describe(info.Name, info.Receivers);
            default:
                return $"{e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>The Lua argument number of the named parameter when every method behind the callback has it at the same place.</summary>
    private static int? LuaPosition(CallbackInfo info, string parameter)
    {
        int? found = null;
        foreach (var method in info.Methods)
        {
            var position = 0;
            int? here = null;
            var parameters = method.GetParameters();
            var first = method.IsDefined(typeof(ExtensionAttribute), false) ? 1 : 0;
            for (var i = first; i < parameters.Length; i++)
            {
                if (parameters[i].IsOut) continue;
                position++;
                if (parameters[i].Name == parameter) here = position;
            }
            if (here is null) continue;
            if (found is not null && found != here) return null;
            found = here;
        }
        return found;
    }

    /// <summary>The exception's own text, without the " (Parameter 'x')" and "Actual value was" lines that .NET adds.</summary>
    private static string Detail(Exception e, string parameter)
    {
        var text = e.Message;
        var cut = text.IndexOf($" (Parameter '{parameter}')", StringComparison.Ordinal);
        return (cut >= 0 ? text[..cut] : text).Trim();
    }
}
