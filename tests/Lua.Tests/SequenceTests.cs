/*
 * Checks how Lua tables become C# arrays and lists when a script assigns or passes them, and how
 * lists and dictionaries act when a script works on them in place. The constructor binds this
 * assembly and publishes a fresh RowFixture as the Lua global row, so a script and the C#
 * assertions see the same object. Run, Eval and Fails carry the scripts, and an unexpected Lua
 * outcome becomes a failed assertion that shows LastError.
 */
using Lua.Core;
using Lua.Tests.Fixtures;

namespace Lua.Tests;

/// <summary>Arrays and lists from Lua sequences; lists and maps reached as live objects.</summary>
public sealed class SequenceTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly RowFixture _row = new();

    public SequenceTests()
    {
        _lua.Bind(typeof(SequenceTests).Assembly);
        Assert.True(_lua.SetGlobal("row", _row));
    }

    public void Dispose() => _lua.Dispose();

    private void Run(string code) => Assert.True(_lua.DoString(code, "test"), _lua.LastError);

    private T Eval<T>(string code)
    {
        Assert.True(_lua.DoString("return " + code, out T result, "test"), _lua.LastError);
        return result;
    }

    private string Fails(string code)
    {
        // The pcall keeps the expected error inside Lua, so DoString itself must succeed. If the
        // code raises nothing, the Lua assert fails the chunk and the test stops with 'no error'.
        Assert.True(_lua.DoString($"local ok, err = pcall(function() {code} end); assert(not ok, 'no error'); return tostring(err)", out string? err, "test"), _lua.LastError);
        return err!;
    }

    [Fact]
    public void Arrays_and_lists_are_set_from_tables()
    {
        Run("row.Slots = {700, 0, -3}; row.Rates = {0.5, 2}; row.Names = {'普攻', 'b'}; row.Counts = {1, 2}; row.Rows = {{1, 2, 3, 4, 5}, {6}}");

        Assert.Equal([700, 0, -3], _row.Slots!);
        Assert.Equal([0.5f, 2f], _row.Rates!);
        Assert.Equal(["普攻", "b"], _row.Names!);
        Assert.Equal([1, 2], _row.Counts!);
        Assert.Equal([[1, 2, 3, 4, 5], [6]], _row.Rows!);
        Assert.Equal(6, Eval<double>("RowFixture.Sum({1, 2, 3})"));
        Run("row.Slots = {}; assert(#row.Slots == 0); row.Slots = nil");
        Assert.Null(_row.Slots);
    }

    [Theory]
    [InlineData("row.Slots = {1, 'x'}", "element 2 is string x")]
    [InlineData("row.Slots = {1, 2.5}", "element 2 is number 2.5")]
    [InlineData("row.Slots = {1e12}", "element 1 is number")]
    [InlineData("row.Rows = {{1}, 5}", "element 2 is number 5")]
    [InlineData("RowFixture.Sum({true})", "element 1 is boolean true")]
    public void An_element_that_does_not_fit_is_a_clear_lua_error(string code, string message)
    {
        // A known value goes in first, so the last assertion can show that a failed assignment
        // leaves the old array in place.
        _row.Slots = [9];
        var error = Fails(code);
        Assert.Contains(message, error);
        Assert.Equal([9], _row.Slots);
    }

    [Fact]
    public void A_list_is_live_and_indexed_from_zero()
    {
        _row.Rows = [[1, 2, 3, 4, 5]];
        // The list counts from zero, but a row read from it counts from one: r[1] is the added
        // second row and r[1][1] is its first item, 6. Setting r[0] and removing index 1 leaves a
        // single row, {0}.
        Run("local r = row.Rows; r:Add({6, 7, 8, 9, 10}); assert(r.Count == 2); assert(r[1][1] == 6); r[0] = {0}; r:RemoveAt(1)");

        Assert.Equal([[0]], _row.Rows);
        Assert.True(Eval<bool>("row.Rows.Nope == nil"));
        Assert.StartsWith("bad argument #1 to 'List[]' (Index was out of range", Fails("return row.Rows[5]"));
    }

    [Fact]
    public void A_map_is_live_and_TryGetValue_gives_the_value_as_a_second_result()
    {
        _row.Times = new() { ["普攻"] = 300 };
        _row.Names2 = new() { [0] = "zero" };

        // For the missing key w is 0, the default of int, and not nil, which would break the
        // concatenation.
        Assert.Equal("true 300 false 0", Eval<string>("(function() local ok, v = row.Times:TryGetValue('普攻'); local no, w = row.Times:TryGetValue('x'); return tostring(ok) .. ' ' .. v .. ' ' .. tostring(no) .. ' ' .. w end)()"));
        Run("row.Times['射击'] = 500; row.Times:Remove('普攻'); assert(row.Times['x'] == nil); assert(row.Names2[0] == 'zero')");
        Assert.Equal(new Dictionary<string, int> { ["射击"] = 500 }, _row.Times);
    }
}
