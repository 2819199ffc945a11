/*
 * Checks the Lua struct module, which packs values into binary strings by a format and unpacks
 * them again. The constructor loads the module into the global struct, which the later chunks rely
 * on. Tests build one Lua expression, Eval runs it and returns its result as a string, and the
 * assertion compares that text. Byte layout, round trips, sizes and errors are covered separately,
 * so a mistake that pack and unpack share still shows up in the layout cases.
 */
using Engine.Headless;
using Engine.Platform;
using Lua.Core;

namespace Lua.Tests;

public sealed class StructModuleTests : IDisposable
{
    private readonly LuaState _lua;

    public StructModuleTests()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _lua = new LuaState();
        Assert.True(_lua.DoString("struct = require 'struct'"));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The code is placed after return, so it must be an expression. Tests that need statements
    /// wrap them in a function and call it at once.
    /// </summary>
    private string Eval(string code)
    {
        Assert.True(_lua.DoString("return " + code, out string? result), _lua.LastError);
        return result!;
    }

    /// <summary>
    /// Each byte is printed as two hex digits and a space, and sub(1, -2) cuts the last space. The
    /// parentheses around gsub drop its second result, the replacement count. With '!4&lt;bi' the
    /// byte 1 is followed by three zero bytes, so that the integer starts at offset 4; with
    /// '!&lt;bd' seven are needed to reach offset 8.
    /// </summary>
    [Theory]
    [InlineData("<i", "1", "01 00 00 00")]
    [InlineData(">i", "1", "00 00 00 01")]
    [InlineData("<h", "-2", "FE FF")]
    [InlineData(">H", "65535", "FF FF")]
    [InlineData("<b", "-1", "FF")]
    [InlineData("B", "200", "C8")]
    [InlineData("<i3", "-2", "FE FF FF")]
    [InlineData(">I2", "258", "01 02")]
    [InlineData("<l", "-1", "FF FF FF FF FF FF FF FF")]
    [InlineData(">L", "1", "00 00 00 00 00 00 00 01")]
    [InlineData("<f", "1.5", "00 00 C0 3F")]
    [InlineData(">d", "1", "3F F0 00 00 00 00 00 00")]
    [InlineData("s", "'hi'", "68 69 00")]
    [InlineData("z", "'hi'", "68 69 00")]
    [InlineData("c3", "'abcdef'", "61 62 63")]
    [InlineData("c0", "'ab'", "61 62")]
    [InlineData("<bxh", "1, 2", "01 00 02 00")]
    [InlineData("!4<bi", "1, 2", "01 00 00 00 02 00 00 00")]
    [InlineData("!<bd", "1, 2", "01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 40")]
    public void Pack_writes_the_documented_layout(string format, string values, string hex) => Assert.Equal(hex, Eval($"(struct.pack('{format}', {values}):gsub('.', function(c) return string.format('%02X ', c:byte()) end)):sub(1, -2)"));

    /// <summary>
    /// unpack returns the values and then the position after the last byte read, so got must be one
    /// longer than expected and end with #packed + 1. For '&lt;i' that is one value and then 5. The
    /// numbers are ones that a double, and a float where the format is f, holds exactly, so
    /// comparing with ~= is sound.
    /// </summary>
    [Theory]
    [InlineData("<i", "-123456")]
    [InlineData(">I", "4000000000")]
    [InlineData("<h", "-32768")]
    [InlineData(">i8", "-9007199254740991")]
    [InlineData("<I7", "9007199254740991")]
    [InlineData("<d", "3.25")]
    [InlineData("<f", "-0.5")]
    [InlineData("s", "'text'")]
    [InlineData("c5", "'exact'")]
    [InlineData(">bBhHiIlL", "-1, 255, -300, 60000, -70000, 3000000000, -5, 5")]
    [InlineData("!8<b d h i", "1, 2.5, 3, 4")]
    [InlineData("<i s d z", "7, 'a', 1.25, 'b'")]
    public void Unpack_reverses_pack(string format, string values)
    {
        Assert.Equal("true", Eval($$"""
            tostring((function()
              local packed = struct.pack('{{format}}', {{values}})
              local expected = { {{values}} }
              local got = { struct.unpack('{{format}}', packed) }
              if #got ~= #expected + 1 or got[#got] ~= #packed + 1 then return false end
              for i = 1, #expected do if got[i] ~= expected[i] then return false end end
              return true
            end)())
            """));
    }

    [Fact]
    public void C0_takes_its_length_from_the_previous_number_and_init_starts_later()
    {
        // The 5 read by B is used up as the length of c0 and is not returned, so s is 'hello' and
        // the next position is 1 + 5 + 1 = 7. In the second case reading starts at position 5,
        // after the four x, and ends at 9.
        Assert.Equal("hello|7", Eval("(function() local s, n = struct.unpack('<B c0', struct.pack('<B', 5) .. 'hello!!') return s .. '|' .. n end)()"));
        Assert.Equal("2|9", Eval("(function() local v, n = struct.unpack('<i', 'xxxx' .. struct.pack('<i', 2), 5) return v .. '|' .. n end)()"));
    }

