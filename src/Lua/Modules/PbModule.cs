/*
 * Gives Lua scripts access to a protobuf schema and codec. Each callback reads its arguments from
 * the Lua stack, pushes its results and returns how many it pushed. Schema lookups go through the
 * LuaState's own PbSchema, and the conversion between tables and bytes is left to PbCodec. The two
 * iterators keep no position in C#: Lua hands back the last name as the control value, and
 * NextType or NextField finds the successor from it.
 */
using System.Globalization;
using System.Text;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// The <c>pb</c> module over the types loaded from binary FileDescriptorSets (one schema per state):
/// <c>load(data)</c> → true, next position (false, 1, message when the set does not parse);
/// <c>encode(type, table)</c> → bytes; <c>decode(type [, data])</c> → table; <c>clear([type])</c>;
/// <c>type(name)</c> → full name, base name, "message" | "enum" | "map", or nil; <c>types()</c> iterates
/// those; <c>field(type, name)</c> → name, number, type, default, label, oneof; <c>fields(type)</c>
/// iterates those; <c>enum(type, name | number)</c> → number | name; <c>defaults(type)</c> → table of
/// the singular fields' defaults; <c>tohex(bytes)</c> and <c>fromhex(text)</c>.
/// Type names are full names, the leading dot optional.
/// </summary>
internal static class PbModule
{
    public static readonly (string, LuaCallback)[] Functions =
    [
        ("load", Load),
        ("encode", Encode),
        ("decode", Decode),
        ("clear", Clear),
        ("type", TypeInfo),
        ("types", Types),
        ("field", Field),
        ("fields", Fields),
        ("enum", EnumValue),
        ("defaults", Defaults),
        ("tohex", ToHex),
        ("fromhex", FromHex),
    ];

    /// <summary>
    /// Registered once, when the class is initialised. The handles are shared by the Lua states,
    /// and lt_pushguarded pairs them with the slot of the calling one.
    /// </summary>
    private static readonly int TypesNext = Callbacks.Register(NextType);
    private static readonly int FieldsNext = Callbacks.Register(NextField);

    private static PbSchema Schema(LuaState s) => s.Pb;

    /// <summary>
    /// The type has to be exactly string, so a number is refused rather than converted to a name.
    /// </summary>
    private static string CheckName(nint L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? LuaConvert.ToString(L, idx)! : throw LuaArgs.Error(L, idx, "string");

    private static int Load(LuaState s, nint L)
    {
        var data = lua_type(L, 1) == LUA_TSTRING ? LuaConvert.ToBytes(L, 1)! : throw LuaArgs.Error(L, 1, "string");
        if (Schema(s).Load(data, out var error))
        {
            // The position is one-based and just past the input, so a 120-byte set returns true,
            // 121. A set that does not parse is reported through return values, while an argument
            // of the wrong type raises an error.
            lua_pushboolean(L, 1);
            lua_pushnumber(L, data.Length + 1);
            return 2;
        }
        lua_pushboolean(L, 0);
        lua_pushnumber(L, 1);
        LuaConvert.PushString(L, error);
        return 3;
    }

    private static int Encode(LuaState s, nint L)
    {
        var message = Schema(s).RequireMessage(CheckName(L, 1));
        if (lua_type(L, 2) != LUA_TTABLE) throw LuaArgs.Error(L, 2, "table");
        LuaConvert.PushBytes(L, PbCodec.Encode(Schema(s), L, message, 2));
        return 1;
    }

    private static int Decode(LuaState s, nint L)
    {
        var message = Schema(s).RequireMessage(CheckName(L, 1));
        // A missing or nil argument decodes as zero bytes instead of failing. The 1 returned below
        // counts the table that the codec leaves on the stack.
        var data = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? [] : LuaConvert.ToBytes(L, 2) ?? throw LuaArgs.Error(L, 2, "string");
        PbCodec.Decode(Schema(s), L, message, data);
        return 1;
    }

    private static int Clear(LuaState s, nint L)
    {
        // An explicit nil counts as no argument, so clear(nil) empties the whole schema.
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL) Schema(s).Clear();
        else Schema(s).Remove(CheckName(L, 1));
        return 0;
    }

    private static int TypeInfo(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        return PushType(s, L, name);
    }

