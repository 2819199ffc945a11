/*
 * Turns Lua values into a packed byte string and back, following a format string. Packing,
 * unpacking and measuring share one loop: a Format cursor is asked for the next item until it
 * reports the end, and endianness or alignment letters met on the way only change how later items
 * are treated. Each caller derives padding from its own running offset (bytes written, read
 * position or total so far), which is what keeps the three in step on layout. The cursor lives for
 * one call, so nothing carries over between calls, and bad formats or data end the call with a
 * LuaException.
 */
using System.Buffers.Binary;
using Lua.Core;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua.Modules;

/// <summary>
/// The <c>struct</c> module: <c>pack(fmt, ...)</c>, <c>unpack(fmt, data [, init])</c> (values, then the
/// position after the last byte read) and <c>size(fmt)</c>. Format letters: <c>&lt; &gt; =</c> endianness
/// (native is little), <c>!n</c> alignment (<c>!</c> alone: native), <c>x</c> padding byte, <c>b B</c> char,
/// <c>h H</c> short, <c>l L</c> long (8), <c>T</c> size_t, <c>i I</c> int with an optional size 1 to 32
/// (default 4; past 8 bytes sign- or zero-extended), <c>f d</c> float and double, <c>s</c> and <c>z</c> zero-terminated string, <c>cn</c> n
/// chars (default 1; <c>c0</c>: the string's length when packing, the previous unpacked number when unpacking).
/// </summary>
internal static class StructModule
{
    /// <summary>
    /// PreloadedModules registers each callback and puts it in the module table under the name
    /// given here, so these strings are what Lua scripts call.
    /// </summary>
    public static readonly (string, LuaCallback)[] Functions =
    [
        ("pack", Pack),
        ("unpack", Unpack),
        ("size", Size),
    ];

    /// <summary>
    /// Applies only to a '!' with no number after it.
    /// </summary>
    private const int NativeAlign = 8;

    /// <summary>Integers wider than 8 bytes are sign- or zero-extended on pack and must fit 8 bytes on unpack.</summary>
    private const int MaxIntegerSize = 32;

    private enum Kind { Padding, Signed, Unsigned, Float, Double, ZString, Chars }

    /// <summary>
    /// Size is the byte count in the data, with two special values: -1 for zero-terminated strings,
    /// whose end must be searched for, and 0 for 'c0', whose length comes from a value. Align is
    /// already capped by the current '!' limit.
    /// </summary>
    private readonly record struct Item(Kind Kind, int Size, int Align);

