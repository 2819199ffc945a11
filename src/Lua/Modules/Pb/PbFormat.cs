/*
 * Packs Lua values into protobuf wire bytes and unpacks them again, driven by a format string in
 * which each character is one step. `Pack` has `WriteValue` append a value to the end of the
 * writer and then moves the new bytes to its own write position, while `Unpack` reads straight
 * through the reader's cursor and pushes results on the Lua stack. Both walk the Lua arguments
 * with a running index, which moves on only for characters that take an argument. `PbData`
 * supplies the bytes of strings, slices and buffers to `WriteValue`, and its `Range` uses
 * `PbFormat.Integer` in turn. Positions are 1-based in Lua and 0-based here, so conversions happen
 * where they enter or leave.
 */
using Lua.Core;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>
/// The one-letter formats of <c>buffer.pack</c> and <c>slice.unpack</c>: <c>v</c> varint, <c>d</c> fixed32,
/// <c>q</c> fixed64, <c>s</c> length-delimited bytes, <c>c</c> raw bytes, <c>b</c> bool, <c>f</c>/<c>F</c>
/// float/double, <c>i j u x y</c> int32 sint32 uint32 fixed32 sfixed32, <c>I J U X Y</c> the 64-bit ones;
/// <c>( )</c> and <c>#</c> write lengths; <c>@ * +</c> move the read cursor.
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>
    /// The formats that need input to read. `@`, `*` and `+` are left out, so `Unpack` still runs
    /// them at the end of the data, and an unknown letter there still reaches the invalid-format
    /// error.
    /// </summary>
    private const string ValueFormats = "vdqscbfFijuxyIJUXY";

    /// <summary>
    /// Writes the arguments from <paramref name="arg"/> on as the format says. Values go at the write
    /// position, which is the end unless <c>*</c> or <c>+</c> moved it back: there they overwrite (and may
    /// run past the end). <c>@</c> pushes the position (1-based); returns how many it pushed.
    /// </summary>
    public static int Pack(LuaState s, nint L, PbWriter w, ReadOnlySpan<byte> format, int arg)
    {
        // One mark per open `(`, as returned by `BeginLength` and handed back to `EndLength` in
        // reverse order. The 33rd nested `(` is refused before it could index past the span.
        Span<int> marks = stackalloc int[32];
        var open = 0;
        // Zero-based write position, kept between 0 and `w.Length`. It isn't updated inside
        // `(...)`; the whole group is placed when the outermost `)` arrives.
        var at = w.Length;
        var group = 0; // where the outermost '(' began
        var pushed = 0;
        foreach (var b in format)
        {
            var c = (char)b;
            var start = w.Length;
            switch (c)
            {
                case ' ': continue;
                case '@' or '*' or '+':
                    if (open > 0) throw new LuaException($"'{c}' cannot move the write position inside '(...)'");
                    if (c == '@')
                    {
                        // Results stay on the Lua stack until the call returns, so their number is
                        // capped to leave stack room.
                        if (pushed >= Trampoline.GuardedStack - 2 * LUA_MINSTACK) throw new LuaException("too many results to pack");
                        lua_pushnumber(L, at + 1);
                        pushed++;
                        continue;
                    }
                    var n = Integer(L, arg++);
                    var to = c == '*' ? n - 1 : at + n;
                    // `to == w.Length` is allowed and means appending. The message uses `arg - 1`
                    // because `arg` has already moved on.
                    if (to < 0 || to > w.Length) throw new LuaException($"bad argument #{arg - 1} (position out of the buffer)");
                    at = (int)to;
                    continue;
                case '(':
                    if (open == marks.Length) throw new LuaException("format nests '(' too deeply");
                    if (open == 0) group = w.Length;
                    marks[open++] = w.BeginLength();
                    continue;
                case ')':
                    if (open == 0) throw new LuaException("unmatched ')' in format");
                    w.EndLength(marks[--open]);
                    if (open > 0) continue;
                    // The outermost group counts as one value starting where its `(` stood, so its
                    // length prefix moves together with its contents.
                    start = group;
                    break;
                case '#':
                    var offset = Integer(L, arg++);
                    if (offset < 1 || offset > w.Length + 1) throw new LuaException($"bad argument #{arg - 1} (offset {offset} out of the buffer)");
                    w.InsertLength((int)offset - 1, (int)offset - 1);
                    // Inserting a length shifts the bytes behind it, so the old position would no
                    // longer mark the same place; writing resumes at the end.
                    at = w.Length;
                    continue;
                default:
                    WriteValue(s, L, w, c, arg++);
                    if (open > 0) continue;
                    break;
            }
            // The size is taken before the move, which may change `w.Length`. With 5 bytes and
            // `at` = 2, a 2-byte value is appended at 5, moved to 2, and `at` becomes 4.
            var written = w.Length - start;
            if (at != start) w.MoveTail(start, at);
            at += written;
        }
        if (open != 0) throw new LuaException("unmatched '(' in format");
        return pushed;
    }

    /// <summary>
    /// Appends one value to the end of the writer, whatever the write position is; `Pack` does the
    /// placing.
    /// </summary>
    private static void WriteValue(LuaState s, nint L, PbWriter w, char c, int arg)
    {
        switch (c)
        {
            case 'v' or 'U' or 'I': w.WriteVarint((ulong)Integer(L, arg)); break;
            case 'd' or 'x': w.WriteFixed32((uint)Integer(L, arg)); break;
            case 'y': w.WriteFixed32((uint)(int)Integer(L, arg)); break;
            case 'q' or 'X' or 'Y': w.WriteFixed64((ulong)Integer(L, arg)); break;
            case 's': w.WriteBytes(PbData.Check(s, L, arg)); break;
            case 'c': w.WriteRaw(PbData.Check(s, L, arg)); break;
            case 'b': w.WriteVarint(lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
            case 'f': w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)LuaArgs.CheckNumber(L, arg))); break;
            case 'F': w.WriteFixed64(BitConverter.DoubleToUInt64Bits(LuaArgs.CheckNumber(L, arg))); break;
            // Sign extension to 64 bits makes a negative int32 a ten-byte varint, whereas `u` cuts
            // to 32 bits, so -1 becomes 4294967295 in five bytes.
            case 'i': w.WriteVarint((ulong)(long)(int)Integer(L, arg)); break;
            // The `uint` cast stops a zigzag result with its top bit set from being sign-extended
            // into a ten-byte varint.
            case 'j': w.WriteVarint((uint)PbValues.ZigZag32((int)Integer(L, arg))); break;
            case 'u': w.WriteVarint((uint)Integer(L, arg)); break;
            case 'J': w.WriteVarint((ulong)PbValues.ZigZag64(Integer(L, arg))); break;
            default: throw new LuaException($"invalid format '{c}'");
        }
    }

    /// <summary>Reads values from <paramref name="r"/> as the format says and pushes them; returns their count.</summary>
    public static int Unpack(nint L, ref PbReader r, ReadOnlySpan<byte> format, int arg, PbOptions options)
    {
        var results = 0;
        // Declared outside the `try` so the handler can report where the failing item began, not
        // where the reader stopped.
        var start = r.Position;
        try
        {
            foreach (var b in format)
            {
                var c = (char)b;
                if (c == ' ') continue;
                start = r.Position;
                if (results >= Trampoline.GuardedStack - 2 * LUA_MINSTACK) throw new LuaException("too many results to unpack");
                if (r.AtEnd && ValueFormats.Contains(c))
                {
                    // nothing left to read: a nil, and the unpacking ends there
                    lua_pushnil(L);
                    return results + 1;
                }
                switch (c)
                {
                    // The `bool` is true just for `U` and `X`, the unsigned 64-bit formats;
                    // `options.Int64` governs how the 64-bit values are pushed.
                    case 'v' or 'I': PbValues.PushInteger(L, (long)r.ReadVarint(), false, options.Int64); break;
                    case 'U': PbValues.PushInteger(L, (long)r.ReadVarint(), true, options.Int64); break;
                    case 'd' or 'x': lua_pushnumber(L, r.ReadFixed32()); break;
                    case 'y': lua_pushnumber(L, (int)r.ReadFixed32()); break;
                    case 'q' or 'Y': PbValues.PushInteger(L, (long)r.ReadFixed64(), false, options.Int64); break;
                    case 'X': PbValues.PushInteger(L, (long)r.ReadFixed64(), true, options.Int64); break;
                    case 's': PbNative.PushBytes(L, r.ReadBytes()); break;
                    // Clamping precedes the cast because a plain cast would wrap: 4294967297 would
                    // turn into a count of 1. Negative counts all become -1.
                    case 'c': PbNative.PushBytes(L, r.ReadRaw((int)Math.Clamp(Integer(L, arg++), -1, int.MaxValue))); break;
                    case 'b': lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    // Keeps the low 32 bits, so a ten-byte -1 written by `i` reads back as -1.
                    case 'i': lua_pushnumber(L, (int)r.ReadVarint()); break;
                    case 'j': lua_pushnumber(L, PbValues.UnZigZag32((uint)r.ReadVarint())); break;
                    case 'u': lua_pushnumber(L, (uint)r.ReadVarint()); break;
                    case 'J': PbValues.PushInteger(L, PbValues.UnZigZag64(r.ReadVarint()), false, options.Int64); break;
                    case '@': lua_pushnumber(L, r.Position + 1); break;
                    case '*':
                        // Arguments are evaluated left to right: `arg++` passes the old index for
                        // the error message, and `arg - 1` then names that same index. The
                        // `continue` skips `results++`, as a move pushes nothing.
                        r.Position = Position(L, arg++, r.Length, Integer(L, arg - 1) - 1);
                        continue;
                    case '+':
                        r.Position = Position(L, arg++, r.Length, r.Position + Integer(L, arg - 1));
                        continue;
                    default:
                        throw new LuaException($"invalid format '{c}'");
                }
                results++;
            }
        }
        catch (PbDataException e)
        {
            // Malformed data becomes a Lua error with a 1-based position; a `LuaException` thrown
            // in the loop passes through unchanged.
            throw new LuaException($"invalid data at position {start + 1}: {e.Message}");
        }
        return results;
    }

    /// <summary>
    /// Checks a zero-based cursor target while it is still a `long`, so the cast can't wrap. A
    /// target equal to `length` is valid and leaves the cursor at the end.
    /// </summary>
    private static int Position(nint L, int arg, int length, long position)
    {
        if (position < 0 || position > length) throw new LuaException($"bad argument #{arg} (position out of the data)");
        return (int)position;
    }

    /// <summary>
    /// Reads an integer argument or throws an error naming its index; `TryInteger` decides what
    /// counts as an integer.
    /// </summary>
    public static long Integer(nint L, int idx)
    {
        if (PbValues.TryInteger(L, idx, out var v)) return v;
        throw LuaArgs.Error(L, idx, "integer");
    }

    /// <summary>The format character of a field type name, or the type name of a format character.</summary>
    public static string? TypeFormat(string name) => name switch
    {
        "double" => "F",
        "float" => "f",
        "int64" => "I",
        "uint64" => "U",
        "int32" => "i",
        "fixed64" => "X",
        "fixed32" => "x",
        "bool" => "b",
        "string" => "s",
        "bytes" => "s",
        "message" => "s",
        "group" => "s",
        "uint32" => "u",
        "enum" => "v",
        "sfixed32" => "y",
        "sfixed64" => "Y",
        "sint32" => "j",
        "sint64" => "J",
        "F" => "double",
        "f" => "float",
        "I" => "int64",
        "U" => "uint64",
        "i" => "int32",
        "X" => "fixed64",
        "x" => "fixed32",
        "b" => "bool",
        "s" => "string",
        "u" => "uint32",
        "v" => "enum",
        "y" => "sfixed32",
        "Y" => "sfixed64",
        "j" => "sint32",
        "J" => "sint64",
        _ => null,
    };
}

