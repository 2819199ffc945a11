/*
 * Lets Lua scripts read and build protobuf bytes through two kinds of userdata: a slice, which
 * walks a private copy of some bytes, and a buffer, which collects output in a writer. PushModule
 * builds one table per Lua state that serves as both module and method table, and keeps it and the
 * metatable in the registry through the state's Pb host. Push wraps an object as userdata with
 * that metatable, and the callbacks fetch the object back from stack index 1. A slice holds a
 * stack of views over one array: entering pushes a view, leaving pops it, and reads move only the
 * cursor of the top one.
 */
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>A read cursor over a copy of some bytes, with a stack of nested views (<c>pb.slice</c>).</summary>
internal sealed class PbSlice
{
    private struct Frame
    {
        /// <summary>
        /// Offsets are 0-based into the whole of _data, not relative to the enclosing view, and End
        /// is exclusive.
        /// </summary>
        public int Start, End, Position;
    }

    private byte[] _data = [];
    /// <summary>
    /// The last entry is the current view. Reset and Delete put one entry back after clearing and
    /// Leave stops at one, so Top can index from the end without a check.
    /// </summary>
    private readonly List<Frame> _views = new();

    public PbSlice(ReadOnlySpan<byte> data, int start, int end) => Reset(data, start, end);

    public void Reset(ReadOnlySpan<byte> data, int start, int end)
    {
        // The whole input is copied, even when start and end select only a part, because the
        // frames hold offsets into the full array and the slice outlives the span.
        _data = data.ToArray();
        _views.Clear();
        _views.Add(new Frame { Start = start, End = end, Position = start });
    }

    public int Level => _views.Count;
    /// <summary>
    /// Frame is a struct, so this yields a copy; changing it has no effect until it is stored back,
    /// as Advance does.
    /// </summary>
    private Frame Top => _views[^1];

    /// <summary>The bytes of the current view not read yet.</summary>
    public ReadOnlySpan<byte> View => _data.AsSpan(Top.Position, Top.End - Top.Position);
    public int Remaining => Top.End - Top.Position;

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> Whole => _data.AsSpan(Top.Start, Top.End - Top.Start);

    /// <summary>A reader over the current view, positioned at its cursor.</summary>
    public PbReader Reader() => new(Whole) { Position = Top.Position - Top.Start };

    /// <summary>
    /// Takes over the position of a reader obtained from Reader() while the same view was current.
    /// The reader counts from the view's start, so after entering or leaving a view its position
    /// would land in the wrong place.
    /// </summary>
    public void Advance(in PbReader reader)
    {
        var f = Top;
        f.Position = f.Start + reader.Position;
        _views[^1] = f;
    }

    /// <summary>Reads a length-delimited value at the cursor and makes it the current view.</summary>
    public void EnterValue()
    {
        var r = Reader();
        // Kept before reading, so that the error names where the length prefix began, 1-based
        // within the current view.
        var start = r.Position;
        int length;
        try
        {
            length = r.ReadBytes().Length;
        }
        catch (PbDataException e)
        {
            // The slice has not been touched yet, so its cursor and views are unchanged after this
            // error.
            throw new LuaException($"invalid data at position {start + 1}: {e.Message}");
        }
        // The outer cursor moves past the value before the new view is pushed, so a later Leave
        // resumes behind it. With the cursor at 0 and a one-byte prefix of 3, the outer cursor
        // becomes 4 and the new view covers offsets 1 to 4, end exclusive.
        Advance(r);
        var end = Top.Position;
        _views.Add(new Frame { Start = end - length, End = end, Position = end - length });
    }

    /// <summary>Makes the range [start, end) of the current view (0-based, relative) the current view.</summary>
    public void Enter(int start, int end)
    {
        var f = Top;
        // The outer cursor stays where it was, unlike in EnterValue. In a view starting at offset
        // 10, Enter(2, 5) makes the view 12 to 15.
        _views.Add(new Frame { Start = f.Start + start, End = f.Start + end, Position = f.Start + start });
    }

    /// <summary>
    /// Pops up to n views but keeps the outermost, however large n is; zero or a negative n does
    /// nothing.
    /// </summary>
    public void Leave(int n)
    {
        while (n-- > 0 && _views.Count > 1) _views.RemoveAt(_views.Count - 1);
    }

    /// <summary>Cursor, start and end (1-based) of view <paramref name="level"/>, or null when there is none.</summary>
    public (int Position, int Start, int End)? ViewAt(int level)
    {
        // Negative levels count from the innermost view: with three views, -1 becomes 3 and -3
        // becomes 1. Level 0 stays 0 and gives null.
        if (level < 0) level = _views.Count + level + 1;
        if (level < 1 || level > _views.Count) return null;
        var f = _views[level - 1];
        // End gets no + 1: an exclusive 0-based end is the same number as an inclusive 1-based
        // one.
        return (f.Position + 1, f.Start + 1, f.End);
    }

