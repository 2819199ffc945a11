/*
 * Turns Lua tables into protobuf bytes and back, driven by the fields that a PbSchema declares and
 * using the Lua stack as workspace. Encode goes through EncodeMessage, which looks up the declared
 * fields in turn and hands them to EncodeField, EncodeRepeated or EncodeMap; these end in
 * WriteValue, which calls EncodeMessage again for a nested message. Decode runs the other way:
 * DecodeMessage reads tags, and ReadValue pushes one value for its caller to store. The methods
 * share no state beyond their arguments, so they rely on stack discipline: tables are passed by
 * absolute index, and a step must leave the stack at the height its caller expects.
 */
using Google.Protobuf;
using static Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Lua;

/// <summary>
/// Converts between Lua tables and the protobuf wire format for a <see cref="PbSchema"/>. Messages are
/// tables by field name; repeated fields are arrays; maps are tables; enums decode to their names
/// (numbers when unknown) and encode from names or numbers; 64-bit integers are Lua numbers; string
/// and bytes fields are Lua strings, byte for byte. Decoding sets only the fields present on the wire.
/// </summary>
internal static class PbCodec
{
    /// <summary>
    /// The outermost message has depth 0 and the test is "greater than", so depth 100 still passes
    /// and 101 throws. A map whose values are messages uses two levels, one for the entry and one
    /// for the value.
    /// </summary>
    private const int MaxDepth = 100;

    // ---- encoding ----

    public static byte[] Encode(PbSchema schema, nint L, PbSchema.Message message, int table)
    {
        // CodedOutputStream keeps a buffer of its own, so without the Flush below the last bytes
        // would be missing from the array.
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer, leaveOpen: true);
        EncodeMessage(schema, L, message, AbsoluteIndex(L, table), output, 0);
        output.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// Needed because a relative index points elsewhere as soon as something is pushed. With five
    /// values on the stack, -1 becomes 5 + (-1) + 1 = 5. Pseudo-indices such as the registry do not
    /// survive this sum and must not be passed.
    /// </summary>
    private static int AbsoluteIndex(nint L, int idx) => idx > 0 ? idx : lua_gettop(L) + idx + 1;

    /// <summary>
    /// Walks the schema and not the table, so fields are written in schema order and table keys
    /// that the schema does not know are ignored. A field that is present is written even when it
    /// holds zero, false or an empty string.
    /// </summary>
    private static void EncodeMessage(PbSchema schema, nint L, PbSchema.Message message, int table, CodedOutputStream output, int depth)
    {
        // A table that contains itself would recurse without end; the depth limit turns that into
        // an error the script can read.
        if (depth > MaxDepth) throw new LuaException($"message '{message.FullName}' nests too deeply (a table that contains itself?)");
        // Reserves stack room at each level, since the values of the outer levels stay on the
        // stack while a nested message is encoded.
        if (lua_checkstack(L, LUA_MINSTACK) == 0) throw new LuaException("stack overflow while encoding");
        foreach (var field in message.Fields)
        {
            LuaConvert.PushString(L, field.Name);
            // A raw read ignores metatables, so a value that the table would only supply through
            // __index counts as absent.
            lua_rawget(L, table);
            var value = lua_gettop(L);
            try
            {
                // The finally block below also runs on this continue and on a throw, so the
                // looked-up value is removed on every path.
                if (lua_type(L, value) == LUA_TNIL) continue;
                if (!field.IsRepeated) EncodeField(schema, L, message, field, value, output, depth);
                else if (MapEntry(schema, field) is { } entry) EncodeMap(schema, L, message, field, entry, value, output, depth);
                else EncodeRepeated(schema, L, message, field, value, output, depth);
            }
            finally { lua_settop(L, value - 1); }
        }
    }

    /// <summary>
    /// A map is a repeated message field whose type is flagged as a map entry. EncodeMessage must
    /// therefore ask this before it treats the field as a plain list. A type the schema cannot find
    /// gives null here and fails later in WriteValue.
    /// </summary>
    private static PbSchema.Message? MapEntry(PbSchema schema, PbSchema.Field field) =>
        field.Type == FieldType.Message && field.TypeName is { } name && schema.FindMessage(name) is { IsMapEntry: true } entry ? entry : null;