    /// <summary>Walks a format string one item at a time, keeping endianness and alignment.</summary>
    private ref struct Format(string text)
    {
        private int _pos;
        /// <summary>
        /// Callers read this after Next returns, when it holds the order for the item just
        /// returned. A '&lt;' or '&gt;' stays in force until another endianness letter.
        /// </summary>
        public bool Little = BitConverter.IsLittleEndian;
        /// <summary>
        /// With a limit of 1 no item is ever padded, so alignment takes effect only once the format
        /// contains '!'.
        /// </summary>
        private int _maxAlign = 1;

        /// <summary>
        /// Consumes letters until one describes an item. The setting letters use continue to stay
        /// in the loop, so one call may pass several of them, and trailing ones lead to false.
        /// </summary>
        public bool Next(out Item item)
        {
            while (_pos < text.Length)
            {
                var c = text[_pos++];
                switch (c)
                {
                    case ' ': continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                    case '!':
                        _maxAlign = ReadNumber(NativeAlign);
                        // A power of two shares no bits with the number below it: 8 & 7 is 0,
                        // while 6 & 5 is 4 and is refused. Zero would pass the bit test, hence the
                        // separate comparison.
                        if (_maxAlign <= 0 || (_maxAlign & (_maxAlign - 1)) != 0) throw new LuaException($"alignment {_maxAlign} is not a power of 2");
                        continue;
                    case 'x': item = new Item(Kind.Padding, 1, 1); return true;
                    case 'b': item = Sized(Kind.Signed, 1); return true;
                    case 'B': item = Sized(Kind.Unsigned, 1); return true;
                    case 'h': item = Sized(Kind.Signed, 2); return true;
                    case 'H': item = Sized(Kind.Unsigned, 2); return true;
                    case 'l': item = Sized(Kind.Signed, 8); return true;
                    case 'L' or 'T': item = Sized(Kind.Unsigned, 8); return true;
                    case 'i' or 'I':
                        var size = ReadNumber(4);
                        if (size is < 1 or > MaxIntegerSize) throw new LuaException($"integral size {size} is out of limits [1, {MaxIntegerSize}]");
                        item = Sized(c == 'i' ? Kind.Signed : Kind.Unsigned, size);
                        return true;
                    case 'f': item = Sized(Kind.Float, 4); return true;
                    case 'd': item = Sized(Kind.Double, 8); return true;
                    case 's' or 'z': item = new Item(Kind.ZString, -1, 1); return true;
                    case 'c': item = new Item(Kind.Chars, ReadNumber(1), 1); return true;
                    default: throw new LuaException($"invalid format option '{c}'");
                }
            }
            item = default;
            return false;
        }

        /// <summary>
        /// An item aligns to its own size or to the '!' limit, whichever is smaller: after '!4' a
        /// 'd' aligns to 4 and an 'h' to 2.
        /// </summary>
        private Item Sized(Kind kind, int size) => new(kind, size, Math.Min(size, _maxAlign));

        private int ReadNumber(int fallback)
        {
            if (_pos >= text.Length || !char.IsAsciiDigit(text[_pos])) return fallback;
            var n = 0;
            while (_pos < text.Length && char.IsAsciiDigit(text[_pos]))
            {
                n = n * 10 + (text[_pos++] - '0');
                // Checked after every digit, so n * 10 cannot overflow an int however long the run
                // of digits is.
                if (n > 1 << 20) throw new LuaException("format size too large");
            }
            return n;
        }
    }

    /// <summary>
    /// Bytes needed to bring the offset to a multiple of align: offset 5 with align 4 gives 3, and
    /// the outer remainder turns the 4 found at offset 8 into 0. Remainders are used, not a bit
    /// mask, because align need not be a power of two: 'i3' after '!4' aligns to 3.
    /// </summary>
    private static int Padding(int offset, int align) => align <= 1 ? 0 : (align - offset % align) % align;

