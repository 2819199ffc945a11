using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Core;
using static Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>
/// Reads protobuf bytes into Lua tables: fields by name, repeated fields as arrays, maps as tables,
/// the oneof's name set to the member that is present, then the defaults that the options ask for and
/// the decode hook. Unknown fields are skipped; a field whose wire type does not fit its declared type
/// is an error naming the type and field.
/// </summary>
internal unsafe ref struct PbDecoder
{
    private readonly nint _L;
    private readonly PbState _state;
    private readonly PbOptions _options;
    private readonly int _names;
    /// <summary>All of the data, for the offsets that errors give.</summary>
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>The message type at each depth of the decoding under way, kept when absent sub-messages are filled in (which stops at a type already on the path).</summary>
    private readonly PbMessage?[]? _path;

    private PbDecoder(nint L, PbState state, int names, ReadOnlySpan<byte> data)
    {
        _L = L;
        _state = state;
        _options = state.Options;
        _names = names;
        _data = data;
        _path = _options.DecodeDefaultMessage ? new PbMessage?[PbEncoder.MaxDepth + 2] : null;
    }

    /// <summary>Pushes the decoded message: a new table, or <paramref name="target"/> (an absolute index; 0 for none) filled in.</summary>
    public static void Decode(nint L, PbState state, PbMessage message, ReadOnlySpan<byte> data, int target)
    {
        var top = lua_gettop(L);
        PbNesting.Enter();
        try
        {
            state.PushNames(L);
            var decoder = new PbDecoder(L, state, lua_gettop(L), data);
            var reader = new PbReader(data);
            fixed (byte* pinned = data) decoder.Message(message, ref reader, 0, target);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        finally { PbNesting.Exit(); }
        lua_replace(L, top + 1);
        lua_settop(L, top + 1);
    }

    /// <summary>Pushes one message read from the whole of <paramref name="r"/>.</summary>
    [SkipLocalsInit] // the fields seen are cleared below; the batch's items are filled in before they are read
    private void Message(PbMessage m, ref PbReader r, int depth, int target)
    {
        var t = PushMessageTable(m, depth, target);
        if (m.IsPlaceholder)
        {
            // a type that was never loaded: its fields are unknown, and so skipped
            while (!r.AtEnd) r.Skip(r.ReadTag());
            return;
        }
        var mode = _options.DefaultsFor(m);
        var fill = mode == PbDefaults.Copy || _options.DecodeDefaultArray || _options.DecodeDefaultMessage;
        var count = m.Ordered.Length;
        Span<bool> seen = fill && count <= 256 ? stackalloc bool[count] : fill ? new bool[count] : default;
        seen.Clear();
        const int batchSize = 16;
        var items = stackalloc PbNative.Item[batchSize];
        var batch = new Batch(items, batchSize, _L, t, _names);
        var missing = Fields(m, ref r, depth, t, ref batch, fill, seen);
        batch.Flush();
        if (fill && (missing > 0 || m.CustomDefaults)) Defaults(m, t, seen, mode, target != 0, depth);
        if (mode == PbDefaults.Metatable)
        {
            PushDefaultsTable(_L, _state, m);
            PbNative.SetMetatable(_L, t);
        }
        if (_options.DecodeHooks && m.Hooks.Decode != 0) Hook(m.Hooks.Decode, m.FullName);
    }

    /// <summary>Pushes the message's table, <paramref name="target"/> or a new one, and returns its index.</summary>
    private int PushMessageTable(PbMessage m, int depth, int target)
    {
        var L = _L;
        if (depth > PbEncoder.MaxDepth) throw new LuaException($"invalid data for '{m.FullName}': messages nest too deeply");
        if (_path is not null) _path[depth] = m;
        if (target != 0) lua_pushvalue(L, target);
        else PbNative.CreateTable(L, 0, Math.Min(m.Fields.Count, 32));
        return lua_gettop(L);
    }

    /// <summary>
    /// Reads the fields into the table at <paramref name="t"/>, marking each one in <paramref name="seen"/> when
    /// <paramref name="fill"/> asks for it, and returns how many were not seen.
    /// </summary>
    private int Fields(PbMessage m, ref PbReader r, int depth, int t, ref Batch batch, bool fill, scoped Span<bool> seen)
    {
        var L = _L;
        var missing = m.Ordered.Length; // fields not seen yet: when none is left, no default is due
        PbField? array = null; // the repeated field whose table sits at t + 1
        var arrayLength = 0;
        PbField? f = null;
        try
        {
            while (!r.AtEnd)
            {
                var tag = r.ReadTag();
                var wire = (int)(tag & 7);
                f = m.Field((int)(tag >> 3));
                if (f is null || f.NameSlot == 0 || f.TypeCleared)
                {
                    // unknown, of a type that was dropped, or attached by a load that a hook ran during this decoding: skipped
                    r.Skip(tag);
                    continue;
                }
                if (fill && !seen[f.Index])
                {
                    seen[f.Index] = true;
                    missing--;
                }
                if (!f.IsRepeated)
                {
                    if (array is not null) { lua_settop(L, t); array = null; }
                    Singular(m, f, tag, wire, ref r, ref batch, t, depth);
                    continue;
                }
                if (array != f)
                {
                    if (array is not null) lua_settop(L, t);
                    PushContainer(f, t);
                    array = f;
                    arrayLength = f.IsMap ? 0 : (int)lua_objlen(L, t + 1);
                }
                Repeated(m, f, tag, wire, ref r, t + 1, ref arrayLength, depth);
            }
        }
        catch (PbDataException e)
        {
            throw new LuaException(f is null ? $"invalid data for '{m.FullName}': {e.Message}" : $"invalid data for '{m.FullName}' at field '{f.Name}': {e.Message}");
        }
        if (array is not null) lua_settop(L, t);
        return missing;
    }

    /// <summary>One value of a singular field into the table at <paramref name="t"/> (and the oneof's name, for a member of one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Singular(PbMessage m, PbField f, uint tag, int wire, ref PbReader r, ref Batch batch, int t, int depth)
    {
        var L = _L;
        if (wire != f.WireType) throw Mismatch(m, f, wire, r);
        if (f.Type == FieldType.Group) { r.Skip(tag); return; }
        if (!Direct(f, ref r, ref batch, t))
        {
            lua_rawgeti(L, _names, f.NameSlot);
            Value(f, ref r, depth);
            PbNative.RawSet(L, t);
        }
        if (f.OneofName is not null)
        {
            LuaConvert.PushString(L, f.OneofName);
            lua_rawgeti(L, _names, f.NameSlot);
            PbNative.RawSet(L, t);
        }
    }

    /// <summary>One entry of a map, or one value (or a packed run of them) of a repeated field, into its table at <paramref name="container"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Repeated(PbMessage m, PbField f, uint tag, int wire, ref PbReader r, int container, ref int arrayLength, int depth)
    {
        var L = _L;
        if (f.IsMap)
        {
            if (wire != 2) throw Mismatch(m, f, wire, r);
            var entry = r.ReadBytes();
            MapEntry(f, entry, container, depth);
        }
        else if (wire == 2 && f.IsPackable)
        {
            var packed = new PbReader(r.ReadBytes());
            while (!packed.AtEnd)
            {
                Value(f, ref packed, depth);
                PbNative.RawSetI(L, container, ++arrayLength);
            }
        }
        else
        {
            if (wire != f.WireType) throw Mismatch(m, f, wire, r);
            if (f.Type == FieldType.Group) { r.Skip(tag); return; }
            Value(f, ref r, depth);
            PbNative.RawSetI(L, container, ++arrayLength);
        }
    }

    /// <summary>Replaces the value on top of the stack with what the hook returns for it, unless that is nil.</summary>
    private void Hook(int hook, string type)
    {
        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(L, -2);
        PbEncoder.CallHook(L, "decode", type);
        if (lua_type(L, -1) == LUA_TNIL) lua_pop(L, 1);
        else lua_replace(L, -2);
    }

    private bool EnumHooked(PbField f) => _options.DecodeHooks && f.Enum is { Hooks.Decode: not 0 };

    /// <summary>Pushes the table of a repeated field or map, taking the one already in the message when there is one.</summary>
    private void PushContainer(PbField f, int t)
    {
        var L = _L;
        lua_rawgeti(L, _names, f.NameSlot);
        lua_rawget(L, t);
        // Reuses a table that is already there; a value of another type under this name is
        // overwritten below.
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        NewContainer(f);
        lua_rawgeti(L, _names, f.NameSlot);
        // RawSet consumes the name and one reference, so this second reference leaves the
        // container on the stack for the caller.
        lua_pushvalue(L, -2);
        PbNative.RawSet(L, t);
    }

    /// <summary>Pushes a new empty table for a repeated field or map, with the metatable that pb.defaults set for those.</summary>
    private void NewContainer(PbField f)
    {
        var L = _L;
        PbNative.CreateTable(L, 0, 0);
        // These are registry references, and 0 means that no metatable has been set.
        var meta = f.IsMap ? _state.MapMetatable : _state.ArrayMetatable;
        if (meta == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        PbNative.SetMetatable(L, -2);
    }

    private void MapEntry(PbField f, ReadOnlySpan<byte> data, int map, int depth)
    {
        var L = _L;
        var entry = f.Message!;
        var keyField = entry.Field(1);
        var valueField = entry.Field(2);
        if (keyField is null || valueField is null) throw new LuaException($"map entry '{entry.FullName}' has no key or value field");
        var inner = depth + 1;
        if (_path is not null) _path[inner] = entry;
        lua_pushnil(L);
        lua_pushnil(L);
        var key = lua_gettop(L) - 1;
        var r = new PbReader(data);
        while (!r.AtEnd)
        {
            var tag = r.ReadVarint();
            var wire = (int)(tag & 7);
            var which = (tag >> 3) switch { 1 => keyField, 2 => valueField, _ => null };
            if (which is null)
            {
                SkipInEntry(ref r, tag);
                continue;
            }
            if (wire != which.WireType) throw Mismatch(entry, which, wire, r);
            Value(which, ref r, inner);
            lua_replace(L, which == keyField ? key : key + 1);
        }
        if (lua_type(L, key) == LUA_TNIL)
        {
            Zero(keyField, inner);
            lua_replace(L, key);
        }
        if (lua_type(L, key + 1) == LUA_TNIL)
        {
            Zero(valueField, inner);
            lua_replace(L, key + 1);
        }
        var kt = lua_type(L, key);
        if (kt == LUA_TNIL || kt == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, key)))
            throw new LuaException($"invalid data for '{entry.FullName}': map key field '{keyField.Name}' cannot be a table key");
        PbNative.RawSet(L, map);
    }

    /// <summary>
    /// Skips an unknown field of a map entry, as the common module does: a value that cannot be skipped
    /// (a group that never ends, an end of group, an undefined wire type) takes only its tag.
    /// </summary>
    private static void SkipInEntry(ref PbReader r, ulong tag)
    {
        var at = r.Position;
        if (tag > uint.MaxValue) return;
        try { r.Skip((uint)tag); }
        catch (PbDataException) when ((tag & 7) is 3 or 4 or 6 or 7) { r.Position = at; }
    }

    /// <summary>Pushes the zero value of a field: its default, or an empty message.</summary>
    private void Zero(PbField f, int depth)
    {
        if (f.Type is FieldType.Message or FieldType.Group)
        {
            var empty = new PbReader(default);
            Message(f.Message!, ref empty, depth + 1, 0);
        }
        else PushDefault(_L, f, _options);
    }

    /// <summary>
    /// The common singular fields: their values go into the batch (set in one native call), an enum's
    /// name straight into the table; false (nothing read) for the other fields.
    /// </summary>
    private bool Direct(PbField f, ref PbReader r, ref Batch batch, int t)
    {
        var slot = f.NameSlot;
        switch (f.Type)
        {
            case FieldType.Double: batch.Number(slot, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); return true;
            case FieldType.Float: batch.Number(slot, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); return true;
            case FieldType.Int32: batch.Number(slot, (int)r.ReadVarint()); return true;
            case FieldType.Uint32: batch.Number(slot, (uint)r.ReadVarint()); return true;
            case FieldType.Sint32: batch.Number(slot, PbValues.UnZigZag32((uint)r.ReadVarint())); return true;
            case FieldType.Fixed32: batch.Number(slot, r.ReadFixed32()); return true;
            case FieldType.Sfixed32: batch.Number(slot, (int)r.ReadFixed32()); return true;
            case FieldType.Bool: batch.Boolean(slot, r.ReadVarint() != 0); return true;
            case FieldType.String or FieldType.Bytes: batch.String(slot, r.ReadBytes()); return true;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 when _options.Int64 == PbInt64Form.Number:
                var signed = f.Type switch
                {
                    FieldType.Int64 => (long)r.ReadVarint(),
                    FieldType.Sint64 => PbValues.UnZigZag64(r.ReadVarint()),
                    _ => (long)r.ReadFixed64(),
                };
                batch.Number(slot, signed);
                return true;
            case FieldType.Uint64 or FieldType.Fixed64 when _options.Int64 == PbInt64Form.Number:
                batch.Number(slot, f.Type == FieldType.Uint64 ? r.ReadVarint() : r.ReadFixed64());
                return true;
            case FieldType.Enum when !EnumHooked(f):
                var v = (int)r.ReadVarint();
                if (!_options.EnumAsValue && f.Enum is not null && f.Enum.NameBytes.TryGetValue(v, out var name))
                    fixed (byte* p = name) PbNative.SetString(_L, t, _names, slot, p, (nuint)name.Length);
                else batch.Number(slot, v);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Singular values read for one message table, set into it in one native call when the batch is full
    /// and once the message is read. Strings point into the data, which the decoding keeps pinned.
    /// </summary>
    private struct Batch(PbNative.Item* items, int capacity, nint L, int t, int names)
    {
        private int _count;

        public void Number(int slot, double value)
        {
            ref var item = ref Next(slot, LUA_TNUMBER);
            item.Number = value;
        }

        public void Boolean(int slot, bool value)
        {
            ref var item = ref Next(slot, LUA_TBOOLEAN);
            item.Number = value ? 1 : 0;
        }

        public void String(int slot, ReadOnlySpan<byte> bytes)
        {
            ref var item = ref Next(slot, LUA_TSTRING);
            item.Text = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(bytes));
            item.Length = (nuint)bytes.Length;
        }

        private ref PbNative.Item Next(int slot, int kind)
        {
            if (_count == capacity) Flush();
            ref var item = ref items[_count++];
            item.Slot = slot;
            item.Kind = kind;
            return ref item;
        }

        public void Flush()
        {
            if (_count == 0) return;
            PbNative.SetFields(L, t, names, items, _count);
            _count = 0;
        }
    }

    private void Value(PbField f, ref PbReader r, int depth)
    {
        var L = _L;
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case FieldType.Int32: lua_pushnumber(L, (int)r.ReadVarint()); break;
            case FieldType.Uint32: lua_pushnumber(L, (uint)r.ReadVarint()); break;
            case FieldType.Sint32: lua_pushnumber(L, PbValues.UnZigZag32((uint)r.ReadVarint())); break;
            case FieldType.Fixed32: lua_pushnumber(L, r.ReadFixed32()); break;
            case FieldType.Sfixed32: lua_pushnumber(L, (int)r.ReadFixed32()); break;
            case FieldType.Int64: PbValues.PushInteger(L, (long)r.ReadVarint(), false, _options.Int64); break;
            case FieldType.Uint64: PbValues.PushInteger(L, (long)r.ReadVarint(), true, _options.Int64); break;
            case FieldType.Sint64: PbValues.PushInteger(L, PbValues.UnZigZag64(r.ReadVarint()), false, _options.Int64); break;
            case FieldType.Fixed64: PbValues.PushInteger(L, (long)r.ReadFixed64(), true, _options.Int64); break;
            case FieldType.Sfixed64: PbValues.PushInteger(L, (long)r.ReadFixed64(), false, _options.Int64); break;
            case FieldType.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case FieldType.String or FieldType.Bytes: PbNative.PushBytes(L, r.ReadBytes()); break;
            case FieldType.Enum:
                var v = (int)r.ReadVarint();
                if (!_options.EnumAsValue && f.Enum is not null && f.Enum.NameBytes.TryGetValue(v, out var name)) PbNative.PushBytes(L, name);
                else lua_pushnumber(L, v);
                if (EnumHooked(f)) Hook(f.Enum!.Hooks.Decode, f.Enum.FullName);
                break;
            case FieldType.Message:
                var inner = new PbReader(r.ReadBytes());
                Message(f.Message!, ref inner, depth + 1, 0);
                break;
            default:
                throw new PbDataException($"field type {f.Type} is not supported");
        }
    }

    /// <summary>The defaults of the fields that the data did not have, as the options ask.</summary>
    private void Defaults(PbMessage m, int t, scoped Span<bool> seen, PbDefaults mode, bool given, int depth)
    {
        var L = _L;
        if (mode == PbDefaults.Copy && m.CustomDefaults)
        {
            CopyCustomDefaults(m, t);
            mode = PbDefaults.None;
        }
        foreach (var f in m.Ordered)
        {
            if (seen[f.Index] || f.NameSlot == 0) continue;
            if (f.IsRepeated)
            {
                if (!(_options.DecodeDefaultArray || mode == PbDefaults.Copy && m.Proto3)) continue;
                if (given && IsSet(f, t)) continue;
                lua_rawgeti(L, _names, f.NameSlot);
                NewContainer(f);
                PbNative.RawSet(L, t);
            }
            else if (f.Type == FieldType.Message)
            {
                if (!_options.DecodeDefaultMessage || f.OneofName is not null || f.TypeCleared || OnPath(f.Message!, depth)) continue;
                if (given && IsSet(f, t)) continue;
                lua_rawgeti(L, _names, f.NameSlot);
                var empty = new PbReader(default);
                Message(f.Message!, ref empty, depth + 1, 0);
                PbNative.RawSet(L, t);
            }
            else if (mode == PbDefaults.Copy && f.HasDefault && f.OneofName is null)
            {
                if (given && IsSet(f, t)) continue;
                lua_rawgeti(L, _names, f.NameSlot);
                PushDefault(L, f, _options);
                PbNative.RawSet(L, t);
            }
        }
    }

    /// <summary>Whether the type is being decoded at this depth or above: a type nests itself no further.</summary>
    private readonly bool OnPath(PbMessage m, int depth)
    {
        for (var i = 0; i <= depth; i++)
            if (_path![i] == m) return true;
        return false;
    }

    private bool IsSet(PbField f, int t)
    {
        lua_rawgeti(_L, _names, f.NameSlot);
        lua_rawget(_L, t);
        // Compares with nil instead of testing truth, so a stored false counts as set.
        var set = lua_type(_L, -1) != LUA_TNIL;
        lua_pop(_L, 1);
        return set;
    }

    /// <summary>Copies the entries of a defaults table set by the script into the keys the message does not have.</summary>
    private void CopyCustomDefaults(PbMessage m, int t)
    {
        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, m.DefaultsTable);
        var defaults = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, defaults) != 0)
        {
            // The lookup uses a copy of the key, because lua_next needs the original to continue.
            lua_pushvalue(L, -2);
            lua_rawget(L, t);
            var missing = lua_type(L, -1) == LUA_TNIL;
            lua_pop(L, 1);
            if (missing)
            {
                // Both calls use -2 on purpose: the stack grows by one in between, so the first
                // copies the key and the second the value. A table value is copied by reference
                // and is thus shared between messages.
                lua_pushvalue(L, -2);
                lua_pushvalue(L, -2);
                PbNative.RawSet(L, t);
            }
            // Pops the value and leaves the key for the next step.
            lua_pop(L, 1);
        }
        lua_settop(L, defaults - 1);
    }

    /// <summary>Pushes the default of a singular scalar or enum field.</summary>
    public static void PushDefault(nint L, PbField f, PbOptions options)
    {
        switch (f.Type)
        {
            case FieldType.String or FieldType.Bytes: PbNative.PushBytes(L, f.DefaultBytes); break;
            case FieldType.Bool: lua_pushboolean(L, f.DefaultBool ? 1 : 0); break;
            case FieldType.Enum:
                if (!options.EnumAsValue && f.DefaultEnumName is not null) PbNative.PushBytes(L, f.DefaultEnumName);
                else lua_pushnumber(L, f.DefaultEnum);
                break;
            case FieldType.Double or FieldType.Float: lua_pushnumber(L, f.DefaultNumber); break;
            // Messages have no scalar default; Zero and Defaults build an empty message themselves
            // instead of calling this for one.
            case FieldType.Message or FieldType.Group: lua_pushnil(L); break;
            default:
                // 64-bit defaults go through the integer path, so they take the same form as
                // decoded values and avoid rounding in a double.
                if (f.Is64) PbValues.PushInteger(L, f.DefaultInteger, f.IsUnsigned, options.Int64);
                else lua_pushnumber(L, f.DefaultNumber);
                break;
        }
    }

    /// <summary>Pushes the table of declared defaults of a message (made once and kept), with itself as __index.</summary>
    public static void PushDefaultsTable(nint L, PbState state, PbMessage m)
    {
        // A nonzero reference is reused as it is, including one to a table the script has set.
        if (m.DefaultsTable != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, m.DefaultsTable);
            return;
        }
        // One extra slot is reserved for __index.
        lua_createtable(L, 0, m.Fields.Count + 1);
        foreach (var f in m.Ordered)
        {
            // Oneof members are omitted, so that reading an unset one yields nil and not a
            // default.
            if (!f.HasDefault || f.OneofName is not null) continue;
            LuaConvert.PushString(L, f.Name);
            PushDefault(L, f, state.Options);
            lua_rawset(L, -3);
        }
        LuaConvert.PushString(L, "__index");
        // Pointing __index at the table itself lets one table serve both as the metatable and as
        // the place where missing keys are found.
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        // luaL_ref pops the value it stores, so a copy is pushed first and the table remains on
        // top for the caller.
        lua_pushvalue(L, -1);
        m.DefaultsTable = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The common module's words for a field whose wire type does not fit, at the offset of its value (1-based, in all of the data).</summary>
    private LuaException Mismatch(PbMessage m, PbField f, int wire, in PbReader r)
    {
        var offset = (int)Unsafe.ByteOffset(ref MemoryMarshal.GetReference(_data), ref MemoryMarshal.GetReference(r.Data)) + r.Position + 1;
        var kind = f.Packed ? "packed repeated " : f.IsRepeated ? "repeated " : "";
        return new($"type mismatch for {kind}field '{f.Name}' at offset {offset}, {WireName(f.IsMap ? 2 : f.WireType)} expected for type {f.Type.ToString().ToLowerInvariant()}, got {WireName(wire)} (message '{m.FullName}')");
    }

    private static string WireName(int wire) => wire switch
    {
        0 => "varint",
        1 => "64bit",
        2 => "bytes",
        3 => "gstart",
        4 => "gend",
        5 => "32bit",
        _ => $"wire type {wire}",
    };
}