    /// <summary>
    /// Messages are looked up before enums, so a message wins if both know the name. The full name
    /// has to stay the first result, because the types() loop passes it back to NextType as its
    /// control value.
    /// </summary>
    private static int PushType(LuaState s, nint L, string name)
    {
        var schema = Schema(s);
        if (schema.FindMessage(name) is { } m)
        {
            LuaConvert.PushString(L, m.FullName);
            LuaConvert.PushString(L, m.BaseName);
            LuaConvert.PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (schema.FindEnum(name) is { } e)
        {
            LuaConvert.PushString(L, e.FullName);
            LuaConvert.PushString(L, e.BaseName);
            LuaConvert.PushString(L, "enum");
            return 3;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>Returns the stateless iterator triple: next function, nil, nil.</summary>
    private static int Types(LuaState s, nint L)
    {
        Trampoline.lt_pushguarded(L, s.Slot, TypesNext);
        lua_pushnil(L);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>The type after the control value in name order.</summary>
    private static int NextType(LuaState s, nint L)
    {
        // Index 1 holds the unused loop state and index 2 the control value, which is nil on the
        // first call and so selects the smallest name.
        var previous = lua_type(L, 2) == LUA_TSTRING ? LuaConvert.ToString(L, 2) : null;
        var schema = Schema(s);
        // Each step scans the keys again, so no enumerator is held open and the schema may change
        // during the loop. The filter and MinBy must use the same ordinal order, or names would be
        // skipped or repeated. MinBy gives null when no string is left, which ends the loop.
        var next = schema.Messages.Keys.Concat(schema.Enums.Keys)
            .Where(n => previous is null || string.CompareOrdinal(n, previous) > 0)
            .MinBy(n => n, StringComparer.Ordinal);
        if (next is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushType(s, L, next);
    }

    private static int Field(LuaState s, nint L)
    {
        var message = Schema(s).FindMessage(CheckName(L, 1));
        // For an unknown type the second argument is not even checked, and the result is nil
        // rather than an error.
        if (message is null || !message.ByName.TryGetValue(CheckName(L, 2), out var field))
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(s, L, field);
    }

    private static int PushField(LuaState s, nint L, PbSchema.Field field)
    {
        LuaConvert.PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        LuaConvert.PushString(L, PbSchema.TypeNameOf(field));
        // A repeated field has no default, but nil still fills the fourth place so that label and
        // oneof keep their positions. The name comes first because NextField needs it as the
        // control value.
        if (field.IsRepeated) lua_pushnil(L);
        else PbCodec.PushDefault(Schema(s), L, field);
        LuaConvert.PushString(L, PbSchema.LabelOf(field));
        LuaConvert.PushString(L, field.OneofName);
        return 6;
    }

    /// <summary>
    /// The loop state is the type name, not the message, so NextField looks it up on every step. An
    /// unknown type therefore gives an empty loop, not an error.
    /// </summary>
    private static int Fields(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        Trampoline.lt_pushguarded(L, s.Slot, FieldsNext);
        LuaConvert.PushString(L, name);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>The field after the control value (a field name) in declaration order.</summary>
    private static int NextField(LuaState s, nint L)
    {
        var message = Schema(s).FindMessage(CheckName(L, 1));
        var previous = lua_type(L, 2) == LUA_TSTRING ? LuaConvert.ToString(L, 2) : null;
        // The name found at index 2 gives 3, the next field. A name that is not found gives -1 + 1
        // = 0, which the check below treats as the end when there was a previous name; without
        // that the loop would start over at the first field.
        var index = previous is null ? 0 : message?.Fields.FindIndex(f => f.Name == previous) + 1 ?? 0;
        if (message is null || index <= 0 && previous is not null || index >= message.Fields.Count)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(s, L, message.Fields[index]);
    }

    private static int EnumValue(LuaState s, nint L)
    {
        var e = Schema(s).FindEnum(CheckName(L, 1));
        // The cast drops any fraction, so 2.7 looks up 2. The argument's Lua type picks the
        // direction: the string "2" is searched as a name, not as a number.
        if (e is not null && lua_type(L, 2) == LUA_TNUMBER && e.Names.TryGetValue((int)lua_tonumber(L, 2), out var name))
        {
            LuaConvert.PushString(L, name);
            return 1;
        }
        if (e is not null && lua_type(L, 2) == LUA_TSTRING && e.Values.TryGetValue(LuaConvert.ToString(L, 2)!, out var number))
        {
            lua_pushnumber(L, number);
            return 1;
        }
        lua_pushnil(L);
        return 1;
    }

    private static int Defaults(LuaState s, nint L)
    {
        var message = Schema(s).RequireMessage(CheckName(L, 1));
        lua_createtable(L, 0, message.Fields.Count);
        foreach (var field in message.Fields)
        {
            // Repeated and message fields get no entry, so their keys read as nil in the result.
            if (field.IsRepeated || field.Type == Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Message) continue;
            LuaConvert.PushString(L, field.Name);
            PbCodec.PushDefault(Schema(s), L, field);
            // The key is at -2 and the value at -1, so the table is at -3; the call pops both and
            // leaves the table on top for the next field.
            lua_rawset(L, -3);
        }
        return 1;
    }

    private static int ToHex(LuaState s, nint L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) throw LuaArgs.Error(L, 1, "string");
        var bytes = LuaConvert.ToSpan(L, 1);
        // Three characters per byte cover two digits and a separator: the bytes 10 and 255 become
        // "0A FF", and an empty string stays empty.
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        LuaConvert.PushString(L, text.ToString());
        return 1;
    }

    /// <summary>Hex pairs to bytes; white space between digits is ignored.</summary>
    private static int FromHex(LuaState s, nint L)
    {
        var text = lua_type(L, 1) == LUA_TSTRING ? LuaConvert.ToString(L, 1)! : throw LuaArgs.Error(L, 1, "string");
        var digits = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            // Checking here and for an even count below turns bad input into a LuaException before
            // Convert.FromHexString sees it. A "0x" prefix fails on the x.
            if (!char.IsAsciiHexDigit(c)) throw new LuaException($"invalid hex digit '{c}'");
            digits.Append(c);
        }
        // Counted after white space is gone, so "0 A" is one byte while "0A F" is refused.
        if (digits.Length % 2 != 0) throw new LuaException("odd number of hex digits");
        LuaConvert.PushBytes(L, Convert.FromHexString(digits.ToString()));
        return 1;
    }
}