    private static int Pack(LuaState s, nint L)
    {
        var format = new Format(LuaArgs.CheckString(L, 1) ?? throw LuaArgs.Error(L, 1, "string"));
        var output = new List<byte>(32);
        // Argument 1 is the format, so values start at 2. Items that take a value advance this as
        // they read it, which is why the error messages below use arg - 1.
        var arg = 2;
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns. It has room for the widest integer.
        Span<byte> buffer = stackalloc byte[MaxIntegerSize];
        while (format.Next(out var item))
        {
            for (var pad = Padding(output.Count, item.Align); pad > 0; pad--) output.Add(0);
            switch (item.Kind)
            {
                case Kind.Padding:
                    output.Add(0);
                    break;
                case Kind.Signed or Kind.Unsigned:
                    var d = LuaArgs.CheckNumber(L, arg++);
                    // Negative numbers go through long to get their two's complement bits, so -1
                    // as 'B' writes 0xFF. Other unsigned values convert directly, which keeps
                    // those from 2^63 up.
                    var bits = item.Kind == Kind.Signed || d < 0 ? (ulong)(long)d : (ulong)d;
                    var extension = item.Kind == Kind.Signed && d < 0 ? (byte)0xFF : (byte)0;
                    // Goes from the least significant byte up, and the index places it: 0x0102 as
                    // a big-endian 'h' puts 0x02 at index 1, then 0x01 at index 0. Bytes from the
                    // ninth on take the extension.
                    for (var i = 0; i < item.Size; i++)
                        buffer[format.Little ? i : item.Size - 1 - i] = i < 8 ? (byte)(bits >> (8 * i)) : extension;
                    output.AddRange(buffer[..item.Size]);
                    break;
                case Kind.Float:
                    var f = (float)LuaArgs.CheckNumber(L, arg++);
                    if (format.Little) BinaryPrimitives.WriteSingleLittleEndian(buffer, f); else BinaryPrimitives.WriteSingleBigEndian(buffer, f);
                    output.AddRange(buffer[..4]);
                    break;
                case Kind.Double:
                    var dd = LuaArgs.CheckNumber(L, arg++);
                    if (format.Little) BinaryPrimitives.WriteDoubleLittleEndian(buffer, dd); else BinaryPrimitives.WriteDoubleBigEndian(buffer, dd);
                    output.AddRange(buffer[..8]);
                    break;
                case Kind.ZString:
                    var z = CheckBytes(L, arg++);
                    // An embedded zero would be taken for the terminator on unpacking and cut the
                    // string short.
                    if (Array.IndexOf(z, (byte)0) >= 0) throw new LuaException($"bad argument #{arg - 1} (string contains zeros)");
                    output.AddRange(z);
                    output.Add(0);
                    break;
                case Kind.Chars:
                    var chars = CheckBytes(L, arg++);
                    // A longer string is cut to n bytes ('c3' with "abcde" writes "abc"), and a
                    // shorter one is refused, not padded.
                    var n = item.Size == 0 ? chars.Length : item.Size;
                    if (chars.Length < n) throw new LuaException($"bad argument #{arg - 1} (string too short)");
                    output.AddRange(chars.AsSpan(0, n));
                    break;
            }
        }
        LuaConvert.PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 1;
    }

    private static byte[] CheckBytes(nint L, int idx) => LuaArgs.CheckBytes(L, idx) ?? throw LuaArgs.Error(L, idx, "string");