    private static void EncodeField(PbSchema schema, nint L, PbSchema.Message owner, PbSchema.Field field, int value, CodedOutputStream output, int depth)
    {
        // The tag goes out before the value is checked. A bad value does not leak a half-written
        // field, because the exception leaves Encode before it returns its array.
        output.WriteTag(field.Number, WireTypeOf(field.Type));
        WriteValue(schema, L, owner, field, value, output, depth);
    }

    private static void EncodeRepeated(PbSchema schema, nint L, PbSchema.Message owner, PbSchema.Field field, int array, CodedOutputStream output, int depth)
    {
        if (lua_type(L, array) != LUA_TTABLE) throw Bad(owner, field, "table expected for a repeated field", L, array);
        // The raw length decides how many elements are read. A nil within that length is not
        // skipped: WriteValue rejects it with an error naming the field.
        var count = (int)lua_objlen(L, array);
        if (field.Packed)
        {
            // An empty packed list writes nothing, not even a tag, so after a round trip the field
            // is absent instead of an empty table.
            if (count == 0) return;
            // The byte length must precede the values and is unknown until they are written, hence
            // the separate buffer. For field 4 with the int32 values 1 and 300, the buffer holds
            // 01 AC 02 and the output gets 22 03 01 AC 02.
            using var buffer = new MemoryStream();
            var packed = new CodedOutputStream(buffer, leaveOpen: true);
            for (var i = 1; i <= count; i++)
            {
                lua_rawgeti(L, array, i);
                WriteValue(schema, L, owner, field, lua_gettop(L), packed, depth);
                lua_pop(L, 1);
            }
            packed.Flush();
            output.WriteTag(field.Number, WireType.LengthDelimited);
            // GetBuffer returns the whole backing array, which may be longer than the data, so the
            // copy is limited to Length. WriteBytes adds the length prefix.
            output.WriteBytes(ByteString.CopyFrom(buffer.GetBuffer(), 0, (int)buffer.Length));
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            // Unpacked elements carry a tag each, which is why this loop calls EncodeField and the
            // packed one calls WriteValue.
            lua_rawgeti(L, array, i);
            EncodeField(schema, L, owner, field, lua_gettop(L), output, depth);
            lua_pop(L, 1);
        }
    }

