using System.Globalization;
using System.Text;
using Lua.Core;
using static Lua.Native.LuaNative;

namespace Lua.Modules.Pb;

/// <summary>Lua values to and from the integers of the wire format, with the "#" forms of 64-bit values.</summary>
internal static unsafe class PbValues
{
    /// <summary>
    /// Reads an integer: a number (truncated toward zero) or a string of decimal digits, "0x" hex, either
    /// with a leading "#" and a sign. The bits come back as a long (an unsigned value past 2^63 wraps).
    /// Returns false for any other value.
    /// </summary>
    public static bool TryInteger(nint L, int idx, out long value)
    {
        value = 0;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return FromNumber(lua_tonumber(L, idx), out value);
            case LUA_TSTRING:
                return TryParse(PbNative.Bytes(L, idx), out value);
            default:
                return false;
        }
    }

    /// <summary>
    /// A number truncated toward zero; false for NaN, infinities and values past 64 bits. 2^64 itself is
    /// taken as 2^64 - 1, which it stands for once rounded to a number (a uint64 read as a number).
    /// </summary>
    public static bool FromNumber(double d, out long value)
    {
        value = 0;
        if (double.IsNaN(d) || double.IsInfinity(d)) return false;
        d = Math.Truncate(d);
        if (d >= 9223372036854775808.0)
        {
            if (d > 18446744073709551616.0) return false;
            value = d == 18446744073709551616.0 ? -1 : (long)(ulong)d;
        }
        else if (d < -9223372036854775808.0) return false;
        else value = (long)d;
        return true;
    }

    private static bool TryParse(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        text = text.Trim((byte)' ');
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        var negative = false;
        if (text.Length > 0 && (text[0] == '-' || text[0] == '+'))
        {
            negative = text[0] == '-';
            text = text[1..];
        }
        ulong magnitude;
        if (text.Length > 2 && text[0] == '0' && (text[1] | 0x20) == 'x')
        {
            if (!ulong.TryParse(Encoding.ASCII.GetString(text[2..]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)) return false;
        }
        else if (!ulong.TryParse(Encoding.ASCII.GetString(text), NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            // a plain number in Lua's own notation ("1e3", "12.0")
            if (!double.TryParse(Encoding.ASCII.GetString(text), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d >= 18446744073709551616.0) return false;
            magnitude = (ulong)Math.Truncate(d);
        }
        value = negative ? -(long)magnitude : (long)magnitude;
        return true;
    }

    /// <summary>Pushes a 64-bit value: a number when it fits in 32 bits (or the option says numbers), else "#" text.</summary>
    public static void PushInteger(nint L, long value, bool unsigned, PbInt64Form form)
    {
        var fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= int.MaxValue;
        if (fits || form == PbInt64Form.Number)
        {
            lua_pushnumber(L, unsigned ? (ulong)value : value);
            return;
        }
        string text;
        if (form == PbInt64Form.String) text = unsigned ? "#" + ((ulong)value).ToString(CultureInfo.InvariantCulture) : "#" + value.ToString(CultureInfo.InvariantCulture);
        else if (!unsigned && value < 0) text = "#-0x" + ((ulong)(-value)).ToString("x", CultureInfo.InvariantCulture);
        else text = "#0x" + ((ulong)value).ToString("x", CultureInfo.InvariantCulture);
        LuaConvert.PushString(L, text);
    }

    public static int ZigZag32(int v) => (v << 1) ^ (v >> 31);
    public static long ZigZag64(long v) => (v << 1) ^ (v >> 63);
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