    /// <summary>
    /// Without '!' nothing is padded: 'bhi' is 1 + 2 + 4 = 7. With it, '!bd' is 1 + 7 padding + 8 =
    /// 16. Spaces in a format add nothing.
    /// </summary>
    [Theory]
    [InlineData("<i", "4")]
    [InlineData("bhi", "7")]
    [InlineData("!4 b i", "8")]
    [InlineData("!bd", "16")]
    [InlineData("c10 x I2", "13")]
    public void Size_counts_bytes_with_alignment(string format, string size) => Assert.Equal(size, Eval($"tostring(struct.size('{format}'))"));

    /// <summary>
    /// select(2, ...) skips the status from pcall and leaves the error message. A 9-byte or 16-byte
    /// integer is a legal size, but unpacking fails when its value needs more than 8 bytes, as with
    /// a 1 in the ninth little-endian byte.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.pack('i33', 1)", "integral size 33 is out of limits [1, 32]")]
    [InlineData("struct.unpack('I33', string.rep('\\0', 33))", "integral size 33 is out of limits [1, 32]")]
    [InlineData("struct.unpack('<i9', '\\0\\0\\0\\0\\0\\0\\0\\0\\1')", "9-byte integer does not fit")]
    [InlineData("struct.unpack('>I16', '\\255' .. string.rep('\\0', 15))", "16-byte integer does not fit")]
    [InlineData("struct.pack('!3i', 1)", "power of 2")]
    [InlineData("struct.pack('i', 'x')", "number expected")]
    [InlineData("struct.unpack('i', 'ab')", "data string too short")]
    [InlineData("struct.unpack('s', 'abc')", "unfinished string")]
    [InlineData("struct.size('s')", "undefined sizes")]
    [InlineData("struct.pack('c4', 'ab')", "string too short")]
    public void Bad_formats_and_data_raise_catchable_errors(string call, string message) => Assert.Contains(message, Eval($"select(2, pcall(function() return {call} end))"));

    /// <summary>Every integer size from 1 to 32, both byte orders, signed and unsigned: sign- or zero-extension past 8 bytes.</summary>
    [Fact]
    public void Integers_of_every_size_up_to_32_bytes_round_trip()
    {
        // Values stay within 52 bits so that a Lua number holds them exactly: size 1 gives 7 bits,
        // hence 127 and -128, and from size 7 on the cap applies. fill is the most significant
        // byte, last in little-endian and first in big-endian, and past 8 bytes it must repeat the
        // sign. A value of zero or more must pack to the same bytes as signed and as unsigned.
        Assert.Equal("ok", Eval("""
            (function()
              for size = 1, 32 do
                local bits = math.min(size * 8 - 1, 52)
                for _, order in ipairs({ '<', '>' }) do
                  for _, v in ipairs({ 0, 1, -1, 2 ^ bits - 1, -(2 ^ bits) }) do
                    local s = struct.pack(order .. 'i' .. size, v)
                    assert(#s == size and struct.size(order .. 'i' .. size) == size)
                    local back, next = struct.unpack(order .. 'i' .. size, s)
                    assert(back == v and next == size + 1, order .. 'i' .. size .. ' ' .. v .. ' -> ' .. tostring(back))
                    local fill = string.sub(s, order == '<' and -1 or 1, order == '<' and -1 or 1)
                    assert(size <= 8 or fill == (v < 0 and '\255' or '\0'), 'sign extension of i' .. size)
                    if v >= 0 then
                      local u = struct.pack(order .. 'I' .. size, v)
                      assert(u == s and struct.unpack(order .. 'I' .. size, u) == v, 'I' .. size)
                    end
                  end
                end
              end
              return 'ok'
            end)()
            """));
        Assert.Equal("-2", Eval("tostring(struct.unpack('<i32', struct.pack('<i32', -2)))"));
        // These two fix the exact bytes, which a round trip alone would not: the padding is FF for
        // a negative value and 00 for 258, on the high side in either byte order.
        Assert.Equal("FE FF FF FF FF FF FF FF FF FF FF FF FF FF FF FF", Eval("(struct.pack('<i16', -2):gsub('.', function(c) return string.format('%02X ', c:byte()) end)):sub(1, -2)"));
        Assert.Equal("00 00 00 00 00 00 00 00 00 00 00 00 00 00 01 02", Eval("(struct.pack('>I16', 258):gsub('.', function(c) return string.format('%02X ', c:byte()) end)):sub(1, -2)"));
    }
}