/// <summary>The byte arguments of <c>pb</c>: Lua strings, slices and buffers.</summary>
internal static unsafe class PbData
{
    /// <summary>The bytes at idx; a string's bytes stay valid while the string is on the stack.</summary>
    public static ReadOnlySpan<byte> Check(LuaState s, nint L, int idx)
    {
        if (TryGet(s, L, idx, out var data)) return data;
        throw LuaArgs.Error(L, idx, "string");
    }

    /// <summary>
    /// Tests the exact Lua type, so a number is not taken as a string; userdata other than a slice
    /// or buffer yields false and an empty span.
    /// </summary>
    public static bool TryGet(LuaState s, nint L, int idx, out ReadOnlySpan<byte> data)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                data = PbNative.Bytes(L, idx);
                return true;
            case LUA_TUSERDATA:
                var o = s.Objects.Get(L, idx);
                if (o is PbSlice slice) { data = slice.View; return true; }
                if (o is PbBuffer buffer) { data = buffer.Writer.Span; return true; }
                break;
        }
        data = default;
        return false;
    }

    /// <summary>Lua's string.sub range: 1-based, inclusive, negatives from the end; clamped.</summary>
    public static (int Start, int End) Range(nint L, int iArg, int jArg, int length)
    {
        long i = lua_type(L, iArg) is LUA_TNONE or LUA_TNIL ? 1 : PbFormat.Integer(L, iArg);
        long j = lua_type(L, jArg) is LUA_TNONE or LUA_TNIL ? -1 : PbFormat.Integer(L, jArg);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        // Covers a start past the end and a `j` that is zero or still negative. Past this test 1
        // <= i <= j <= length holds, so both casts fit.
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)j);
    }
}
