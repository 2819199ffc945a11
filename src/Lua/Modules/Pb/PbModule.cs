/*
 * Gives Lua scripts protobuf encoding, decoding and type lookup, as callbacks that read arguments
 * by stack index, push results and return how many they pushed. Db fetches the current database on
 * every call, so a swap by State changes the types, hooks, defaults and options that the next call
 * sees. Encode, Decode, Pack and Unpack resolve a type name there and leave the wire work to
 * PbEncoder and PbDecoder; Pack and Unpack take the name as a format string when it is no loaded
 * message. Hooks, default tables and container metatables sit in the Lua registry, and C# fields
 * keep their reference numbers, with 0 for none.
 */
using System.Globalization;
using System.Text;
using Lua.Core;
using Lua.Native;
using Lua.Safety;
using static Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Modules.Pb;

/// <summary>
/// The <c>pb</c> module over types loaded from serialised FileDescriptorSets. Type names are full names,
/// the leading dot optional. Only <c>load</c> reports failure by its results; every other function
/// raises a Lua error naming the type and field.
/// </summary>
internal static class PbModule
{
    /// <summary>
    /// The two hook entries share one method and differ by a flag, and "result" is the same
    /// callback that slices and buffers carry as a method.
    /// </summary>
    public static readonly (string, LuaCallback)[] Functions =
    [
        ("load", Load),
        ("loadfile", LoadFile),
        ("encode", Encode),
        ("decode", Decode),
        ("pack", Pack),
        ("unpack", Unpack),
        ("clear", Clear),
        ("type", TypeInfo),
        ("types", Types),
        ("field", Field),
        ("fields", Fields),
        ("typefmt", TypeFormat),
        ("enum", EnumValue),
        ("defaults", Defaults),
        ("hook", (s, L) => Hook(s, L, encode: false)),
        ("encode_hook", (s, L) => Hook(s, L, encode: true)),
        ("option", Option),
        ("state", State),
        ("tohex", ToHex),
        ("fromhex", FromHex),
        ("result", PbObjects.Result),
    ];

    /// <summary>
    /// Registered once, when the class is initialised; Types then pushes this id into whichever Lua
    /// state calls it.
    /// </summary>
    private static readonly int TypesNext = Callbacks.Register(NextType);
    private static readonly int FieldsNext = Callbacks.Register(NextField);

    /// <summary>
    /// Callers, the iterator steps included, must not keep the result between Lua calls, since
    /// State may have put another database in its place.
    /// </summary>
    private static PbState Db(LuaState s) => s.Pb.Current;