    public void Delete()
    {
        _data = [];
        _views.Clear();
        // An empty view has to remain, or Top would fail on the next use of a deleted slice.
        _views.Add(new Frame());
    }
}

/// <summary>A growing byte string that formats and messages are written into (<c>pb.buffer</c>).</summary>
internal sealed class PbBuffer
{
    public PbWriter Writer { get; } = new(64);
}

/// <summary>The functions of <c>pb.slice</c> and <c>pb.buffer</c>, and the userdata they make.</summary>
internal static unsafe class PbObjects
{
    /// <summary>
    /// Names starting with "__" go into the metatable and the others into the module table. The
    /// array itself is the key in Ids, so it must stay one shared instance.
    /// </summary>
    public static readonly (string, LuaCallback)[] SliceFunctions =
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

    public static readonly (string, LuaCallback)[] BufferFunctions =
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

    private static int _sliceLoader = -1, _bufferLoader = -1;

    public static int SliceLoader => _sliceLoader >= 0 ? _sliceLoader : _sliceLoader = Callbacks.Register((s, L) => PushModule(s, L, slice: true));
    public static int BufferLoader => _bufferLoader >= 0 ? _bufferLoader : _bufferLoader = Callbacks.Register((s, L) => PushModule(s, L, slice: false));

    /// <summary>
    /// Callback ids by function array, compared by reference. They are registered once and reused
    /// for further Lua states, while the tables are built anew for each.
    /// </summary>
    private static readonly Dictionary<(string, LuaCallback)[], int[]> Ids = new();

    /// <summary>Pushes the module table, which is also the objects' method table; made once per state.</summary>
    public static int PushModule(LuaState s, nint L, bool slice)
    {
        var host = s.Pb;
        var module = slice ? host.SliceModule : host.BufferModule;
        if (module == 0)
        {
            var functions = slice ? SliceFunctions : BufferFunctions;
            if (!Ids.TryGetValue(functions, out var ids))
                Ids[functions] = ids = functions.Select(f => Callbacks.Register(f.Item2)).ToArray();
            lua_createtable(L, 0, functions.Length);
            var table = lua_gettop(L);
            lua_createtable(L, 0, 5);
            // Holds only because the metatable is created directly after the module table, with
            // nothing pushed between.
            var meta = table + 1;
            for (var i = 0; i < functions.Length; i++)
            {
                var name = functions[i].Item1;
                LuaConvert.PushString(L, name);
                Trampoline.lt_pushguarded(L, s.Slot, ids[i]);
                lua_rawset(L, name.StartsWith("__") ? meta : table);
            }
            // Makes methods callable on the objects: a lookup on the userdata falls through to the
            // module table.
            LuaConvert.PushString(L, "__index");
            lua_pushvalue(L, table);
            lua_rawset(L, meta);
            LuaConvert.PushString(L, "__gc");
            Trampoline.lt_pushfunction(L, s.Slot, LuaState.CollectCallback);
            lua_rawset(L, meta);
            LuaConvert.PushString(L, "__name");
            LuaConvert.PushString(L, slice ? "pb.Slice" : "pb.Buffer");
            lua_rawset(L, meta);
            // luaL_ref pops the value it stores. This takes the metatable off and uncovers the
            // module table, which is then duplicated so that one copy can be stored and the other
            // returned.
            var metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pushvalue(L, table);
            module = luaL_ref(L, LUA_REGISTRYINDEX);
            if (slice) { host.SliceModule = module; host.SliceMetatable = metaRef; }
            else { host.BufferModule = module; host.BufferMetatable = metaRef; }
            return 1;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, module);
        return 1;
    }

    /// <summary>Pushes the userdata of a slice or buffer, with its class's metatable.</summary>
    public static void Push(LuaState s, nint L, object o)
    {
        var slice = o is PbSlice;
        // The metatable may not exist yet if a slice or buffer is made before its module was
        // loaded. PushModule creates it and leaves the module on the stack, hence the pop.
        if ((slice ? s.Pb.SliceMetatable : s.Pb.BufferMetatable) == 0)
        {
            PushModule(s, L, slice);
            lua_pop(L, 1);
        }
        s.Objects.Push(L, o);
        lua_rawgeti(L, LUA_REGISTRYINDEX, slice ? s.Pb.SliceMetatable : s.Pb.BufferMetatable);
        PbNative.SetMetatable(L, -2);
    }

    private static T Self<T>(LuaState s, nint L) where T : class =>
        s.Objects.Get(L, 1) as T ?? throw LuaArgs.Error(L, 1, typeof(T) == typeof(PbSlice) ? "pb.Slice" : "pb.Buffer");

