/*
 * Drives the Lua module 'pb', a protobuf encoder and decoder, from C# by running small Lua
 * snippets and comparing what they return. The constructor builds a Lua state, loads the
 * descriptor set game.pb into it and leaves the module in the global pb, on which the snippets
 * rely. xUnit makes a new instance of the class for each test, so a test may clear types or leave
 * globals behind in its own state. Run executes statements and Eval fetches the value of an
 * expression; both fail the test with the Lua error text.
 */
using Engine.Headless;
using Engine.Platform;
using Lua.Core;

namespace Lua.Tests;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaState _lua;

    public PbModuleTests()
    {
        // The instance is dropped at once, so only what its construction sets up matters here, and
        // it comes before the Lua state is made.
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _lua = new LuaState();
        var descriptors = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game.pb"));
        _lua.SetGlobal("descriptors", descriptors);
        // The assert turns a failed load into a Lua error, so a bad descriptor file stops the test
        // here with its reason instead of later with a missing type. No local is used, since pb
        // has to outlive this chunk.
        Run("pb = require 'pb'; assert(pb.load(descriptors))");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Arguments are evaluated left to right, so LastError is read after DoString has run and holds
    /// the error of this very chunk.
    /// </summary>
    private void Run(string code) => Assert.True(_lua.DoString(code, "test"), _lua.LastError);

    /// <summary>
    /// The code is put after "return ", so it must be an expression; tests that need statements
    /// wrap them in a function called on the spot, and use select(n, ...) to bring a later result
    /// to the front.
    /// </summary>
    private T Eval<T>(string code)
    {
        Assert.True(_lua.DoString("return " + code, out T result, "test"), _lua.LastError);
        return result;
    }

    /// <summary>
    /// A tag is field number × 8 + wire type: 08 is field 1 as a varint, 12 field 2 with a length,
    /// 2A field 5 with a length, 18 field 3 as a varint. The value 150 is 1 × 128 + 22, so its low
    /// seven bits with the continuation bit give 96 and 01 follows. The packed list has one tag and
    /// a length of 3, while the unpacked one repeats its tag before each element. Type names work
    /// with and without the leading dot.
    /// </summary>
    [Fact]
    public void Encodes_the_documented_wire_bytes()
    {
        Assert.Equal("08 96 01", Eval<string>("pb.tohex(pb.encode('game.Item', { id = 150 }))"));
        Assert.Equal("12 03 61 62 63", Eval<string>("pb.tohex(pb.encode('.game.Item', { name = 'abc' }))"));
        Assert.Equal("2A 03 01 02 03", Eval<string>("pb.tohex(pb.encode('legacy.Config', { packed_ids = { 1, 2, 3 } }))"));
        Assert.Equal("18 01 18 02", Eval<string>("pb.tohex(pb.encode('legacy.Config', { ids = { 1, 2 } }))"));
        Assert.Equal(150, Eval<double>("pb.decode('game.Item', pb.fromhex('08 96 01')).id"));
    }

    [Fact]
    public void A_message_with_every_field_kind_round_trips()
    {
        // The uid is 2^53 - 1, near the top of the range in which a Lua number holds each integer
        // exactly. The decoded p is left global for the checks below; player and bytes end with
        // the chunk.
        Run("""
            local player = {
              uid = 9007199254740991, name = '勇者', level = 42, online = true, gold = 12.5, speed = 1.5,
              job = 'MAGE', scores = { 3, -1, 7 }, bag = { { id = 1, name = 'potion' }, { id = 2 } },
              stats = { str = 10, dex = 0 }, avatar = 'a\0b', delta = -5, stamp = 123456789,
              weapon = { id = 9, name = 'sword' }, phone = '555', debt = -40, offset = -3,
            }
            local bytes = pb.encode('game.Player', player)
            p = pb.decode('game.Player', bytes)
            """);
        using var p = _lua.GetTable("p")!;
        Assert.Equal(9007199254740991, p.Get<double>("uid"));
        Assert.Equal("勇者", p.Get<string>("name"));
        Assert.Equal(42, p.Get<int>("level"));
        Assert.True(p.Get<bool>("online"));
        Assert.Equal(12.5, p.Get<double>("gold"));
        Assert.Equal(1.5, p.Get<double>("speed"));
        Assert.Equal("MAGE", p.Get<string>("job"));
        Assert.Equal(-5, p.Get<int>("delta"));
        Assert.Equal(123456789, p.Get<double>("stamp"));
        Assert.Equal("555", p.Get<string>("phone"));
        // A field that was not given reads as null here, whereas the missing name of the second
        // bag item below decodes as an empty string.
        Assert.Null(p.Get<string>("email"));
        Assert.Equal(-40, p.Get<double>("debt"));
        Assert.Equal(-3, p.Get<double>("offset"));
        Assert.True(Eval<bool>("#p.scores == 3 and p.scores[2] == -1 and p.bag[1].name == 'potion' and p.bag[2].id == 2 and p.bag[2].name == ''"));
        // The doubled backslash makes C# pass the escape \0 on to Lua, so the check covers a zero
        // byte inside avatar, which must not cut the value short.
        Assert.True(Eval<bool>("p.stats.str == 10 and p.stats.dex == 0 and p.avatar == 'a\\0b' and p.weapon.name == 'sword'"));
    }

    [Fact]
    public void Enums_encode_from_numbers_and_unknown_fields_are_skipped()
    {
        // The number 1 goes in and the name comes out: decoding gives enum values as their names.
        Assert.Equal("WARRIOR", Eval<string>("pb.decode('game.Player', pb.encode('game.Player', { job = 1 })).job"));
        // An Item (id = 150) read as a Player: field 1 is uid, so it survives; a trailing unknown field 99 is skipped.
        Assert.Equal(150, Eval<double>("pb.decode('game.Player', pb.fromhex('08 96 01 98 06 01')).uid"));
        // proto3: absent scalars decode as their zero values
        Assert.True(Eval<bool>("pb.decode('game.Item', '').id == 0 and pb.decode('game.Item').name == ''"));
    }

    /// <summary>
    /// Each call runs under pcall and select(2, ...) takes the error message, of which a part is
    /// compared. In the byte cases, 0A gives field 1 a length-delimited wire type though id is a
    /// number, 12 05 61 announces five bytes and brings one, and 4A 05 08 does the same for field
    /// 9.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Item', { id = 'x' })", "bad field 'id' of '.game.Item': number expected")]
    [InlineData("pb.encode('game.Player', { job = 'KNIGHT' })", "'KNIGHT' is not a value of enum")]
    [InlineData("pb.encode('game.Player', { online = 1 })", "boolean expected")]
    [InlineData("pb.encode('game.Player', { bag = 5 })", "table expected at field 'bag', got number")]
    [InlineData("pb.encode('game.Nope', {})", "type 'game.Nope' does not exists")]
    [InlineData("pb.decode('game.Item', pb.fromhex('0A FF'))", "type mismatch for field 'id' at offset 2")]
    [InlineData("pb.decode('game.Item', pb.fromhex('12 05 61'))", "invalid data for '.game.Item' at field 'name'")]
    [InlineData("pb.decode('game.Player', pb.fromhex('4A 05 08'))", "invalid data")]
    [InlineData("pb.fromhex('0G')", "invalid hex digit")]
    public void Bad_values_and_malformed_data_raise_catchable_errors(string call, string message) => Assert.Contains(message, Eval<string>($"select(2, pcall(function() return {call} end))"));

    [Fact]
    public void A_table_that_contains_itself_is_an_error_not_a_crash()
    {
        // Following child from this table never ends, so encoding has to stop at a depth limit;
        // the three honest levels below must still pass it.
        Run("loop = { value = 1 }; loop.child = loop");
        Assert.Contains("nests too deeply", Eval<string>("select(2, pcall(pb.encode, 'game.Node', loop))"));
        Assert.Equal(3, Eval<double>("pb.decode('game.Node', pb.encode('game.Node', { child = { child = { value = 3 } } })).child.child.value"));
    }

    [Fact]
    public void A_broken_descriptor_set_loads_nothing()
    {
        // The first two bytes carry the continuation bit and 'g' ends the number, so three bytes
        // are used up and the reported position, counted from 1, is 4.
        Assert.True(Eval<bool>("(function() local ok, pos, err = pb.load('\\255\\255garbage'); return ok == false and pos == 4 and type(err) == 'string' end)()"));
        // The types loaded by the constructor survive the failed load.
        Assert.Equal("message", Eval<string>("select(3, pb.type('game.Player'))"));
    }

    [Fact]
    public void Type_and_field_introspection()
    {
        // The three results are the full name, the short name and the kind; the lines below pick
        // the kind with select(3, ...).
        Assert.Equal(".game.Player|Player|message", Eval<string>("table.concat({ pb.type('game.Player') }, '|')"));
        Assert.Equal("enum", Eval<string>("select(3, pb.type('.game.Job'))"));
        Assert.Equal("map", Eval<string>("select(3, pb.type('game.Player.StatsEntry'))"));
        Assert.Null(Eval<string>("pb.type('game.Missing')"));
        Assert.Equal("job|7|.game.Job|NONE|optional", Eval<string>("table.concat({ pb.field('game.Player', 'job') }, '|')"));
        // The empty piece between the bars is the default value of a string; a member of a oneof
        // adds the oneof's name and its index at the end.
        Assert.Equal("phone|16|string||optional|contact|1", Eval<string>("table.concat({ pb.field('game.Player', 'phone') }, '|')"));
        // Only the first three results are joined, and the label is fetched separately as the
        // fifth.
        Assert.Equal("scores|8|int32", Eval<string>("(function() local n, num, t = pb.field('game.Player', 'scores'); return n .. '|' .. num .. '|' .. t end)()"));
        Assert.Equal("packed", Eval<string>("select(5, pb.field('game.Player', 'scores'))"));
        Assert.Equal("repeated", Eval<string>("select(5, pb.field('legacy.Config', 'ids'))"));
        Assert.Equal("required", Eval<string>("select(5, pb.field('legacy.Config', 'ok'))"));
        Assert.Equal("id,name", Eval<string>("(function() local t = {} for name in pb.fields('game.Item') do t[#t + 1] = name end return table.concat(t, ',') end)()"));
        // The list is compared in order, and it includes the entry type that stands behind the map
        // field stats.
        Assert.Equal(".game.Item,.game.Job,.game.Node,.game.Player,.game.Player.StatsEntry,.legacy.Config",
            Eval<string>("(function() local t = {} for name in pb.types() do t[#t + 1] = name end return table.concat(t, ',') end)()"));
    }

    [Fact]
    public void Enums_defaults_and_clear()
    {
        Assert.Equal(2, Eval<double>("pb.enum('game.Job', 'MAGE')"));
        Assert.Equal("WARRIOR", Eval<string>("pb.enum('game.Job', 1)"));
        Assert.Null(Eval<object>("pb.enum('game.Job', 9)"));
        // Defaults hold declared values such as 7 and 'zh', or the zero value for a plain proto3
        // field, while the required ok, the list ids and the message weapon stay nil.
        Assert.True(Eval<bool>("(function() local d = pb.defaults('legacy.Config') return d.volume == 7 and d.lang == 'zh' and d.ok == nil and d.ids == nil end)()"));
        Assert.True(Eval<bool>("(function() local d = pb.defaults('game.Player') return d.level == 0 and d.name == '' and d.job == 'NONE' and d.weapon == nil end)()"));
        // Clearing one name leaves the other types in place; clearing without a name comes last
        // because it takes away the types the earlier checks need.
        Run("pb.clear('game.Item')");
        Assert.Null(Eval<string>("pb.type('game.Item')"));
        Assert.Equal("message", Eval<string>("select(3, pb.type('game.Player'))"));
        Run("pb.clear()");
        Assert.Null(Eval<string>("pb.type('game.Player')"));
    }
}
