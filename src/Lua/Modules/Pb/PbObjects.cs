/*
 * Makes the Lua userdata for protobuf slices, buffers and states, and the callbacks behind their
 * methods. PushModule builds a kind's method table and metatable on first use in a Lua state and
 * keeps both as registry references in s.Pb, indexed by PbKind; Push builds them the same way if
 * an object is pushed first. Methods fetch their object from stack index 1, work on it, and often
 * cut the stack back to it so that calls can be chained. Callback ids are registered once in
 * static fields and shared by the Lua states, while the tables belong to one state.
 */
using Lua.Core;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>
/// The userdata of <c>pb</c>: slices, buffers and states. Each kind has one table per Lua state that is
/// both its objects' method table and, for slices and buffers, the module that <c>require</c> gives;
/// calling that module makes an object as its <c>new</c> does.
/// </summary>
internal static unsafe class PbObjects
{
    /// <summary>
    /// PushModule sorts these by name: entries that start with "__" go into the metatable, the
    /// others into the method table that scripts index.
    /// </summary>
    private static readonly (string, LuaCallback)[] SliceFunctions =
    [
        ("new", NewSlice),
        ("enter", Enter),
        ("leave", Leave),
        ("level", Level),
        ("unpack", SliceUnpack),
        ("result", Result),
        ("tohex", ToHex),
        ("reset", ResetSlice),
        ("delete", Delete),
        ("__len", Length),
        ("__tostring", Describe),
    ];

    private static readonly (string, LuaCallback)[] BufferFunctions =
    [
        ("new", NewBuffer),
        ("pack", BufferPack),
        ("result", Result),
        ("tohex", ToHex),
        ("reset", ResetBuffer),
        ("delete", Delete),
        ("__len", Length),
        ("__tostring", Describe),
    ];

    /// <summary>
    /// States have no "new" entry here; scripts get them from the pb module's state function.
    /// </summary>
    private static readonly (string, LuaCallback)[] StateFunctions =
    [
        ("setdefault", SetDefault),
        ("__tostring", Describe),
    ];

    /// <summary>
    /// Functions, Names and Calls are indexed by the numeric value of PbKind, so their order must
    /// match that enum. Static fields are initialised in textual order, so the three arrays above
    /// must stay above this line.
    /// </summary>
    private static readonly (string, LuaCallback)[][] Functions = [SliceFunctions, BufferFunctions, StateFunctions];
    private static readonly string[] Names = ["pb.Slice", "pb.Buffer", "pb.State"];
    /// <summary>
    /// The null for states leaves their method table without a __call.
    /// </summary>
    private static readonly LuaCallback?[] Calls = [CallNew(NewSlice), CallNew(NewBuffer), null];

    /// <summary>
    /// Filled by the first PushModule call and reused for later Lua states, so the same callbacks
    /// aren't registered again.
    /// </summary>
    private static int[][]? _ids;
    private static int[]? _callIds;
    /// <summary>
    /// Marks a loader as not yet registered with -1, since 0 passes the test below as a real id.
    /// </summary>
    private static int _sliceLoader = -1, _bufferLoader = -1;

    public static int SliceLoader => _sliceLoader >= 0 ? _sliceLoader : _sliceLoader = Callbacks.Register((s, L) => PushModule(s, L, PbKind.Slice));
    public static int BufferLoader => _bufferLoader >= 0 ? _bufferLoader : _bufferLoader = Callbacks.Register((s, L) => PushModule(s, L, PbKind.Buffer));

    /// <summary>The module's <c>__call</c>: the module itself comes first, then what <c>new</c> takes.</summary>
    private static LuaCallback CallNew(LuaCallback make) => (s, L) =>
    {
        // Shifts the arguments down by one, so that make finds its first argument at index 1, as
        // in a direct call to new.
        PbNative.Remove(L, 1);
        return make(s, L);
    };

