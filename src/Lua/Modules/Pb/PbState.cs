using Lua.Core;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

internal enum PbInt64Form { Number, String, HexString }

internal enum PbDefaults { Auto, None, Copy, Metatable }

/// <summary>The switches of <c>pb.option</c>; the first of each group is the default.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64Form Int64;
    public PbDefaults Defaults;
    public bool DecodeHooks, EncodeHooks;
    public bool EncodeDefaults, DecodeDefaultArray, DecodeDefaultMessage, EncodeOrder;

    /// <summary>Sets one option by name; false for a name that is not an option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64Form.Number; break;
            case "int64_as_string": Int64 = PbInt64Form.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Form.HexString; break;
            case "auto_default_values": Defaults = PbDefaults.Auto; break;
            case "no_default_values": Defaults = PbDefaults.None; break;
            case "use_default_values": Defaults = PbDefaults.Copy; break;
            case "use_default_metatable": Defaults = PbDefaults.Metatable; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "encode_order": EncodeOrder = true; break;
            default: return false;
        }
        return true;
    }

    public PbDefaults DefaultsFor(PbMessage m) =>
        Defaults == PbDefaults.Auto ? m.Proto3 ? PbDefaults.Copy : PbDefaults.None : Defaults;
}

/// <summary>
/// One type database of <c>pb</c> with its options, hooks and default tables (what <c>pb.state</c> swaps).
/// The names of all fields are kept alive as Lua strings in one registry table, so that a table key
/// can be matched to its field by the address of the interned string.
/// </summary>
internal sealed class PbState
{
    public PbTypes Types { get; } = new();
    public PbOptions Options { get; } = new();

    /// <summary>Registry references of the metatables given to decoded maps and arrays (0: none).</summary>
    public int MapMetatable, ArrayMetatable;

    private int _namesRef;
    private int _namesGeneration = -1;
    private readonly Dictionary<string, int> _slots = new();

    /// <summary>
    /// Pushes the table of anchored field names. Its slots never change and it only grows: an encoding
    /// or decoding under way (a hook may load types) keeps finding each name where it was.
    /// </summary>
    public unsafe void PushNames(nint L)
    {
        if (_namesRef == 0)
        {
            lua_createtable(L, 64, 0);
            _namesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _namesRef);
        if (_namesGeneration == Types.Generation) return;
        var table = lua_gettop(L);
        foreach (var m in Types.Messages.Values)
        {
            m.ByKey.Clear();
            foreach (var f in m.Fields)
            {
                if (!_slots.TryGetValue(f.Name, out var slot))
                {
                    slot = _slots.Count + 1;
                    _slots[f.Name] = slot;
                    LuaConvert.PushString(L, f.Name);
                    lua_rawseti(L, table, slot);
                }
                f.NameSlot = slot;
                lua_rawgeti(L, table, slot);
                m.ByKey[(nint)PbNative.StringAt(L, -1, null)] = f;
                lua_pop(L, 1);
            }
        }
        _namesGeneration = Types.Generation;
    }

    /// <summary>A state that starts with the types of another (as loaded and cleared there), with its own options, hooks and defaults.</summary>
    public static PbState StartingFrom(PbState other)
    {
        var state = new PbState();
        other.Types.ReplayInto(state.Types);
        return state;
    }

    /// <summary>Releases the registry values held for a type that is dropped.</summary>
    public static void Release(nint L, PbMessage m)
    {
        Release(L, m.Hooks);
        if (m.DefaultsTable != 0) luaL_unref(L, LUA_REGISTRYINDEX, m.DefaultsTable);
        m.DefaultsTable = 0;
    }

    public static void Release(nint L, PbHooks hooks)
    {
        if (hooks.Decode != 0) luaL_unref(L, LUA_REGISTRYINDEX, hooks.Decode);
        if (hooks.Encode != 0) luaL_unref(L, LUA_REGISTRYINDEX, hooks.Encode);
        hooks.Decode = hooks.Encode = 0;
    }
}

/// <summary>
/// Counts encodings and decodings under way on this thread: hooks may start new ones, and a hook that
/// always does would otherwise end with the managed stack exhausted.
/// </summary>
internal static class PbNesting
{
    public const int Limit = 32;

    [ThreadStatic] private static int _depth;

    public static void Enter()
    {
        if (_depth >= Limit) throw new LuaException($"pb calls nest too deeply (more than {Limit} hooks calling pb)");
        _depth++;
    }

    public static void Exit() => _depth--;
}

/// <summary>The kinds of userdata that <c>pb</c> makes, each with a method table of its own.</summary>
internal enum PbKind { Slice, Buffer, State }

/// <summary>What one Lua state keeps for <c>pb</c>: the current database and the method tables of its userdata.</summary>
internal sealed class PbHost
{
    private PbState? _current;

    /// <summary>The state whose types every fresh state starts with (<c>state:setdefault()</c>); none: fresh states start empty.</summary>
    public PbState? Default;

    /// <summary>The current database; a fresh one when none was set.</summary>
    public PbState Current => _current ??= Default is null ? new PbState() : PbState.StartingFrom(Default);

    /// <summary>Swaps the database; null starts a fresh one on next use.</summary>
    public void Swap(PbState? next) => _current = next;

    /// <summary>Registry references of each kind's metatable and method table (0: not made yet).</summary>
    public readonly int[] Metatables = new int[3], MethodTables = new int[3];

    private readonly Stack<PbWriter> _writers = new();

    /// <summary>A writer to encode into a string; hooks may encode while an encoding is under way, so each call takes its own.</summary>
    public PbWriter RentWriter() => _writers.TryPop(out var w) ? w : new PbWriter();

    public void ReturnWriter(PbWriter w)
    {
        w.Trim();
        if (_writers.Count < 4) _writers.Push(w);
    }
}