    // ---- slices ----

    private static int NewSlice(LuaState s, nint L)
    {
        var slice = new PbSlice([], 0, 0);
        Reset(s, L, slice, 1);
        Push(s, L, slice);
        return 1;
    }

    /// <summary>
    /// Fills a slice from the value at arg and the optional range in the two arguments after it;
    /// nil or nothing empties the slice instead.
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
        // Cuts the stack down to the slice, so the call returns the object itself and can be
        // chained.
        lua_settop(L, 1);
        return 1;
    }

    private static int Enter(LuaState s, nint L)
    {
        var slice = Self<PbSlice>(s, L);
        if (lua_type(L, 2) is LUA_TNONE or LUA_TNIL) slice.EnterValue();
        else
        {
            // The range is measured against the whole view, so bytes already read can be entered
            // again.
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
        // Clamped before the cast, which could otherwise wrap: 4294967297 would become 1 and leave
        // a single view instead of going back to the outermost.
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
        // The range is tested before the cast, so a huge level gives nil and cannot wrap round to
        // an existing view.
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

    private static int SliceUnpack(LuaState s, nint L)
    {
        var slice = Self<PbSlice>(s, L);
        var format = LuaArgs.CheckBytes(L, 2) ?? throw LuaArgs.Error(L, 2, "string");
        var reader = slice.Reader();
        var n = PbFormat.Unpack(L, ref reader, format, 3, s.Pb.Current.Options);
        // Reached only when Unpack returns, so a format or data error leaves the slice's cursor
        // where it was.
        slice.Advance(reader);
        return n;
    }

    // ---- buffers ----

    private static int NewBuffer(LuaState s, nint L)
    {
        var buffer = new PbBuffer();
        // Must come before Push: Append takes everything up to the stack top, which would then
        // include the new userdata.
        Append(s, L, buffer, 1);
        Push(s, L, buffer);
        return 1;
    }

    private static void Append(LuaState s, nint L, PbBuffer buffer, int from)
    {
        var top = lua_gettop(L);
        for (var i = from; i <= top; i++) buffer.Writer.WriteRaw(PbData.Check(s, L, i));
    }

    private static int ResetBuffer(LuaState s, nint L)
    {
        var buffer = Self<PbBuffer>(s, L);
        // the new contents may be this buffer's own bytes: copy them before clearing
        var w = new PbWriter();
        var top = lua_gettop(L);
        for (var i = 2; i <= top; i++) w.WriteRaw(PbData.Check(s, L, i));
        // By now the arguments have all been checked and copied, so a bad one raises its error
        // with the old contents intact.
        buffer.Writer.Clear();
        buffer.Writer.WriteRaw(w.Span);
        lua_settop(L, 1);
        return 1;
    }

    private static int BufferPack(LuaState s, nint L)
    {
        var buffer = Self<PbBuffer>(s, L);
        var format = LuaArgs.CheckBytes(L, 2) ?? throw LuaArgs.Error(L, 2, "string");
        var mark = buffer.Writer.Length;
        try { PbFormat.Pack(s, L, buffer.Writer, format, 3, s.Pb.Current.Options); }
        catch
        {
            buffer.Writer.Truncate(mark); // a failed pack leaves the buffer as it was
            throw;
        }
        lua_settop(L, 1);
        return 1;
    }

    // ---- both ----

    private static ReadOnlySpan<byte> Contents(LuaState s, nint L, int idx) => s.Objects.Get(L, idx) switch
    {
        PbSlice slice => slice.Whole,
        PbBuffer buffer => buffer.Writer.Span,
        _ => throw LuaArgs.Error(L, idx, "pb.Slice or pb.Buffer"),
    };

    /// <summary>The raw bytes of a buffer or slice (the slice's current view), as string.sub takes a range.</summary>
    public static int Result(LuaState s, nint L)
    {
        var bytes = Contents(s, L, 1);
        // For a slice this counts from the start of the view, whatever the cursor has passed.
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
    /// A slice reports its unread bytes only: a view of 10 bytes with 4 read has length 6, though
    /// Result can still return all 10.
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
    /// Falls back to a general text for a foreign object where the other methods raise an error, so
    /// that printing does not fail.
    /// </summary>
    private static int Describe(LuaState s, nint L)
    {
        var o = s.Objects.Get(L, 1);
        LuaConvert.PushString(L, o switch
        {
            PbSlice slice => $"pb.Slice: {slice.Remaining} bytes left",
            PbBuffer buffer => $"pb.Buffer: {buffer.Writer.Length} bytes",
            _ => "pb object",
        });
        return 1;
    }
}