    private static void EncodeMap(PbSchema schema, nint L, PbSchema.Message owner, PbSchema.Field field, PbSchema.Message entry, int map, CodedOutputStream output, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw Bad(owner, field, "table expected for a map field", L, map);
        // Protobuf fixes the layout of a map entry: field 1 is the key and field 2 the value.
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        // A nil key starts the traversal. lua_next gives no set order, so equal maps may encode to
        // different byte sequences.
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var top = lua_gettop(L);
            using var buffer = new MemoryStream();
            var pair = new CodedOutputStream(buffer, leaveOpen: true);
            // lua_next left the key at top - 1 and the value at top. The key is read in place and
            // must keep its type, because the next lua_next call continues from it.
            EncodeField(schema, L, entry, keyField, top - 1, pair, depth + 1);
            EncodeField(schema, L, entry, valueField, top, pair, depth + 1);
            pair.Flush();
            output.WriteTag(field.Number, WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(buffer.GetBuffer(), 0, (int)buffer.Length));
            // Drops the value but keeps the key, which lua_next needs to find the following pair.
            lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Writes the bare value without a tag. The index must be absolute, since a nested message uses
    /// it as its table while pushing more values.
    /// </summary>
    private static void WriteValue(PbSchema schema, nint L, PbSchema.Message owner, PbSchema.Field field, int idx, CodedOutputStream output, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Double: output.WriteDouble(Number(L, owner, field, idx)); break;
            case FieldType.Float: output.WriteFloat((float)Number(L, owner, field, idx)); break;
            // The cast drops a fraction, so 2.9 is written as 2. Whole numbers beyond 2^53 may
            // already have been rounded as Lua numbers.
            case FieldType.Int64: output.WriteInt64((long)Number(L, owner, field, idx)); break;
            case FieldType.Uint64: output.WriteUInt64(Unsigned(L, owner, field, idx)); break;
            // Going through long keeps the low 32 bits of a number that is too large for int:
            // 4294967295 is written as -1.
            case FieldType.Int32: output.WriteInt32((int)(long)Number(L, owner, field, idx)); break;
            case FieldType.Fixed64: output.WriteFixed64(Unsigned(L, owner, field, idx)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Unsigned(L, owner, field, idx)); break;
            case FieldType.Uint32: output.WriteUInt32((uint)Unsigned(L, owner, field, idx)); break;
            case FieldType.Sfixed32: output.WriteSFixed32((int)(long)Number(L, owner, field, idx)); break;
            case FieldType.Sfixed64: output.WriteSFixed64((long)Number(L, owner, field, idx)); break;
            case FieldType.Sint32: output.WriteSInt32((int)(long)Number(L, owner, field, idx)); break;
            case FieldType.Sint64: output.WriteSInt64((long)Number(L, owner, field, idx)); break;
            case FieldType.Bool:
                // Lua's truthiness is not applied: 0, 1 or a string is an error here, not true.
                if (lua_type(L, idx) != LUA_TBOOLEAN) throw Bad(owner, field, "boolean expected", L, idx);
                output.WriteBool(lua_toboolean(L, idx) != 0);
                break;
            case FieldType.String or FieldType.Bytes:
                // Strings only: converting a number in place would corrupt a key that lua_next is walking.
                if (lua_type(L, idx) != LUA_TSTRING) throw Bad(owner, field, "string expected", L, idx);
                // Writes the raw bytes for string fields too, so text that is not valid UTF-8
                // passes unchanged.
                output.WriteBytes(ByteString.CopyFrom(LuaConvert.ToSpan(L, idx)));
                break;
            case FieldType.Enum:
                output.WriteEnum(EnumNumber(schema, L, owner, field, idx));
                break;
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE) throw Bad(owner, field, "table expected", L, idx);
                // The nested type is looked up by name during encoding, so a schema may refer to a
                // missing type until a value of that type is written.
                var nested = schema.FindMessage(field.TypeName ?? "") ?? throw new LuaException($"type '{field.TypeName}' does not exist");
                using (var buffer = new MemoryStream())
                {
                    var inner = new CodedOutputStream(buffer, leaveOpen: true);
                    EncodeMessage(schema, L, nested, idx, inner, depth + 1);
                    inner.Flush();
                    output.WriteBytes(ByteString.CopyFrom(buffer.GetBuffer(), 0, (int)buffer.Length));
                }
                break;
            default:
                throw new LuaException($"field '{field.Name}' of '{owner.FullName}' has type {field.Type}, which is not supported");
        }
    }

    private static double Number(nint L, PbSchema.Message owner, PbSchema.Field field, int idx)
    {
        // lua_tonumberx also converts numeric strings, so "10" is accepted as 10. The flag is
        // needed because the function returns 0 on failure, which is a valid number as well.
        unsafe
        {
            int isNumber;
            var d = lua_tonumberx(L, idx, &isNumber);
            if (isNumber == 0) throw Bad(owner, field, "number expected", L, idx);
            return d;
        }
    }

    /// <summary>
    /// A negative number is cast through long to get its two's complement bits, so -1 becomes
    /// 18446744073709551615. Others are cast straight to ulong, because values from 2^63 up do not
    /// fit in a long.
    /// </summary>
    private static ulong Unsigned(nint L, PbSchema.Message owner, PbSchema.Field field, int idx)
    {
        var d = Number(L, owner, field, idx);
        return d < 0 ? (ulong)(long)d : (ulong)d;
    }

    private static int EnumNumber(PbSchema schema, nint L, PbSchema.Message owner, PbSchema.Field field, int idx)
    {
        // A number is written without checking that the enum declares it, so an unknown value that
        // was decoded as a number can be encoded again.
        if (lua_type(L, idx) == LUA_TNUMBER) return (int)(long)lua_tonumber(L, idx);
        // The type is tested first so that a string is looked up purely as a name: "1" does not
        // mean the value 1.
        var name = lua_type(L, idx) == LUA_TSTRING ? LuaConvert.ToString(L, idx) : null;
        if (name is null) throw Bad(owner, field, "enum name or number expected", L, idx);
        if (schema.FindEnum(field.TypeName ?? "") is { } e && e.Values.TryGetValue(name, out var number)) return number;
        throw Bad(owner, field, $"'{name}' is not a value of enum '{field.TypeName}'", L, idx);
    }

    private static LuaException Bad(PbSchema.Message owner, PbSchema.Field field, string what, nint L, int idx) =>
        new($"bad field '{field.Name}' of '{owner.FullName}': {what} for field '{field.Name}', got {LuaConvert.TypeName(lua_type(L, idx))}");

    /// <summary>
    /// Group has no case of its own and falls to Varint. A real group's start tag therefore does
    /// not match in Accepts, and the decoder skips that group.
    /// </summary>
    private static WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        _ => WireType.Varint,
    };

    // ---- decoding ----

    /// <summary>Pushes the decoded message as a table; malformed data raises a Lua error.</summary>
    public static void Decode(PbSchema schema, nint L, PbSchema.Message message, byte[] data)
    {
        // Truncated or malformed input surfaces as the library's exception; it is rethrown with
        // the name of the outermost message.
        try { DecodeMessage(schema, L, message, new CodedInputStream(data), 0); }
        catch (InvalidProtocolBufferException e) { throw new LuaException($"invalid data for '{message.FullName}': {e.Message}"); }
    }

    /// <summary>
    /// Leaves exactly one new value, the message's table, on top of the stack. DecodeMapEntry and
    /// ReadValue depend on that.
    /// </summary>
    private static void DecodeMessage(PbSchema schema, nint L, PbSchema.Message message, CodedInputStream input, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"message '{message.FullName}' nests too deeply");
        if (lua_checkstack(L, LUA_MINSTACK) == 0) throw new LuaException("stack overflow while decoding");
        lua_createtable(L, 0, message.Fields.Count);
        var table = lua_gettop(L);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop; nested messages get a
        // stream of their own so that they end the same way.
        while ((tag = input.ReadTag()) != 0)
        {
            var wire = WireFormat.GetTagWireType(tag);
            if (!message.ByNumber.TryGetValue(WireFormat.GetTagFieldNumber(tag), out var field) || !Accepts(field, wire))
            {
                // A field whose wire type does not fit is dropped like an unknown one, without an
                // error.
                input.SkipLastField();
                continue;
            }
            if (!field.IsRepeated)
            {
                LuaConvert.PushString(L, field.Name);
                // When a singular field occurs twice, the later value replaces the earlier one;
                // nested messages are replaced too, not merged.
                ReadValue(schema, L, field, input, depth);
                lua_rawset(L, table);
                continue;
            }
            if (MapEntry(schema, field) is { } entry)
            {
                DecodeMapEntry(schema, L, table, field, entry, input, depth);
                continue;
            }
            // Elements of one list may be scattered between other fields, so the table made
            // earlier is fetched again and its length tells where to append.
            var array = FieldTable(L, table, field.Name);
            var n = (int)lua_objlen(L, array);
            // Length-delimited data for an element type with another wire type can only be a
            // packed run. It is read as such whether or not the schema declares the field packed.
            if (wire == WireType.LengthDelimited && WireTypeOf(field.Type) != WireType.LengthDelimited)
            {
                var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                while (!packed.IsAtEnd)
                {
                    ReadValue(schema, L, field, packed, depth);
                    lua_rawseti(L, array, ++n);
                }
            }
            else
            {
                ReadValue(schema, L, field, input, depth);
                lua_rawseti(L, array, n + 1);
            }
            lua_settop(L, table);
        }
    }

    /// <summary>
    /// The second half lets repeated scalars arrive packed: a length-delimited tag fits a repeated
    /// int32 but not a singular one. Strings already match through their own wire type.
    /// </summary>
    private static bool Accepts(PbSchema.Field field, WireType wire) =>
        wire == WireTypeOf(field.Type) || field.IsRepeated && wire == WireType.LengthDelimited && field.Type is not (FieldType.Message or FieldType.Group);

    /// <summary>Pushes table[name], creating the table when missing; returns its index.</summary>
    private static int FieldTable(nint L, int table, string name)
    {
        LuaConvert.PushString(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return lua_gettop(L);
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        LuaConvert.PushString(L, name);
        // lua_rawset pops the key and one reference to the table, so a second reference is pushed
        // first to remain as the result.
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
        return lua_gettop(L);
    }

    private static void DecodeMapEntry(PbSchema schema, nint L, int table, PbSchema.Field field, PbSchema.Message entry, CodedInputStream input, int depth)
    {
        var map = FieldTable(L, table, field.Name);
        var pair = new CodedInputStream(input.ReadBytes().ToByteArray());
        // The entry is decoded as an ordinary message into a temporary table, from which the key
        // and value are then moved into the map.
        DecodeMessage(schema, L, entry, pair, depth + 1);
        var decoded = lua_gettop(L);
        LuaConvert.PushString(L, entry.ByNumber[1].Name);
        lua_rawget(L, decoded);
        // Encoders may leave out a key or value that equals its default, so a missing one is
        // filled in here.
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            PushDefault(schema, L, entry.ByNumber[1]);
        }
        LuaConvert.PushString(L, entry.ByNumber[2].Name);
        lua_rawget(L, decoded);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            PushDefault(schema, L, entry.ByNumber[2]);
        }
        // Stores the pair and pops both; a key that occurs again overwrites the earlier value.
        lua_rawset(L, map);
        lua_settop(L, table);
    }

    /// <summary>
    /// Pushes exactly one value in every case, because the callers follow it with a raw set that
    /// pops it.
    /// </summary>
    private static void ReadValue(PbSchema schema, nint L, PbSchema.Field field, CodedInputStream input, int depth)
    {
        switch (field.Type)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            // 64-bit integers become doubles, so beyond 2^53 they may be rounded: 9007199254740993
            // arrives as 9007199254740992.
            case FieldType.Int64: lua_pushnumber(L, input.ReadInt64()); break;
            case FieldType.Uint64: lua_pushnumber(L, input.ReadUInt64()); break;
            case FieldType.Int32: lua_pushnumber(L, input.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushnumber(L, input.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
            case FieldType.Uint32: lua_pushnumber(L, input.ReadUInt32()); break;
            case FieldType.Sfixed32: lua_pushnumber(L, input.ReadSFixed32()); break;
            case FieldType.Sfixed64: lua_pushnumber(L, input.ReadSFixed64()); break;
            case FieldType.Sint32: lua_pushnumber(L, input.ReadSInt32()); break;
            case FieldType.Sint64: lua_pushnumber(L, input.ReadSInt64()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String or FieldType.Bytes: LuaConvert.PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.Enum:
                var number = input.ReadEnum();
                if (schema.FindEnum(field.TypeName ?? "") is { } e && e.Names.TryGetValue(number, out var name)) LuaConvert.PushString(L, name);
                else lua_pushnumber(L, number);
                break;
            case FieldType.Message:
                var nested = schema.FindMessage(field.TypeName ?? "") ?? throw new LuaException($"type '{field.TypeName}' does not exist");
                DecodeMessage(schema, L, nested, new CodedInputStream(input.ReadBytes().ToByteArray()), depth + 1);
                break;
            default:
                input.SkipLastField();
                lua_pushnil(L);
                break;
        }
    }

    // ---- defaults ----

    /// <summary>Pushes the default of a singular field: its declared default, else zero, "", false or the first enum value.</summary>
    public static void PushDefault(PbSchema schema, nint L, PbSchema.Field field)
    {
        var text = field.Default;
        switch (field.Type)
        {
            case FieldType.String or FieldType.Bytes:
                LuaConvert.PushString(L, text ?? "");
                break;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case FieldType.Enum:
                var e = schema.FindEnum(field.TypeName ?? "");
                // A declared enum default is already the value's name. Without one, the first
                // entry that Values enumerates is used, or 0 for an unknown or empty enum.
                if (text is not null) LuaConvert.PushString(L, text);
                else if (e is not null && e.Values.Count > 0) LuaConvert.PushString(L, e.Values.First().Key);
                else lua_pushnumber(L, 0);
                break;
            case FieldType.Message or FieldType.Group:
                lua_pushnil(L);
                break;
            default:
                // The infinities and NaN are matched by their protobuf spelling before parsing.
                // The invariant culture makes "1.5" read the same on any system.
                lua_pushnumber(L, text switch
                {
                    null => 0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
                });
                break;
        }
    }
}
