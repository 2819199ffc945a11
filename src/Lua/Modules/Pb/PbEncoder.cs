using System.Runtime.CompilerServices;
using Lua.Core;
using static Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>
/// Writes a Lua table as a protobuf message. Table keys are matched to fields by the address of their
/// interned name strings and never converted; values are read raw (no metamethods run) and checked by
/// type, so that a wrong value is a Lua error naming the type and field.
/// </summary>
internal unsafe ref struct PbEncoder
{
    public const int MaxDepth = 100;
    /// <summary>Messages of up to this many fields are read in one native call, each field looked up by name.</summary>
    private const int BatchedFields = 32;

    private readonly nint _L;
    private readonly PbState _state;
    private readonly PbOptions _options;
    private readonly PbWriter _w;
    private readonly int _names;
    private readonly bool _encodeDefaults;

    private PbEncoder(nint L, PbState state, PbWriter writer, int names)
    {
        _L = L;
        _state = state;
        _options = state.Options;
        _w = writer;
        _names = names;
        _encodeDefaults = _options.EncodeDefaults;
    }

    /// <summary>Appends the message at <paramref name="table"/> (an absolute index) to the writer.</summary>
    public static void Encode(nint L, PbState state, PbMessage message, int table, PbWriter writer)
    {
        // Taken before anything is pushed, so the finally block can drop the names table and
        // whatever a failed step left above it.
        var top = lua_gettop(L);
        PbNesting.Enter();
        try
        {
            state.PushNames(L);
            var encoder = new PbEncoder(L, state, writer, lua_gettop(L));
            // A null field marks the top level: Message then words its "table expected" error
            // without a field name.
            encoder.Message(message, message, null, table, 0);
        }
        finally
        {
            PbNesting.Exit();
            // Only the Lua stack and PbNesting are put back. After an error, the bytes written so
            // far are still in the writer.
            lua_settop(L, top);
        }
    }

    private void Message(PbMessage m, PbMessage owner, PbField? field, int idx, int depth)
    {
        var L = _L;
        if (depth > MaxDepth) throw new LuaException($"message '{m.FullName}' nests too deeply (a table that contains itself?)");
        var top = lua_gettop(L);
        if (_options.EncodeHooks && m.Hooks.Encode != 0) idx = Hook(m.Hooks.Encode, m.FullName, idx);
        if (lua_type(L, idx) != LUA_TTABLE)
            throw field is null ? new LuaException($"table expected for '{m.FullName}', got {LuaConvert.TypeName(lua_type(L, idx))}") : NotTable(owner, field, idx);
        if (!m.IsPlaceholder)
        {
            // A hook may change the table it is given; walking it with lua_next across such a change
            // could lose the walk's place, so with hooks on, fields are looked up one by one.
            // Up to a few dozen fields, lookups in one native call beat a walk that must match each key.
            if (_options.EncodeOrder || _options.EncodeHooks || m.Ordered.Length <= BatchedFields) ByNumber(m, idx, depth);
            else ByTableOrder(m, idx, depth);
        }
        lua_settop(L, top);
    }

    /// <summary>Without hooks nothing can change a table while it is encoded: a message of few fields has them all read in one call.</summary>
    private readonly bool IsBatched(PbMessage m) => !_options.EncodeHooks && m.Ordered.Length <= BatchedFields;

    private void ByNumber(PbMessage m, int idx, int depth)
    {
        if (IsBatched(m))
        {
            Batched(m, idx, depth);
            return;
        }
        var L = _L;
        foreach (var f in m.Ordered)
        {
            double number = 0;
            byte* text = null;
            nuint length = 0;
            var type = PbNative.PeekField(L, idx, _names, f.NameSlot, &number, &text, &length);
            if (type == LUA_TNIL) continue;
            if (type is LUA_TNUMBER or LUA_TBOOLEAN or LUA_TSTRING)
            {
                if (!f.IsRepeated && Direct(f, type, number, text, length)) continue;
                lua_rawgeti(L, _names, f.NameSlot);
                lua_rawget(L, idx);
            }
            var value = lua_gettop(L);
            Field(m, f, value, depth);
            lua_settop(L, value - 1);
        }
    }

    [SkipLocalsInit] // each item is filled in before it is read
    private void Batched(PbMessage m, int idx, int depth)
    {
        var fields = m.Ordered;
        var items = stackalloc PbNative.Item[fields.Length];
        for (var i = 0; i < fields.Length; i++) items[i].Slot = fields[i].NameSlot;
        PbNative.PeekFields(_L, idx, _names, items, fields.Length);
        Peeked(m, idx, items, depth);
    }

    /// <summary>Writes the fields of the message at idx, whose values <paramref name="items"/> holds as peeked.</summary>
    private void Peeked(PbMessage m, int idx, PbNative.Item* items, int depth)
    {
        var L = _L;
        var fields = m.Ordered;
        for (var i = 0; i < fields.Length; i++)
        {
            var type = items[i].Kind;
            if (type == LUA_TNIL) continue;
            var f = fields[i];
            if (type is LUA_TNUMBER or LUA_TBOOLEAN or LUA_TSTRING && !f.IsRepeated
                && Direct(f, type, items[i].Number, items[i].Text, items[i].Length)) continue;
            lua_rawgeti(L, _names, f.NameSlot);
            lua_rawget(L, idx);
            var value = lua_gettop(L);
            Field(m, f, value, depth);
            lua_settop(L, value - 1);
        }
    }

    /// <summary>
    /// The common singular fields from a value already read: a number, boolean or string of the field's
    /// own type (<paramref name="text"/> is read only for a string). False (nothing written) for anything
    /// else, which the general path then handles.
    /// </summary>
    private bool Direct(PbField f, int type, double number, byte* text, nuint length)
    {
        var always = _encodeDefaults || !f.OmitsDefault;
        switch (f.Type)
        {
            case FieldType.Double or FieldType.Float:
                if (type != LUA_TNUMBER) return false;
                if (!always && number == f.DefaultNumber && (number != 0 || double.IsNegative(number) == double.IsNegative(f.DefaultNumber))) return true;
                if (f.Type == FieldType.Double) _w.WriteTagFixed64(f.ValueTag, BitConverter.DoubleToUInt64Bits(number));
                else _w.WriteTagFixed32(f.ValueTag, BitConverter.SingleToUInt32Bits((float)number));
                return true;
            case FieldType.Bool:
                if (type != LUA_TBOOLEAN) return false;
                var b = number != 0;
                if (!always && b == f.DefaultBool) return true;
                _w.WriteTagVarint(f.ValueTag, b ? 1UL : 0UL);
                return true;
            case FieldType.String or FieldType.Bytes:
                if (type != LUA_TSTRING) return false;
                var bytes = new ReadOnlySpan<byte>(text, (int)length);
                if (!always && bytes.SequenceEqual(f.DefaultBytes)) return true;
                _w.WriteVarint(f.ValueTag);
                _w.WriteBytes(bytes);
                return true;
            case FieldType.Message or FieldType.Group:
                return false;
            default:
                if (type != LUA_TNUMBER || !PbValues.FromNumber(number, out var v)) return false;
                if (f.Type == FieldType.Enum)
                {
                    if (_options.EncodeHooks && f.Enum is { Hooks.Encode: not 0 }) return false;
                    if (!always && (int)v == f.DefaultEnum) return true;
                    _w.WriteTagVarint(f.ValueTag, (ulong)(long)(int)v);
                    return true;
                }
                if (!always && v == f.DefaultInteger) return true;
                WriteTaggedInteger(f, v);
                return true;
        }
    }

    /// <summary>
    /// Writes fields in the order lua_next yields them, which Lua does not define. Keys that are
    /// not strings or match no field are skipped without an error.
    /// </summary>
    private void ByTableOrder(PbMessage m, int idx, int depth)
    {
        var L = _L;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            var value = lua_gettop(L);
            if (lua_type(L, value - 1) == LUA_TSTRING && m.ByKey.TryGetValue((nint)PbNative.StringAt(L, value - 1, null), out var f))
                Field(m, f, value, depth);
            // Pops the value but keeps the key, which lua_next needs to find the next pair.
            lua_settop(L, value - 1);
        }
    }

    private void Field(PbMessage owner, PbField f, int value, int depth)
    {
        if (!f.IsRepeated)
        {
            Singular(owner, f, value, depth, _encodeDefaults || !f.OmitsDefault);
            return;
        }
        if (lua_type(_L, value) != LUA_TTABLE) throw NotTable(owner, f, value);
        if (f.IsMap) Map(owner, f, value, depth);
        else Repeated(owner, f, value, depth);
    }

    private void Repeated(PbMessage owner, PbField f, int array, int depth)
    {
        var L = _L;
        var count = (int)Math.Min(lua_objlen(L, array), int.MaxValue);
        if (f.Type == FieldType.Message && IsBatched(f.Message!))
        {
            Messages(owner, f, array, count, depth);
            return;
        }
        if (f.Packed)
        {
            // Written even when empty, as the common module does: a present empty field decodes as an empty table.
            _w.WriteVarint(f.LengthTag);
            var mark = _w.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                lua_rawgeti(L, array, i);
                Scalar(owner, f, lua_gettop(L));
                lua_pop(L, 1);
            }
            _w.EndLength(mark);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, array, i);
            Tagged(owner, f, lua_gettop(L), depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>The elements of a repeated message field, each fetched and read in one native call.</summary>
    [SkipLocalsInit] // each item is filled in before it is read
    private void Messages(PbMessage owner, PbField f, int array, int count, int depth)
    {
        var L = _L;
        var m = f.Message!;
        if (depth + 1 > MaxDepth) throw new LuaException($"message '{m.FullName}' nests too deeply (a table that contains itself?)");
        var fields = m.Ordered;
        var items = stackalloc PbNative.Item[fields.Length];
        for (var i = 0; i < fields.Length; i++) items[i].Slot = fields[i].NameSlot;
        var top = lua_gettop(L);
        for (var i = 1; i <= count; i++)
        {
            // each element replaces the one before on the stack
            if (PbNative.PeekAt(L, top, array, i, _names, items, fields.Length) != LUA_TTABLE) throw NotTable(owner, f, top + 1);
            _w.WriteVarint(f.LengthTag);
            var mark = _w.BeginLength();
            Peeked(m, top + 1, items, depth + 1);
            _w.EndLength(mark);
        }
        lua_settop(L, top);
    }

    private void Map(PbMessage owner, PbField f, int map, int depth)
    {
        var L = _L;
        // The field's message type describes one entry, with the key as field 1 and the value as
        // field 2.
        var entry = f.Message!;
        var keyField = entry.Field(1) ?? throw new LuaException($"map entry '{entry.FullName}' has no key field");
        var valueField = entry.Field(2) ?? throw new LuaException($"map entry '{entry.FullName}' has no value field");
        if (_options.EncodeHooks && valueField.Type == FieldType.Message)
        {
            // Hooks may change the map: walk a copy of its keys instead of the map itself.
            lua_createtable(L, 0, 0);
            var keys = lua_gettop(L);
            var n = 0;
            lua_pushnil(L);
            while (lua_next(L, map) != 0)
            {
                lua_pop(L, 1);
                // RawSetI takes the copy off the stack, and the original key stays for lua_next.
                lua_pushvalue(L, -1);
                PbNative.RawSetI(L, keys, ++n);
            }
            for (var i = 1; i <= n; i++)
            {
                lua_rawgeti(L, keys, i);
                lua_pushvalue(L, -1);
                lua_rawget(L, map);
                // Each value is read again at its turn, so an entry removed by an earlier hook is
                // skipped, and one added during the walk is not seen.
                if (lua_type(L, -1) != LUA_TNIL) Entry(entry, f, keyField, valueField, lua_gettop(L), depth);
                lua_settop(L, keys);
            }
            lua_settop(L, keys - 1);
            return;
        }
        lua_pushnil(L);
        // No hook runs for these values, so the map cannot change under the walk.
        while (lua_next(L, map) != 0)
        {
            var value = lua_gettop(L);
            Entry(entry, f, keyField, valueField, value, depth);
            lua_settop(L, value - 1);
        }
    }

    /// <summary>One map entry: the key just below <paramref name="value"/> on the stack.</summary>
    private void Entry(PbMessage entry, PbField f, PbField keyField, PbField valueField, int value, int depth)
    {
        _w.WriteVarint(f.LengthTag);
        var mark = _w.BeginLength();
        // Tagged makes no default check, so key and value are both written even when zero or
        // empty. For a string to int32 map, {a = 1} gives an entry of 5 bytes: 0A 01 61 10 01.
        Tagged(entry, keyField, value - 1, depth + 1);
        Tagged(entry, valueField, value, depth + 1);
        _w.EndLength(mark);
    }

    /// <summary>
    /// Writes a singular field: reads the value once, and leaves it out when <paramref name="always"/>
    /// is false and it equals the field's default.
    /// </summary>
    private void Singular(PbMessage owner, PbField f, int idx, int depth, bool always)
    {
        var L = _L;
        switch (f.Type)
        {
            case FieldType.Double or FieldType.Float:
            {
                var d = Number(owner, f, idx);
                if (!always && d == f.DefaultNumber && (d != 0 || double.IsNegative(d) == double.IsNegative(f.DefaultNumber))) return;
                if (f.Type == FieldType.Double) _w.WriteTagFixed64(f.ValueTag, BitConverter.DoubleToUInt64Bits(d));
                else _w.WriteTagFixed32(f.ValueTag, BitConverter.SingleToUInt32Bits((float)d));
                return;
            }
            case FieldType.Bool:
            {
                if (lua_type(L, idx) != LUA_TBOOLEAN) throw Bad(owner, f, "boolean", idx);
                var b = lua_toboolean(L, idx) != 0;
                if (!always && b == f.DefaultBool) return;
                _w.WriteTagVarint(f.ValueTag, b ? 1UL : 0UL);
                return;
            }
            case FieldType.String or FieldType.Bytes:
            {
                if (lua_type(L, idx) != LUA_TSTRING) throw Bad(owner, f, "string", idx);
                var bytes = PbNative.Bytes(L, idx);
                if (!always && bytes.SequenceEqual(f.DefaultBytes)) return;
                _w.WriteVarint(f.ValueTag);
                _w.WriteBytes(bytes);
                return;
            }
            case FieldType.Enum:
            {
                var v = EnumValue(owner, f, idx);
                if (!always && v == f.DefaultEnum) return;
                _w.WriteTagVarint(f.ValueTag, (ulong)(long)v);
                return;
            }
            case FieldType.Message or FieldType.Group:
                Tagged(owner, f, idx, depth);
                return;
            default:
            {
                var v = Integer(owner, f, idx);
                if (!always && v == f.DefaultInteger) return;
                WriteTaggedInteger(f, v);
                return;
            }
        }
    }

    private void WriteTaggedInteger(PbField f, long v)
    {
        var tag = f.ValueTag;
        switch (f.Type)
        {
            case FieldType.Int32: _w.WriteTagVarint(tag, (ulong)(long)(int)v); break;
            case FieldType.Uint32: _w.WriteTagVarint(tag, (uint)v); break;
            case FieldType.Sint32: _w.WriteTagVarint(tag, (uint)PbValues.ZigZag32((int)v)); break;
            case FieldType.Int64 or FieldType.Uint64: _w.WriteTagVarint(tag, (ulong)v); break;
            case FieldType.Sint64: _w.WriteTagVarint(tag, (ulong)PbValues.ZigZag64(v)); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: _w.WriteTagFixed32(tag, (uint)v); break;
            default: _w.WriteTagFixed64(tag, (ulong)v); break;
        }
    }

    /// <summary>
    /// Turns a 64-bit value into the wire form of the field's integer type. Enums are written by
    /// the callers and must not come here, as the default case would write them as eight fixed
    /// bytes.
    /// </summary>
    private void WriteInteger(PbField f, long v)
    {
        switch (f.Type)
        {
            // Sign-extended to 64 bits, so -1 takes ten bytes.
            case FieldType.Int32: _w.WriteVarint((ulong)(long)(int)v); break;
            case FieldType.Uint32: _w.WriteVarint((uint)v); break;
            // ZigZag maps 0, -1, 1, -2 to 0, 1, 2, 3. The cast to uint stops sign extension,
            // keeping the varint within five bytes.
            case FieldType.Sint32: _w.WriteVarint((uint)PbValues.ZigZag32((int)v)); break;
            case FieldType.Int64 or FieldType.Uint64: _w.WriteVarint((ulong)v); break;
            case FieldType.Sint64: _w.WriteVarint((ulong)PbValues.ZigZag64(v)); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: _w.WriteFixed32((uint)v); break;
            // Fixed64 and Sfixed64, the only integer types left.
            default: _w.WriteFixed64((ulong)v); break;
        }
    }

    /// <summary>
    /// Writes tag and value without a default check. Repeated, Map entries and singular messages
    /// use it.
    /// </summary>
    private void Tagged(PbMessage owner, PbField f, int idx, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Message:
                _w.WriteVarint(f.LengthTag);
                var mark = _w.BeginLength();
                // The containing message and field go along so that a type error names where the
                // value was found.
                Message(f.Message!, owner, f, idx, depth + 1);
                _w.EndLength(mark);
                return;
            case FieldType.Group:
                throw new LuaException($"field '{f.Name}' of '{owner.FullName}' is a group, which is not supported");
            default:
                _w.WriteVarint(f.ValueTag);
                Scalar(owner, f, idx);
                return;
        }
    }

    /// <summary>
    /// Writes the bare value with no tag, as packed elements need; other callers write the tag
    /// first.
    /// </summary>
    private void Scalar(PbMessage owner, PbField f, int idx)
    {
        var L = _L;
        switch (f.Type)
        {
            case FieldType.Double:
                _w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Number(owner, f, idx)));
                break;
            case FieldType.Float:
                _w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(owner, f, idx)));
                break;
            case FieldType.Int32 or FieldType.Uint32 or FieldType.Sint32 or FieldType.Int64 or FieldType.Uint64
                or FieldType.Sint64 or FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Fixed64 or FieldType.Sfixed64:
                WriteInteger(f, Integer(owner, f, idx));
                break;
            case FieldType.Bool:
                if (lua_type(L, idx) != LUA_TBOOLEAN) throw Bad(owner, f, "boolean", idx);
                _w.WriteVarint(lua_toboolean(L, idx) != 0 ? 1UL : 0UL);
                break;
            case FieldType.String or FieldType.Bytes:
                // Strings only: converting a number in place would corrupt a key that lua_next is walking.
                if (lua_type(L, idx) != LUA_TSTRING) throw Bad(owner, f, "string", idx);
                _w.WriteBytes(PbNative.Bytes(L, idx));
                break;
            case FieldType.Enum:
                _w.WriteVarint((ulong)(long)EnumValue(owner, f, idx));
                break;
            default:
                throw new LuaException($"field '{f.Name}' of '{owner.FullName}' has type {f.Type}, which is not supported");
        }
    }

    private double Number(PbMessage owner, PbField f, int idx)
    {
        int isNumber;
        // The flag is needed because a failed conversion also returns 0.
        var d = lua_tonumberx(_L, idx, &isNumber);
        if (isNumber == 0) throw Bad(owner, f, "number", idx);
        return d;
    }

    private long Integer(PbMessage owner, PbField f, int idx)
    {
        if (PbValues.TryInteger(_L, idx, out var v)) return v;
        // Separates two failures: a number such as 1.5 has the right type but no integer form,
        // while anything else is reported as the wrong type.
        var t = lua_type(_L, idx);
        if (t == LUA_TNUMBER) throw new LuaException($"bad field '{f.Name}' of '{owner.FullName}': number has no integer representation");
        throw Bad(owner, f, "number", idx);
    }

    /// <summary>An enum value: a number, a name of the enum, or a 64-bit "#" string; what the enum's encode hook returns for it, when it has one.</summary>
    private int EnumValue(PbMessage owner, PbField f, int idx)
    {
        var L = _L;
        if (!_options.EncodeHooks || f.Enum is not { Hooks.Encode: not 0 } e) return EnumValueOf(owner, f, idx);
        var top = lua_gettop(L);
        var value = EnumValueOf(owner, f, Hook(e.Hooks.Encode, e.FullName, idx));
        lua_settop(L, top);
        return value;
    }

    private int EnumValueOf(PbMessage owner, PbField f, int idx)
    {
        var L = _L;
        var t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return (int)Integer(owner, f, idx);
        if (t != LUA_TSTRING) throw Bad(owner, f, "number/string", idx);
        var name = LuaConvert.ToString(L, idx)!;
        if (f.Enum is not null && f.Enum.ByName.TryGetValue(name, out var value)) return value;
        if (name.StartsWith('#') && PbValues.TryInteger(L, idx, out var number)) return (int)number;
        throw new LuaException($"bad field '{f.Name}' of '{owner.FullName}': '{name}' is not a value of enum '{f.TypeName}'");
    }

    /// <summary>Calls the hook with the value at idx; returns the index of what it returned (left on the stack), or idx when that is nil.</summary>
    private int Hook(int hook, string type, int idx)
    {
        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(L, idx);
        CallHook(L, "encode", type);
        return lua_type(L, -1) != LUA_TNIL ? lua_gettop(L) : idx;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. It reads the type at idx, so the
    /// value must still be on the stack.
    /// </summary>
    private LuaException Bad(PbMessage owner, PbField f, string expected, int idx) =>
        new($"bad field '{f.Name}' of '{owner.FullName}': {expected} expected for field '{f.Name}', got {LuaConvert.TypeName(lua_type(_L, idx))}");

    private LuaException NotTable(PbMessage owner, PbField f, int idx) =>
        new($"bad field '{f.Name}' of '{owner.FullName}': table expected at field '{f.Name}', got {LuaConvert.TypeName(lua_type(_L, idx))}");

    /// <summary>Calls the function and argument on top of the stack, leaving its one result; an error becomes a LuaException.</summary>
    public static void CallHook(nint L, string kind, string type)
    {
        var status = lua_pcall(L, 1, 1, 0);
        PbNative.HoldCollector(L);
        if (status == 0) return;
        var message = LuaConvert.Describe(L, -1);
        lua_pop(L, 1);
        throw new LuaException($"{kind} hook of '{type}' failed: {message}");
    }
}