    /// <summary>
    /// Tests the Lua type before converting, so a number is refused instead of being turned into a
    /// string.
    /// </summary>
    private static string CheckName(nint L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? LuaConvert.ToString(L, idx)! : throw LuaArgs.Error(L, idx, "string");

    // The common module's wording, "exists" included: scripts match it.
    private static PbMessage RequireMessage(LuaState s, string name) =>
        Db(s).Types.FindMessage(name) ?? throw new LuaException($"bad argument #1 (type '{name}' does not exists)");

    /// <summary>
    /// Defaults and Hook raise this wording, which differs from RequireMessage's.
    /// </summary>
    private static LuaException TypeNotFound(string name) => new($"bad argument #1 (type not found: '{name}')");

    /// <summary>
    /// Treats a missing argument and an explicit nil alike. Where the two must differ, as in
    /// Defaults, Hook and State, the caller looks at lua_gettop as well.
    /// </summary>
    private static bool IsAbsent(nint L, int idx) => lua_type(L, idx) is LUA_TNONE or LUA_TNIL;

    // ---- loading ----

    private static int Load(LuaState s, nint L) => LoadData(s, L, PbData.Check(s, L, 1));

    /// <summary>
    /// Shared by Load and LoadFile. Pushes the success flag and the offset made one-based for Lua
    /// (offset 0 is pushed as 1), and on failure the error text as a third value.
    /// </summary>
    private static int LoadData(LuaState s, nint L, ReadOnlySpan<byte> data)
    {
        var db = Db(s);
        var ok = db.Types.Load(data, out var offset, out var error);
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushnumber(L, offset + 1);
        if (ok) return 2;
        LuaConvert.PushString(L, error);
        return 3;
    }

    /// <summary>
    /// A file that can't be read raises a Lua error, while bad contents are reported through
    /// LoadData's results. The path goes through s.Files.Check for reading before the file is
    /// opened, and exceptions outside the filter pass on unchanged.
    /// </summary>
    private static int LoadFile(LuaState s, nint L)
    {
        var path = CheckName(L, 1);
        byte[] data;
        try { data = File.ReadAllBytes(s.Files.Check(path, FileUse.Read)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaException($"cannot open '{path}': {e.Message}");
        }
        return LoadData(s, L, data);
    }

    /// <summary>
    /// With no name it empties the database, with a name it removes that type, and with a name and
    /// a field it removes that one field.
    /// </summary>
    private static int Clear(LuaState s, nint L)
    {
        var db = Db(s);
        if (IsAbsent(L, 1))
        {
            // The types hold registry references for their hooks and defaults. They must be
            // released while the types can still be listed; once the database is cleared, nothing
            // here could find the reference numbers.
            foreach (var m in db.Types.Messages.Values) PbState.Release(L, m);
            foreach (var e in db.Types.Enums.Values) PbState.Release(L, e.Hooks);
            db.Types.Clear();
            return 0;
        }
        var name = CheckName(L, 1);
        if (IsAbsent(L, 2))
        {
            // The name may belong to a message or an enum, so both are looked up, and before
            // Remove makes the lookup fail. An unknown name releases nothing.
            if (db.Types.FindMessage(name) is { } m) PbState.Release(L, m);
            if (db.Types.FindEnum(name) is { } e) PbState.Release(L, e.Hooks);
            db.Types.Remove(name);
        }
        else db.Types.RemoveField(name, CheckName(L, 2));
        return 0;
    }

    // ---- encoding and decoding ----

    private static int Encode(LuaState s, nint L)
    {
        var message = RequireMessage(s, CheckName(L, 1));
        if (lua_type(L, 2) != LUA_TTABLE) throw LuaArgs.Error(L, 2, "table");
        if (!IsAbsent(L, 3))
        {
            var buffer = s.Objects.Get(L, 3) as PbBuffer ?? throw LuaArgs.Error(L, 3, "pb.Buffer");
            // Encoding appends to whatever the buffer already holds. If it throws midway, for
            // instance on a bad field value, truncating to this length takes off the half-written
            // message and keeps the earlier bytes.
            var mark = buffer.Writer.Length;
            try { PbEncoder.Encode(L, Db(s), message, 2, buffer.Writer); }
            catch
            {
                buffer.Writer.Truncate(mark);
                throw;
            }
            // Drops everything above the buffer, so the buffer itself is the one returned value.
            lua_settop(L, 3);
            return 1;
        }
        // The rented writer goes back in the finally block even when encoding throws. Its bytes
        // are pushed first, because the span refers to the writer's own storage.
        var writer = s.Pb.RentWriter();
        try
        {
            PbEncoder.Encode(L, Db(s), message, 2, writer);
            PbNative.PushBytes(L, writer.Span);
        }
        finally { s.Pb.ReturnWriter(writer); }
        return 1;
    }

    /// <summary>
    /// Target 0 asks the decoder for a new table, while 3 makes it fill the table that the caller
    /// passed. Missing or nil data decodes as zero bytes, so the call still returns a table.
    /// </summary>
    private static int Decode(LuaState s, nint L)
    {
        var message = RequireMessage(s, CheckName(L, 1));
        var target = 0;
        if (!IsAbsent(L, 3))
        {
            if (lua_type(L, 3) != LUA_TTABLE) throw LuaArgs.Error(L, 3, "table");
            target = 3;
        }
        var data = IsAbsent(L, 2) ? default : PbData.Check(s, L, 2);
        PbDecoder.Decode(L, Db(s), message, data, target);
        return 1;
    }

    /// <summary><c>pack(type, ...)</c>: the values are the message's fields in number order. Given a format instead of a type, packs as a buffer does.</summary>
    private static int Pack(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        // A name that is no loaded message is handled as a format string, so a mistyped type name
        // is reported as a format problem, if at all, and not as a missing type.
        if (Db(s).Types.FindMessage(name) is not { } message) return PbObjects.PackToString(s, L, 1);
        var fields = message.Ordered;
        // The values start at stack index 2. For pack("T", 5, nil, "x") the top is 4 and count is
        // 3: field 0 takes index 2, field 1 is nil and skipped, field 2 takes index 4. Values
        // beyond the last field are ignored, and fields without a value stay out of the table.
        var count = lua_gettop(L) - 1;
        lua_createtable(L, 0, fields.Length);
        // An absolute index, because the pushes in the loop move the top while lua_rawset still
        // has to reach this table.
        var table = lua_gettop(L);
        for (var i = 0; i < fields.Length && i < count; i++)
        {
            if (IsAbsent(L, i + 2)) continue;
            LuaConvert.PushString(L, fields[i].Name);
            lua_pushvalue(L, i + 2);
            lua_rawset(L, table);
        }
        var w = s.Pb.RentWriter();
        try
        {
            PbEncoder.Encode(L, Db(s), message, table, w);
            PbNative.PushBytes(L, w.Span);
        }
        finally { s.Pb.ReturnWriter(w); }
        return 1;
    }

    /// <summary>
    /// <c>unpack(type, data)</c> (or <c>unpack(data, type)</c>): the decoded message's fields in number order,
    /// an unset singular scalar as its default. Given a format instead of a type, unpacks as a slice does.
    /// </summary>
    private static int Unpack(LuaState s, nint L)
    {
        var types = Db(s).Types;
        // The type-first form is tried before the data-first one, so a first string that equals a
        // loaded message's name is taken as the type.
        if (lua_type(L, 1) == LUA_TSTRING && types.FindMessage(LuaConvert.ToString(L, 1)!) is { } named)
            return UnpackFields(s, L, named, PbData.Check(s, L, 2));
        var data = PbData.Check(s, L, 1);
        var name = CheckName(L, 2);
        if (types.FindMessage(name) is { } message) return UnpackFields(s, L, message, data);
        var reader = new PbReader(data);
        // The second argument names no message, so its bytes are the format, and 3 is the index of
        // the first argument after it.
        return PbFormat.Unpack(L, ref reader, Encoding.UTF8.GetBytes(name), 3, Db(s).Options);
    }

    /// <summary>
    /// Decodes into a table, then pushes one value per field above it. The returned count makes Lua
    /// take just those values and drop the table underneath.
    /// </summary>
    private static int UnpackFields(LuaState s, nint L, PbMessage message, ReadOnlySpan<byte> data)
    {
        // Every field takes a stack slot, so the count is checked against the guarded stack size
        // before decoding, with two LUA_MINSTACK blocks left spare for the table and temporary
        // values.
        if (message.Ordered.Length >= Trampoline.GuardedStack - 2 * LUA_MINSTACK) throw new LuaException($"type '{message.FullName}' has too many fields to unpack");
        PbDecoder.Decode(L, Db(s), message, data, 0);
        var table = lua_gettop(L);
        foreach (var f in message.Ordered)
        {
            LuaConvert.PushString(L, f.Name);
            lua_rawget(L, table);
            // A nil is left in place for an unset repeated or message field. For another type it
            // is popped and the default pushed instead, so either way the field adds exactly one
            // value and the positions still match the field order.
            if (lua_type(L, -1) != LUA_TNIL || f.IsRepeated || IsMessageType(f.Type)) continue;
            lua_pop(L, 1);
            PbDecoder.PushDefault(L, f, Db(s).Options);
        }
        return message.Ordered.Length;
    }

    // ---- introspection ----

    private static int TypeInfo(LuaState s, nint L) => PushType(s, L, CheckName(L, 1));

    /// <summary>
    /// Tries messages before enums. An unknown name pushes nothing and returns 0 values, not a nil.
    /// </summary>
    private static int PushType(LuaState s, nint L, string name)
    {
        var types = Db(s).Types;
        if (types.FindMessage(name) is { } m)
        {
            LuaConvert.PushString(L, m.FullName);
            LuaConvert.PushString(L, m.BaseName);
            LuaConvert.PushString(L, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (types.FindEnum(name) is { } e)
        {
            LuaConvert.PushString(L, e.FullName);
            LuaConvert.PushString(L, e.BaseName);
            LuaConvert.PushString(L, "enum");
            return 3;
        }
        return 0;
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
        // A control value that isn't a string, such as the nil of the first step, starts from the
        // beginning.
        var previous = lua_type(L, 2) == LUA_TSTRING ? LuaConvert.ToString(L, 2) : null;
        var names = Db(s).Types.SortedNames;
        var index = 0;
        if (previous is not null)
        {
            // The search needs SortedNames in ordinal order. A name that is gone gives the
            // complement of its insertion point, so a loop that clears types as it goes still
            // continues. With a, c, e: after "a" the index is 0 + 1 = 1, and after a removed "b"
            // the search gives -2, whose complement is also 1, so both lead to "c".
            index = Array.BinarySearch(names, previous, StringComparer.Ordinal);
            index = index >= 0 ? index + 1 : ~index;
        }
        // A nil first value is what ends a generic for loop in Lua.
        if (index >= names.Length)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushType(s, L, names[index]);
    }

    /// <summary>
    /// Looks a field up by number or by name and gives a single nil when the type or the field is
    /// unknown. The second argument is checked even when the type is unknown, so a wrong argument
    /// kind raises in either case.
    /// </summary>
    private static int Field(LuaState s, nint L)
    {
        var message = Db(s).Types.FindMessage(CheckName(L, 1));
        PbField? field = null;
        if (lua_type(L, 2) == LUA_TNUMBER) field = message?.Field((int)lua_tonumber(L, 2));
        else if (message is not null) message.ByName.TryGetValue(CheckName(L, 2), out field);
        else CheckName(L, 2);
        if (field is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return PushField(s, L, field);
    }

    /// <summary>
    /// Pushes five values, or seven when the field belongs to a oneof, which adds the oneof's name
    /// and index. Field and NextField share it, so both give the same order.
    /// </summary>
    private static int PushField(LuaState s, nint L, PbField field)
    {
        LuaConvert.PushString(L, field.Name);
        lua_pushnumber(L, field.Number);
        LuaConvert.PushString(L, PbTypes.TypeNameOf(field));
        // The nil holds the default's place, so the label stays the fifth value.
        if (field.ReportsDefault) PbDecoder.PushDefault(L, field, Db(s).Options);
        else lua_pushnil(L);
        LuaConvert.PushString(L, PbTypes.LabelOf(field));
        if (field.OneofName is null) return 5;
        LuaConvert.PushString(L, field.OneofName);
        lua_pushnumber(L, field.OneofIndex);
        return 7;
    }

    /// <summary>
    /// The type's name serves as the loop's state value, and NextField looks it up again at each
    /// step. An unknown type therefore raises nothing here; the loop just ends at its first step.
    /// </summary>
    private static int Fields(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        Trampoline.lt_pushguarded(L, s.Slot, FieldsNext);
        LuaConvert.PushString(L, name);
        lua_pushnil(L);
        return 3;
    }

    /// <summary>The field after the control value (a field name) in declaration order; for an enum, the value after the named one.</summary>
    private static int NextField(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        var previous = lua_type(L, 2) == LUA_TSTRING ? LuaConvert.ToString(L, 2) : null;
        var types = Db(s).Types;
        if (types.FindMessage(name) is { } message)
        {
            // FindIndex gives -1 for a name that is missing, which becomes 0 after adding 1. An
            // index of 0 with a previous name thus means that field has gone, and the loop ends
            // instead of starting over. With three fields, the last one (index 2) gives 3, which
            // reaches Count and also ends it.
            var index = previous is null ? 0 : message.Fields.FindIndex(f => f.Name == previous) + 1;
            if (index <= 0 && previous is not null || index >= message.Fields.Count)
            {
                lua_pushnil(L);
                return 1;
            }
            return PushField(s, L, message.Fields[index]);
        }
        if (types.FindEnum(name) is { } e)
        {
            // Steps by name and not by number, so several names for the same enum number are each
            // visited.
            var index = previous is null ? 0 : e.Values.FindIndex(v => v.Name == previous) + 1;
            if (index <= 0 && previous is not null || index >= e.Values.Count)
            {
                lua_pushnil(L);
                return 1;
            }
            LuaConvert.PushString(L, e.Values[index].Name);
            lua_pushnumber(L, e.Values[index].Value);
            return 2;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>A scalar type name's format character and back; "message" for a loaded message type, "v" for a loaded enum.</summary>
    private static int TypeFormat(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        var types = Db(s).Types;
        // Scalar names and format characters are tried first, so a loaded type of the same name
        // doesn't hide them.
        var result = PbFormat.TypeFormat(name)
            ?? (types.FindMessage(name) is not null ? "message" : types.FindEnum(name) is not null ? "v" : null);
        if (result is null) lua_pushnil(L);
        else LuaConvert.PushString(L, result);
        return 1;
    }

    /// <summary>
    /// Maps a number to its name and a name to its number. An unknown enum or value gives nil, but
    /// a second argument of another Lua type raises even when the enum is unknown.
    /// </summary>
    private static int EnumValue(LuaState s, nint L)
    {
        var e = Db(s).Types.FindEnum(CheckName(L, 1));
        switch (lua_type(L, 2))
        {
            case LUA_TNUMBER:
                var n = lua_tonumber(L, 2);
                // The range test comes before the cast, as a double outside int has no dependable
                // int value; NaN fails it too. Such numbers fall through to nil.
                if (e is not null && n is >= int.MinValue and <= int.MaxValue && e.ByValue.TryGetValue((int)n, out var name))
                {
                    LuaConvert.PushString(L, name);
                    return 1;
                }
                break;
            case LUA_TSTRING:
                // The Lua type decides the direction, so the string "1" is looked up as a name and
                // not as the number 1.
                if (e is not null && e.ByName.TryGetValue(LuaConvert.ToString(L, 2)!, out var number))
                {
                    lua_pushnumber(L, number);
                    return 1;
                }
                break;
            default:
                throw LuaArgs.Error(L, 2, "string or number");
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary><c>defaults(type)</c> gets, <c>defaults(type, table)</c> sets, <c>defaults(type, nil)</c> clears; "*map" and "*array" name the containers' metatables.</summary>
    private static int Defaults(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        // Decided by the argument count, because an explicit nil means clear while a missing
        // argument means get.
        var set = lua_gettop(L) >= 2;
        if (set && !IsAbsent(L, 2) && lua_type(L, 2) != LUA_TTABLE) throw LuaArgs.Error(L, 2, "table");
        var db = Db(s);
        if (name is "*map" or "*array")
        {
            // A ref to the database's own field, so that Replace changes the database and not a
            // local copy.
            ref var slot = ref name == "*map" ? ref db.MapMetatable : ref db.ArrayMetatable;
            // The old table is pushed before Replace frees its reference. From then on the stack
            // keeps it alive until it is returned.
            if (slot != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
            else lua_pushnil(L);
            if (set) Replace(L, ref slot, 2);
            return 1;
        }
        var message = db.Types.FindMessage(name) ?? throw TypeNotFound(name);
        if (!set)
        {
            PbDecoder.PushDefaultsTable(L, db, message);
            return 1;
        }
        // The set form returns the table that was in place before, or nil, where the get form
        // leaves it to PushDefaultsTable to push one.
        if (message.DefaultsTable != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, message.DefaultsTable);
        else lua_pushnil(L);
        Replace(L, ref message.DefaultsTable, 2);
        // True after a table was set and false after nil cleared it, since Replace leaves 0 for
        // nil.
        message.CustomDefaults = message.DefaultsTable != 0;
        return 1;
    }

    /// <summary>Points a registry slot at the value at idx (nil frees it).</summary>
    private static void Replace(nint L, ref int slot, int idx)
    {
        // The slot is zeroed right after the old reference is freed, so the number can't be freed
        // twice. Nil returns early because luaL_ref would give its special nil reference, not the
        // 0 that readers test for. luaL_ref pops the pushed copy, so the stack ends as it began.
        if (slot != 0) luaL_unref(L, LUA_REGISTRYINDEX, slot);
        slot = 0;
        if (IsAbsent(L, idx)) return;
        lua_pushvalue(L, idx);
        slot = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Hooks belong to message and enum types alike; an enum's hooks are called with its value.</summary>
    private static int Hook(LuaState s, nint L, bool encode)
    {
        var name = CheckName(L, 1);
        var types = Db(s).Types;
        // A message is looked up before an enum, and a name that is neither raises.
        PbHooks hooks = (PbHooks?)types.FindMessage(name)?.Hooks ?? types.FindEnum(name)?.Hooks ?? throw TypeNotFound(name);
        var set = lua_gettop(L) >= 2;
        if (set && !IsAbsent(L, 2) && lua_type(L, 2) != LUA_TFUNCTION) throw LuaArgs.Error(L, 2, "function");
        ref var slot = ref encode ? ref hooks.Encode : ref hooks.Decode;
        // The previous hook is returned, read before Replace drops it, so a script can call it
        // from its new hook or restore it later.
        if (slot != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, slot);
        else lua_pushnil(L);
        if (set) Replace(L, ref slot, 2);
        return 1;
    }

    /// <summary>
    /// Options belong to the current database, so swapping databases with State switches them too.
    /// </summary>
    private static int Option(LuaState s, nint L)
    {
        var name = CheckName(L, 1);
        if (!Db(s).Options.Set(name)) throw new LuaException($"invalid option '{name}'");
        return 0;
    }

    /// <summary><c>state()</c> gives the current database; <c>state(db)</c> swaps one in and <c>state(nil)</c> starts afresh; both return the old one.</summary>
    private static int State(LuaState s, nint L)
    {
        // Read before the swap, so the old database is what gets returned. A wrong argument throws
        // before Swap is reached and leaves the current one in place.
        var current = s.Pb.Current;
        if (lua_gettop(L) > 0)
        {
            PbState? next = null;
            if (!IsAbsent(L, 1))
                next = s.Objects.Get(L, 1) as PbState ?? throw LuaArgs.Error(L, 1, lua_type(L, 1) == LUA_TUSERDATA ? "pb.State" : "userdata");
            s.Pb.Swap(next);
        }
        PbObjects.Push(s, L, current);
        return 1;
    }

    // ---- hex ----

    public static string Hex(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static int ToHex(LuaState s, nint L)
    {
        var bytes = PbData.Check(s, L, 1);
        // The range is zero-based with an exclusive end, ready for slicing.
        var (start, end) = PbData.Range(L, 2, 3, bytes.Length);
        LuaConvert.PushString(L, Hex(bytes[start..end]));
        return 1;
    }

    /// <summary>Hex pairs to bytes; white space between digits is ignored.</summary>
    private static int FromHex(LuaState s, nint L)
    {
        // Undoes ToHex: "0A FF" is gathered to "0AFF" and becomes the bytes 10 and 255. Testing
        // the digits and the even count here means bad text raises a Lua error before
        // Convert.FromHexString could throw its own exception.
        var text = CheckName(L, 1);
        var digits = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (!char.IsAsciiHexDigit(c)) throw new LuaException($"invalid hex digit '{c}'");
            digits.Append(c);
        }
        if (digits.Length % 2 != 0) throw new LuaException("odd number of hex digits");
        PbNative.PushBytes(L, Convert.FromHexString(digits.ToString()));
        return 1;
    }

    /// <summary>
    /// Groups count as messages because they too hold nested fields and have no scalar default for
    /// UnpackFields to push.
    /// </summary>
    internal static bool IsMessageType(FieldType t) => t is FieldType.Message or FieldType.Group;
}
