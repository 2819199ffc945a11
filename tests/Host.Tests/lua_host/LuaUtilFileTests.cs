/*
 * Drives the file, digest, byte, text and clock helpers of LuaUtil from Lua chunks, as scripts
 * would call them. Run and Eval fail the test when a chunk raises an error, while Fails expects
 * one and returns its text. Paths are handed over as Lua globals through Set, and the files are
 * then checked from C# in the temporary folder.
 */
using Host.LuaHost;

namespace Host.Tests.LuaHost;

public class LuaUtilFileTests : LuaTestBase
{
    [Fact]
    public void Writing_needs_a_path_and_a_text_and_replaces_the_whole_file()
    {
        var path = Write("save.txt", "old content that is longer");
        Set("path", path);

        // An empty text is ignored rather than written as an empty file, and an empty path is
        // ignored without a Lua error, which Run would report.
        Run("LuaUtil.WriteFileData(path, '')");
        Assert.Equal("old content that is longer", File.ReadAllText(path));
        Run("LuaUtil.WriteFileData('', 'text')");

        // The new text is shorter than the old one, so any tail left from the old content would
        // show in the bytes read below.
        Run("LuaUtil.WriteFileData(path, 'né')");
        Assert.Equal("né", Eval<string>("LuaUtil.ReadFileText(path)"));
        // Three bytes in all: 'é' takes two in UTF-8, and no byte order mark comes first.
        Assert.Equal([(byte)'n', 0xC3, 0xA9], File.ReadAllBytes(path));
        // One file in the folder means that neither the write nor the call with an empty path left
        // another behind.
        Assert.Single(Directory.GetFiles(Root));

        Run("LuaUtil.FileDelete(path)");
        Assert.False(Eval<bool>("LuaUtil.FileExists(path)"));
    }

    [Fact]
    public void A_missing_file_is_a_lua_error()
    {
        Set("path", PathOf("missing.txt"));
        Assert.Contains("missing.txt", Fails("LuaUtil.ReadFileText(path)"));
        Assert.Contains("md5file() fail", Fails("LuaUtil.md5file(path)"));
        Assert.Contains("missing.txt", Fails("LuaUtil.Convert2Base64String(path)"));
    }

    [Fact]
    public void Folders_are_made_with_their_parents()
    {
        Set("path", PathOf("a/b/c"));
        // The second call meets a folder that already exists and must not raise an error.
        Run("LuaUtil.CreateDirectory(path); LuaUtil.CreateDirectory(path)");
        Assert.True(Directory.Exists(PathOf("a/b/c")));
    }

    [Fact]
    public void Digests_and_guids_are_lower_case_hexadecimal()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval<string>("LuaUtil.md5('abc')"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval<string>("LuaUtil.MD5('abc')"));
        Set("path", Write("abc.txt", "abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval<string>("LuaUtil.md5file(path)"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Eval<string>("LuaUtil.GetGUID()"));
        Assert.False(Eval<bool>("LuaUtil.GetGUID() == LuaUtil.GetGUID()"));
    }

    [Fact]
    public void Bytes_become_characters_of_their_own_code()
    {
        // 0x41 0xE9 are "A" and "é"; Lua receives the text as UTF-8.
        Assert.True(Eval<bool>(@"LuaUtil.ByteToString('\65\233') == 'A\195\169'"));
        Assert.Equal("Aé", Eval<string>(@"LuaUtil.ByteToString('\65\233')"));
        // Here 255 stays one raw byte, unlike ByteToString above, where 233 becomes the two bytes
        // of its UTF-8 form.
        Assert.True(Eval<bool>("LuaUtil.LuaTableToByte({ 65, 66, 255 }) == 'AB\\255'"));
        Assert.True(Eval<bool>("LuaUtil.LuaTableToByte({}) == ''"));
    }

    /// <summary>
    /// The message names the first bad element by its Lua index, counted from 1: in { 1, 256 } that
    /// is element 2. A number out of range is shown by value, anything else by its type.
    /// </summary>
    [Theory]
    [InlineData("nil", "bad argument #1 to 'LuaTableToByte' (table expected, got nil)")]
    [InlineData("{ { 1 } }", "bad argument #1 to 'LuaTableToByte' (table of numbers from 0 to 255 expected, element 1 is a table)")]
    [InlineData("{ 1, 256 }", "bad argument #1 to 'LuaTableToByte' (table of numbers from 0 to 255 expected, element 2 is 256)")]
    [InlineData("{ 'a' }", "bad argument #1 to 'LuaTableToByte' (table of numbers from 0 to 255 expected, element 1 is a string)")]
    public void A_table_that_is_not_bytes_is_a_bad_argument(string table, string message) =>
        Assert.Equal(message, Fails($"LuaUtil.LuaTableToByte({table})"));

    [Fact]
    public void Turning_a_table_into_bytes_keeps_no_reference_to_it()
    {
        var before = Lua.OpenReferenceCount;
        Run("for i = 1, 10 do LuaUtil.LuaTableToByte({ 65, 66 }) end");
        // The table goes wrong at its second element, so this covers the path that leaves by an
        // error as well as the ten that succeed.
        Fails("LuaUtil.LuaTableToByte({ 65, {} })");
        Assert.Equal(before, Lua.OpenReferenceCount);
    }

    /// <summary>
    /// The verbatim inputs hold a real backslash, which the helper has to resolve; the expected
    /// 'tab\there' is an ordinary C# string and holds a real tab.
    /// </summary>
    [Theory]
    [InlineData(@"caf\u00e9", "café")]
    [InlineData(@"a\\b", @"a\b")]
    [InlineData(@"tab\there", "tab\there")]
    [InlineData("plain", "plain")]
    public void Backslash_escapes_are_resolved(string text, string expected)
    {
        Set("text", text);
        Assert.Equal(expected, Eval<string>("LuaUtil.ConvertUtf8(text)"));
    }

    /// <summary>
    /// Both helpers answer with an empty string instead of an error, so scripts can call them
    /// without a pcall.
    /// </summary>
    [Fact]
    public void Compression_is_not_offered_here()
    {
        Assert.True(Eval<bool>("LuaUtil.Compress('abc') == '' and LuaUtil.Decompress('abc') == ''"));
        Assert.Equal("", Eval<string>("LuaUtil.Decompress(LuaUtil.GetByteList())"));
    }

    [Fact]
    public void The_time_is_whole_milliseconds_since_1970_in_utc()
    {
        // 9999 ticks are 0.9999 ms, so the clock stands at 1999.9999 ms; the expected 1999 shows
        // that the fraction is cut off, where rounding would give 2000.
        LuaUtil.Now = () => new DateTime(1970, 1, 1, 0, 0, 1, 999, DateTimeKind.Utc).AddTicks(9999);
        Assert.Equal(1999.0, Eval<double>("LuaUtil.GetTime()"));
        // A local time has to be converted to UTC first; the expected value uses the offset of the
        // machine's own time zone, so the check holds in any zone.
        var local = new DateTime(2024, 5, 6, 7, 8, 9, 10, DateTimeKind.Local);
        LuaUtil.Now = () => local;
        Assert.Equal((double)new DateTimeOffset(local).ToUnixTimeMilliseconds(), Eval<double>("LuaUtil.GetTime()"));
    }
}