    /// <summary>Pushes the method table of a kind, made once per state.</summary>
    public static int PushModule(LuaState s, nint L, PbKind kind)
    {
        var host = s.Pb;
        var k = (int)kind;
        // A reference of 0 means this Lua state hasn't built the kind yet; otherwise the stored
        // table is pushed again, so scripts see the same one.
        if (host.MethodTables[k] != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, host.MethodTables[k]);
            return 1;
        }
        _ids ??= Functions.Select(functions => functions.Select(f => Callbacks.Register(f.Item2)).ToArray()).ToArray();
        _callIds ??= Calls.Select(c => c is null ? -1 : Callbacks.Register(c)).ToArray();
        var functions = Functions[k];
        lua_createtable(L, 0, functions.Length);
        var table = lua_gettop(L);
        lua_createtable(L, 0, 5);
        // The metatable was pushed right after the method table, so it sits one slot higher. Both
        // indexes stay valid in the loop because lua_rawset pops the key and value that each step
        // pushes.
        var meta = table + 1;
        for (var i = 0; i < functions.Length; i++)
        {
            var name = functions[i].Item1;
            LuaConvert.PushString(L, name);
            Trampoline.lt_pushguarded(L, s.Slot, _ids[k][i]);
            lua_rawset(L, name.StartsWith("__") ? meta : table);
        }
        SetField(L, meta, "__index", () => lua_pushvalue(L, table));
        SetField(L, meta, "__gc", () => Trampoline.lt_pushfunction(L, s.Slot, LuaState.CollectCallback));
        SetField(L, meta, "__name", () => LuaConvert.PushString(L, Names[k]));
        if (_callIds[k] >= 0)
        {
            // The __call goes into a further metatable, set on the method table. Placed in meta it
            // would make the objects callable instead of the module. SetMetatable pops it, which
            // leaves meta on top again.
            lua_createtable(L, 0, 1);
            SetField(L, meta + 1, "__call", () => Trampoline.lt_pushguarded(L, s.Slot, _callIds[k]));
            PbNative.SetMetatable(L, table);
        }
        // luaL_ref pops and stores the top value, so meta has to be on top here. The method table
        // is duplicated before its own reference is taken, and the remaining copy is the return
        // value.
        host.Metatables[k] = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, table);
        host.MethodTables[k] = luaL_ref(L, LUA_REGISTRYINDEX);
        return 1;
    }

    /// <summary>
    /// The table index must be absolute, as the key and value are pushed before it is used, and
    /// pushValue must push exactly one value for lua_rawset to pop.
    /// </summary>
    private static void SetField(nint L, int table, string name, Action pushValue)
    {
        LuaConvert.PushString(L, name);
        pushValue();
        lua_rawset(L, table);
    }

    /// <summary>Pushes the userdata of a slice, buffer or state, with its kind's metatable.</summary>
    public static void Push(LuaState s, nint L, object o)
    {
        var k = (int)KindOf(o);
        // An object can be pushed before its module was required. PushModule is then run for the
        // references it stores, and the method table it leaves on the stack is popped.
        if (s.Pb.Metatables[k] == 0)
        {
            PushModule(s, L, (PbKind)k);
            lua_pop(L, 1);
        }
        s.Objects.Push(L, o);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.Pb.Metatables[k]);
        PbNative.SetMetatable(L, -2);
    }

    /// <summary>
    /// Whatever is neither slice nor buffer is treated as a state, so a new kind needs its own case
    /// here.
    /// </summary>
    private static PbKind KindOf(object o) => o switch
    {
        PbSlice => PbKind.Slice,
        PbBuffer => PbKind.Buffer,
        _ => PbKind.State,
    };

    /// <summary>
    /// Fetches the method's object from index 1 and raises an argument error naming the expected
    /// kind when it is something else, such as a buffer given to a slice method.
    /// </summary>
    private static T Self<T>(LuaState s, nint L) where T : class =>
        s.Objects.Get(L, 1) as T ?? throw LuaArgs.Error(L, 1, typeof(T) == typeof(PbSlice) ? "pb.Slice" : typeof(T) == typeof(PbBuffer) ? "pb.Buffer" : "pb.State");

    // ---- slices ----

    private static int NewSlice(LuaState s, nint L)
    {
        var slice = new PbSlice([], 0, 0);
        // The arguments are read before the userdata is pushed. In the other order, a call without
        // arguments would find the new slice itself at index 1 and take it for data.
        Reset(s, L, slice, 1);
        Push(s, L, slice);
        return 1;
    }

    /// <summary>
    /// Shared by new (arg 1) and reset (arg 2). The two arguments after the data choose the range,
    /// and missing or nil data empties the slice.
    /// </summary>
    private static void Reset(LuaState s, nint L, PbSlice slice, int arg)
    {
        if (lua_type(L, arg) is LUA_TNONE or LUA_TNIL)
        {
            slice.Delete();
            return;
        }
        var data = PbData.Check(s, L, arg);
        var (start, end) = PbData.Range(L, arg + 1, arg + 2, data.Length);
        slice.Reset(data, start, end);
    }

    private static int ResetSlice(LuaState s, nint L)
    {
        Reset(s, L, Self<PbSlice>(s, L), 2);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary>
    /// Without arguments it enters the value at the read position; otherwise it enters a range
    /// counted within the whole current view, including bytes already read.
    /// </summary>
    private static int Enter(LuaState s, nint L)
    {
        var slice = Self<PbSlice>(s, L);
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL) slice.EnterValue();
        else
        {
            var (start, end) = PbData.Range(L, 2, 3, slice.Whole.Length);
            slice.Enter(start, end);
        }
        lua_settop(L, 1);
        return 1;
    }

    private static int Leave(LuaState s, nint L)
    {
        var slice = Self<PbSlice>(s, L);
        var n = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? 1 : PbFormat.Integer(L, 2);
        // Clamped before the cast so that a huge count can't wrap round to a negative one: -3
        // becomes 0, and anything above int.MaxValue becomes int.MaxValue. The level is read
        // afterwards, so it is the one after leaving.
        slice.Leave((int)Math.Clamp(n, 0, int.MaxValue));
        lua_settop(L, 1);
        lua_pushnumber(L, slice.Level);
        return 2;
    }

    private static int Level(LuaState s, nint L)
    {
        var slice = Self<PbSlice>(s, L);
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL)
        {
            lua_pushnumber(L, slice.Level);
            return 1;
        }
        var level = PbFormat.Integer(L, 2);
        // The range test guards the cast to int. A number outside it, or a level that has no view,
        // gives nil and not an error.
        if (level is < int.MinValue or > int.MaxValue || slice.ViewAt((int)level) is not { } view)
        {
            lua_pushnil(L);
            return 1;
        }
        lua_pushnumber(L, view.Position);
        lua_pushnumber(L, view.Start);
        lua_pushnumber(L, view.End);
        return 3;
    }

    /// <summary>
    /// Unpacks through a separate reader and hands it back with Advance only once PbFormat.Unpack
    /// has returned. A format that throws therefore never gets as far as moving the slice on.
    /// </summary>
    private static int SliceUnpack(LuaState s, nint L)
    {
        var slice = Self<PbSlice>(s, L);
        var format = LuaArgs.CheckBytes(L, 2) ?? throw LuaArgs.Error(L, 2, "string");
        var reader = slice.Reader();
        var n = PbFormat.Unpack(L, ref reader, format, 3, s.Pb.Current.Options);
        slice.Advance(reader);
        return n;
    }

    // ---- buffers ----

    private static int NewBuffer(LuaState s, nint L)
    {
        var buffer = new PbBuffer();
        var top = lua_gettop(L);
        // Joins its arguments in order, so new("ab", "c") holds the three bytes "abc" and new() is
        // empty. The buffer is pushed once the arguments have been read.
        for (var i = 1; i <= top; i++) buffer.Writer.WriteRaw(PbData.Check(s, L, i));
        Push(s, L, buffer);
        return 1;
    }

    private static int ResetBuffer(LuaState s, nint L)
    {
        var buffer = Self<PbBuffer>(s, L);
        // the new contents may be this buffer's own bytes: copy them before clearing
        var w = new PbWriter();
        var top = lua_gettop(L);
        // Each argument is checked while the old contents are still in place, so one of the wrong
        // type raises and leaves the buffer unchanged.
        for (var i = 2; i <= top; i++) w.WriteRaw(PbData.Check(s, L, i));
        buffer.Writer.Clear();
        buffer.Writer.WriteRaw(w.Span);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary><c>b:pack(fmt, ...)</c> returns the buffer; <c>buffer.pack(fmt, ...)</c>, with no buffer, the string. Positions that '@' gave follow.</summary>
    private static int BufferPack(LuaState s, nint L)
    {
        // Without a userdata first, index 1 is taken as the format. A userdata of another kind
        // goes on to Self and raises there.
        if (lua_type(L, 1) != LUA_TUSERDATA) return PackToString(s, L, 1);
        var buffer = Self<PbBuffer>(s, L);
        var format = LuaArgs.CheckBytes(L, 2) ?? throw LuaArgs.Error(L, 2, "string");
        // a failed pack leaves the buffer as it was; one that moves the write position may overwrite
        var mark = buffer.Writer.Length;
        // The whole contents are copied only when the format contains '*' or '+', which spares
        // ordinary packs the cost.
        var saved = format.AsSpan().IndexOfAny((byte)'*', (byte)'+') >= 0 ? buffer.Writer.Span.ToArray() : null;
        int pushed;
        try { pushed = PbFormat.Pack(s, L, buffer.Writer, format, 3); }
        catch
        {
            // Truncating undoes plain appending. Where a copy was saved, bytes before the mark may
            // have changed too, so the contents are cleared and written back in full.
            buffer.Writer.Truncate(mark);
            if (saved is not null)
            {
                buffer.Writer.Clear();
                buffer.Writer.WriteRaw(saved);
            }
            throw;
        }
        lua_pushvalue(L, 1);
        // Moves the buffer below the positions so that it becomes the first result. With two
        // positions, the stack p1, p2, buffer becomes buffer, p1, p2 by inserting at -3, and three
        // values are returned.
        PbNative.Insert(L, -pushed - 1);
        return pushed + 1;
    }

    /// <summary>Packs the format at <paramref name="arg"/> and the values after it into a new string; positions that '@' gave follow.</summary>
    public static int PackToString(LuaState s, nint L, int arg)
    {
        var format = LuaArgs.CheckBytes(L, arg) ?? throw LuaArgs.Error(L, arg, "string");
        var writer = s.Pb.RentWriter();
        try
        {
            // The values follow the format, hence arg + 1. PbFormat.Pack leaves its positions on
            // the stack, and the string is then moved below them so that it comes first. The
            // writer is returned even when packing throws, and by then a finished result is
            // already a Lua string.
            var pushed = PbFormat.Pack(s, L, writer, format, arg + 1);
            PbNative.PushBytes(L, writer.Span);
            PbNative.Insert(L, -pushed - 1);
            return pushed + 1;
        }
        finally { s.Pb.ReturnWriter(writer); }
    }

    // ---- states ----

    /// <summary>Makes this state's types the ones that every fresh state starts with.</summary>
    private static int SetDefault(LuaState s, nint L)
    {
        s.Pb.Default = Self<PbState>(s, L);
        return 0;
    }

    // ---- all kinds ----

    /// <summary>A buffer's bytes, a slice's current view, or a string.</summary>
    private static ReadOnlySpan<byte> Contents(LuaState s, nint L, int idx) => lua_type(L, idx) == LUA_TSTRING ? PbNative.Bytes(L, idx) : s.Objects.Get(L, idx) switch
    {
        PbSlice slice => slice.Whole,
        PbBuffer buffer => buffer.Writer.Span,
        _ => throw LuaArgs.Error(L, idx, "pb.Slice or pb.Buffer"),
    };

    /// <summary>The raw bytes of a buffer or slice (the slice's current view), as string.sub takes a range.</summary>
    public static int Result(LuaState s, nint L)
    {
        var bytes = Contents(s, L, 1);
        // With four bytes, a range of 2 to 3 becomes start 1 and end 3, which slices out the
        // second and third byte.
        var (start, end) = PbData.Range(L, 2, 3, bytes.Length);
        PbNative.PushBytes(L, bytes[start..end]);
        return 1;
    }

    private static int ToHex(LuaState s, nint L)
    {
        var bytes = Contents(s, L, 1);
        var (start, end) = PbData.Range(L, 2, 3, bytes.Length);
        LuaConvert.PushString(L, PbModule.Hex(bytes[start..end]));
        return 1;
    }

    /// <summary>
    /// Empties the object but doesn't end the userdata, which lives on until Lua collects it. A
    /// slice ends up as it does after a reset without data, and a state is refused with an error.
    /// </summary>
    private static int Delete(LuaState s, nint L)
    {
        switch (s.Objects.Get(L, 1))
        {
            case PbSlice slice: slice.Delete(); break;
            case PbBuffer buffer: buffer.Writer.Trim(0); break;
            default: throw LuaArgs.Error(L, 1, "pb.Slice or pb.Buffer");
        }
        return 0;
    }

    /// <summary>
    /// For a slice this counts the bytes still unread, so it shrinks as values are unpacked, while
    /// result still gives the whole view. For a buffer it counts what has been written.
    /// </summary>
    private static int Length(LuaState s, nint L)
    {
        lua_pushnumber(L, s.Objects.Get(L, 1) switch
        {
            PbSlice slice => slice.Remaining,
            PbBuffer buffer => buffer.Writer.Length,
            _ => throw LuaArgs.Error(L, 1, "pb.Slice or pb.Buffer"),
        });
        return 1;
    }

    /// <summary>
    /// Has a general text as its last case where Length raises, so that printing an object doesn't
    /// fail on its kind.
    /// </summary>
    private static int Describe(LuaState s, nint L)
    {
        LuaConvert.PushString(L, s.Objects.Get(L, 1) switch
        {
            PbSlice slice => $"pb.Slice: {slice.Remaining} bytes left",
            PbBuffer buffer => $"pb.Buffer: {buffer.Writer.Length} bytes",
            PbState state => $"pb.State: {state.Types.SortedNames.Length} types",
            _ => "pb object",
        });
        return 1;
    }
}