    private static int Unpack(LuaState s, nint L)
    {
        var format = new Format(LuaArgs.CheckString(L, 1) ?? throw LuaArgs.Error(L, 1, "string"));
        if (lua_type(L, 2) != LUA_TSTRING) throw LuaArgs.Error(L, 2, "string");
        var data = LuaConvert.ToBytes(L, 2)!;
        // Lua positions start at 1 and offsets here at 0. An init one past the last byte is
        // accepted and leaves nothing to read.
        var pos = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? 0 : (int)LuaArgs.CheckNumber(L, 3) - 1;
        if (pos < 0 || pos > data.Length) throw new LuaException("bad argument #3 (offset out of the data)");
        var results = 0;
        // Non-null only while the last value pushed is a number, which 'c0' relies on to pop it.
        // Strings clear it, and padding leaves it alone because padding pushes nothing.
        double? previous = null;
        while (format.Next(out var item))
        {
            // Padding counts from the start of the data, not from init, so a block unpacked from
            // the middle aligns by its absolute position.
            pos += Padding(pos, item.Align);
            // Covers the items of known size, so the reads below get a full span. Strings and 'c0'
            // have no positive size and check their own bounds.
            if (item.Size > 0 && pos + item.Size > data.Length) throw new LuaException("data string too short");
            var span = item.Size > 0 ? data.AsSpan(pos, item.Size) : default;
            switch (item.Kind)
            {
                case Kind.Padding:
                    pos += 1;
                    continue;
                case Kind.Signed or Kind.Unsigned:
                    Result(L, ref results, ReadInteger(span, item.Kind == Kind.Signed, format.Little), ref previous);
                    break;
                case Kind.Float:
                    Result(L, ref results, format.Little ? BinaryPrimitives.ReadSingleLittleEndian(span) : BinaryPrimitives.ReadSingleBigEndian(span), ref previous);
                    break;
                case Kind.Double:
                    Result(L, ref results, format.Little ? BinaryPrimitives.ReadDoubleLittleEndian(span) : BinaryPrimitives.ReadDoubleBigEndian(span), ref previous);
                    break;
                case Kind.ZString:
                    var end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0) throw new LuaException("unfinished string in data");
                    Grow(L, results);
                    LuaConvert.PushBytes(L, data.AsSpan(pos, end - pos));
                    results++;
                    previous = null;
                    pos = end + 1;
                    // Skips the advance at the end of the loop, which would add the size of -1 to
                    // a position already moved past the terminator.
                    continue;
                case Kind.Chars:
                    var n = item.Size;
                    if (n == 0)
                    {
                        // The length is the number unpacked just before, which is consumed.
                        if (previous is not { } length || length < 0) throw new LuaException("format 'c0' needs a previous size");
                        // The count is replaced by the string it measures: data 03 'a' 'b' 'c'
                        // with format "bc0" returns "abc" and the next position 5, without the 3.
                        lua_pop(L, 1);
                        results--;
                        n = (int)length;
                        if (pos + n > data.Length) throw new LuaException("data string too short");
                    }
                    Grow(L, results);
                    LuaConvert.PushBytes(L, data.AsSpan(pos, n));
                    results++;
                    previous = null;
                    pos += n;
                    continue;
            }
            pos += item.Size;
        }
        Grow(L, results);
        lua_pushnumber(L, pos + 1);
        // Lua takes this many values from the top of the stack, so results must match the pushes
        // exactly; the extra one is the position.
        return results + 1;
    }

    /// <summary>An integer of the span's size; the bytes past the eighth must only repeat the sign (zeros when unsigned).</summary>
    private static double ReadInteger(ReadOnlySpan<byte> span, bool signed, bool little)
    {
        var size = span.Length;
        ulong bits = 0;
        var low = Math.Min(size, 8);
        for (var i = 0; i < low; i++)
            bits |= (ulong)span[little ? i : size - 1 - i] << (8 * i);
        if (size > 8)
        {
            // The top bit of the eighth byte decides what a signed value's remaining bytes must
            // be: 0xFF when it is set, otherwise 0.
            var extension = signed && (long)bits < 0 ? (byte)0xFF : (byte)0;
            for (var i = 8; i < size; i++)
                if (span[little ? i : size - 1 - i] != extension)
                    throw new LuaException($"{size}-byte integer does not fit into 8 bytes");
        }
        // The result is a double, so integers beyond 2^53 may be rounded.
        if (!signed) return bits;
        // Moves the value's sign bit to bit 63, and the arithmetic shift back copies it down: the
        // two bytes 0xFFFE shift by 48 each way and give -2. With eight or more bytes the shift is
        // 0.
        var shift = 64 - 8 * low;
        return (long)(bits << shift) >> shift;
    }

    /// <summary>
    /// Pushes a number and remembers it as a possible length for a following 'c0'.
    /// </summary>
    private static void Result(nint L, ref int results, double value, ref double? previous)
    {
        Grow(L, results);
        lua_pushnumber(L, value);
        results++;
        previous = value;
    }

    private static void Grow(nint L, int results)
    {
        // Within the room the guarded entry reserved: growing the stack here could raise an overflow.
        if (results >= Trampoline.GuardedStack - LUA_MINSTACK) throw new LuaException("too many results to unpack");
    }

    private static int Size(LuaState s, nint L)
    {
        var format = new Format(LuaArgs.CheckString(L, 1) ?? throw LuaArgs.Error(L, 1, "string"));
        var size = 0;
        while (format.Next(out var item))
        {
            if (item.Kind == Kind.ZString || item.Kind == Kind.Chars && item.Size == 0)
                throw new LuaException("options 'c0', 's' and 'z' have undefined sizes");
            // Padding depends on the total so far, so the order of items matters: "!4bi" gives 1 +
            // 3 + 4 = 8, while "!4ib" gives 5, as no padding is added at the end.
            size += Padding(size, item.Align) + item.Size;
        }
        lua_pushnumber(L, size);
        return 1;
    }
}
