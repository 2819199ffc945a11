/*
 * Runs Lua chunks against the pb module and its submodules and turns their outcome into xUnit
 * results. The constructor builds a Lua state, hands it the fixture bytes as globals and runs
 * Prelude, which loads the schema and defines the helpers that the cases call. A theory method
 * then passes its chunk to Check, where a Lua error, including a failed assert, becomes a failed
 * test carrying the Lua message. Cases freely change options, hooks, defaults and loaded types,
 * and this stays harmless because xUnit constructs the class anew for each data row and disposes
 * it afterwards.
 */
using Engine;

namespace Lua.Tests;

/// <summary>
/// The behaviour of <c>pb</c> that scripts written for the common module rely on, one table of Lua cases
/// per area. Each case runs in a fresh state with kinds.pb loaded (proto2 and proto3 files, an imported
/// file, extensions, a custom option and google/protobuf/descriptor.proto) and checks itself with assert.
/// </summary>
public sealed class PbCaseTests : IDisposable
{
    /// <summary>
    /// Helpers shared by the cases, defined as Lua globals so that later chunks in the same state
    /// see them. enc yields upper-case hex with a space between bytes, so expected strings must
    /// have that exact form. err fails when the call succeeds, and otherwise returns the message
    /// for has, which searches with plain matching (the true argument), so dots and brackets in a
    /// message are literal. is compares with ==, so two tables match by identity and not by
    /// content. The load sits in an assert, so a bad schema stops the run before a case starts.
    /// </summary>
    private const string Prelude = """
        pb = require 'pb'
        slice = require 'pb.slice'
        buffer = require 'pb.buffer'
        conv = require 'pb.conv'
        assert(pb.load(kinds))
        function enc(t, v) return pb.tohex(pb.encode(t, v)) end
        function dec(t, h) return pb.decode(t, pb.fromhex(h)) end
        function err(f, ...)
          local ok, e = pcall(f, ...)
          assert(not ok, 'expected an error')
          return tostring(e)
        end
        function has(s, part)
          assert(type(s) == 'string' and s:find(part, 1, true), ('%q does not contain %q'):format(tostring(s), part))
          return true
        end
        function is(a, b)
          assert(a == b, ('%s ~= %s'):format(tostring(a), tostring(b)))
          return true
        end
        function empty(t) return type(t) == 'table' and next(t) == nil end
        """;

    /// <summary>
    /// Owned by this instance: created in the constructor, used through Check and released in
    /// Dispose.
    /// </summary>
    private readonly LuaState _lua;

    /// <summary>
    /// The order matters: the globals have to exist before Prelude runs, since Prelude loads the
    /// schema from kinds. A fixture that can't be read throws here, so the case fails before its
    /// own chunk is reached.
    /// </summary>
    public PbCaseTests()
    {
        // The object is discarded at once, so only the effect of its constructor is wanted, and it
        // comes before the Lua state is created.
        _ = new HeadlessRunner();
        // A static switch that Dispose doesn't set back, so it stays off for whatever runs later
        // in the same process.
        EngineLog.WriteToConsole = false;
        // The fixtures' folder is the scripts' own here.
        _lua = new LuaState { Files = new ScriptFileAccess(() => [new ScriptFolder(AppContext.BaseDirectory, Writable: true)], () => []) };
        // The scripts use these bytes as a Lua string: they take #kinds, append broken records to
        // it and even decode it as a message.
        _lua.SetGlobal("kinds", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "kinds.pb")));
        // Only made available here, not loaded. Its type partial.UsesMissing refers to
        // common.Point without defining it, so the cases that need it load it themselves, into a
        // cleared or an empty state.
        _lua.SetGlobal("partial", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "partial.pb")));
        // Scripts append a file name directly, as in fixtures .. 'kinds.pb', which works because
        // BaseDirectory ends with a directory separator.
        _lua.SetGlobal("fixtures", AppContext.BaseDirectory);
        // C# evaluates arguments from left to right, so LastError is read after DoString has run
        // and belongs to this run. Check relies on the same order.
        Assert.True(_lua.DoString(Prelude, "prelude"), _lua.LastError);
    }

    /// <summary>
    /// xUnit calls this after each case, which ends the state together with the options, hooks and
    /// types the case had set in it.
    /// </summary>
    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Runs one chunk in the state that the constructor prepared. DoString reports a Lua error as
    /// false instead of throwing, so the assertion is what makes a failed Lua assert visible, with
    /// the Lua message as its text.
    /// </summary>
    private void Check(string chunk) => Assert.True(_lua.DoString(chunk, "case"), _lua.LastError);

    /// <summary>
    /// Expected bytes follow the protobuf wire format. i32 = -1 is the tag 18 and then ten bytes,
    /// because a negative int32 is widened to 64 bits before it becomes a varint. The case with s32
    /// and s64 compares a length, as field order isn't fixed without encode_order: four bytes in
    /// hex with three spaces make 11 characters. On input, numeric strings count as numbers, 1.9 is
    /// cut to 1 and unknown keys are skipped. Zero values leave no bytes, and an enum number
    /// without a name, such as 7, comes back as a number.
    /// </summary>
    [Theory]
    [InlineData("is(enc('kinds.Scalars', { d = 1.5 }), '09 00 00 00 00 00 00 F8 3F')")]
    [InlineData("is(enc('kinds.Scalars', { f = 0.5 }), '15 00 00 00 3F')")]
    [InlineData("is(enc('kinds.Scalars', { i32 = -1 }), '18 FF FF FF FF FF FF FF FF FF 01')")]
    [InlineData("is(enc('kinds.Scalars', { u32 = 4294967295 }), '28 FF FF FF FF 0F')")]
    [InlineData("is(enc('kinds.Scalars', { s32 = -1, s64 = -2 }):len(), 11) is(dec('kinds.Scalars', '38 01 40 03').s32, -1)")]
    [InlineData("is(enc('kinds.Scalars', { f32 = 1 }), '4D 01 00 00 00') is(enc('kinds.Scalars', { sf64 = -1 }), '61 FF FF FF FF FF FF FF FF')")]
    [InlineData("is(enc('kinds.Scalars', { b = true }), '68 01') is(enc('kinds.Scalars', { s = 'hi' }), '72 02 68 69') is(enc('kinds.Scalars', { by = '\\0\\1' }), '7A 02 00 01')")]
    [InlineData("is(enc('kinds.Scalars', { color = 'RED' }), '80 01 01') is(enc('kinds.Scalars', { color = 2 }), '80 01 02') is(enc('kinds.Scalars', { color = 'BACK' }), '80 01 FF FF FF FF FF FF FF FF FF 01')")]
    [InlineData("is(dec('kinds.Scalars', '80 01 FF FF FF FF FF FF FF FF FF 01').color, 'BACK') is(dec('kinds.Scalars', '80 01 07').color, 7)")]
    [InlineData("has(err(pb.encode, 'kinds.Scalars', { color = 'PURPLE' }), \"'PURPLE' is not a value of enum '.kinds.Color'\")")]
    [InlineData("has(err(pb.encode, 'kinds.Scalars', { b = 1 }), \"bad field 'b' of '.kinds.Scalars': boolean expected for field 'b', got number\")")]
    [InlineData("has(err(pb.encode, 'kinds.Scalars', { s = {} }), \"string expected for field 's', got table\")")]
    [InlineData("has(err(pb.encode, 'kinds.Scalars', { i32 = 0/0 }), \"bad field 'i32' of '.kinds.Scalars'\")")]
    [InlineData("has(err(pb.encode, 'kinds.Holder', { nested = 1 }), \"table expected for field 'nested', got number\")")]
    [InlineData("""
        local t = { d = -2.25, f = 1.5, i32 = -7, i64 = 2^40, u32 = 4294967295, u64 = 2^50, s32 = -300, s64 = -2^45,
          f32 = 4000000000, f64 = 2^52, sf32 = -5, sf64 = -2^33, b = true, s = '勇者', by = '\0\255', color = 'GREEN' }
        local back = pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', t))
        for k, v in pairs(t) do is(back[k], v) end
        """)]
    [InlineData("is(pb.encode('kinds.Scalars', { i32 = 0, s = '', b = false, d = 0, color = 'COLOR_NONE', by = '' }), '')")]
    [InlineData("is(pb.encode('kinds.Scalars', { i32 = '12' }), pb.encode('kinds.Scalars', { i32 = 12 })) is(pb.encode('kinds.Scalars', { i32 = 1.9 }), pb.encode('kinds.Scalars', { i32 = 1 }))")]
    [InlineData("is(pb.encode('kinds.Scalars', { nope = 1, [5] = 'x', i32 = 1 }), pb.encode('kinds.Scalars', { i32 = 1 }))")]
    public void Type_mapping(string chunk) => Check(chunk);

    /// <summary>
    /// Lua numbers here are doubles, exact for integers only up to 2^53, so 9007199254740993 (2^53
    /// + 1) comes back as 9007199254740992 unless a string form is chosen. A leading '#' marks such
    /// a string on input, in decimal or hex, and 'abc' without it is refused. With int64_as_string,
    /// small values still arrive as plain numbers: 4294967295 is a number, while 4294967296 becomes
    /// '#4294967296'. Map keys take the same form. When two int64 options are set in turn, the
    /// later one decides.
    /// </summary>
    [Theory]
    [InlineData("is(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { i64 = '#9007199254740993' })).i64, 9007199254740992)")]
    [InlineData("pb.option('int64_as_string') is(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { i64 = '#9007199254740993' })).i64, '#9007199254740993')")]
    [InlineData("is(enc('kinds.Scalars', { u64 = '#0xFFFFFFFFFFFFFFFF' }), '30 FF FF FF FF FF FF FF FF FF 01')")]
    [InlineData("pb.option('int64_as_string') is(dec('kinds.Scalars', '30 FF FF FF FF FF FF FF FF FF 01').u64, '#18446744073709551615')")]
    [InlineData("pb.option('int64_as_hexstring') is(dec('kinds.Scalars', '30 FF FF FF FF FF FF FF FF FF 01').u64, '#0xffffffffffffffff')")]
    [InlineData("pb.option('int64_as_string') is(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { i64 = '#-5000000000' })).i64, '#-5000000000')")]
    [InlineData("pb.option('int64_as_hexstring') is(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { s64 = '#-0x12A05F200' })).s64, '#-0x12a05f200')")]
    [InlineData("pb.option('int64_as_string') local t = pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { i64 = 5, sf64 = -1, u64 = 4294967295 })) is(t.i64, 5) is(t.sf64, -1) is(t.u64, 4294967295)")]
    [InlineData("pb.option('int64_as_string') is(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { f64 = '#4294967296' })).f64, '#4294967296')")]
    [InlineData("pb.option('int64_as_string') pb.option('int64_as_number') is(pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { i64 = 2^60 })).i64, 2^60)")]
    [InlineData("has(err(pb.encode, 'kinds.Scalars', { i64 = 'abc' }), \"number expected for field 'i64', got string\")")]
    [InlineData("pb.option('int64_as_string') local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { big = { ['#8589934592'] = 'x' } })) is(t.big['#8589934592'], 'x')")]
    public void Sixty_four_bit_forms(string chunk) => Check(chunk);

    /// <summary>
    /// Proto3 types get zero values and empty tables by default, while the proto2 type decodes to
    /// an empty table until an option asks for its declared defaults. An encoder drops a value
    /// equal to the declared default: volume = 7 vanishes, but plain = 0 is written as 38 00
    /// because plain declares none. For pb.defaults an explicit nil differs from a missing
    /// argument: it removes the table and returns the old one. Decoding into a given table keeps
    /// its values and appends to its arrays, so { 9 } plus 1 and 2 has three elements.
    /// </summary>
    [Theory]
    [InlineData("local t = pb.decode('kinds.Scalars', '') is(t.d, 0) is(t.i64, 0) is(t.s, '') is(t.by, '') is(t.b, false) is(t.color, 'COLOR_NONE')")]
    [InlineData("local t = pb.decode('kinds.Holder', '') assert(empty(t.packed) and empty(t.names) and empty(t.counts) and empty(t.points) and empty(t.list)) is(t.nested, nil) is(t.maybe, nil) is(t.choice, nil) is(t.text, nil)")]
    [InlineData("assert(empty(pb.decode('legacy2.Settings', '')))")]
    [InlineData("""
        pb.option('use_default_values')
        local t = pb.decode('legacy2.Settings', '')
        is(t.volume, 7) is(t.lang, 'zh') is(t.mode, 'FAST') is(t.ratio, 1.5) is(t.on, true) is(t.big, -5000000000) is(t.raw, 'a\1b')
        is(t.plain, nil) is(t.first, nil) is(t.ids, nil) is(t.child, nil)
        """)]
    [InlineData("""
        pb.option('use_default_metatable')
        local t = pb.decode('legacy2.Settings', pb.fromhex('08 09'))
        is(rawget(t, 'lang'), nil) is(t.lang, 'zh') is(t.volume, 9) is(getmetatable(t), pb.defaults('legacy2.Settings'))
        local s = pb.decode('kinds.Scalars', '') is(rawget(s, 'i32'), nil) is(s.i32, 0)
        """)]
    [InlineData("pb.option('no_default_values') assert(empty(pb.decode('kinds.Scalars', '')))")]
    [InlineData("pb.option('decode_default_array') local t = pb.decode('legacy2.Settings', '') assert(empty(t.ids) and empty(t.packed_ids)) is(t.volume, nil)")]
    [InlineData("pb.option('no_default_values') pb.option('decode_default_array') local t = pb.decode('kinds.Holder', '') assert(empty(t.packed) and empty(t.counts)) is(t.text, nil)")]
    [InlineData("pb.option('decode_default_message') local t = pb.decode('legacy2.Settings', '') assert(empty(t.child)) local h = pb.decode('kinds.Holder', '') is(h.nested.depth, 0) is(h.nested.next, nil) is(h.where, nil)")]
    [InlineData("""
        local d = pb.defaults('legacy2.Settings')
        is(d.volume, 7) is(d.lang, 'zh') is(d.mode, 'FAST') is(d.ratio, 1.5) is(d.on, true) is(d.big, -5000000000) is(d.raw, 'a\1b')
        is(d.plain, nil) is(d.first, nil) is(d.need, nil) is(d.ids, nil) is(d.child, nil)
        is(pb.defaults('legacy2.Settings'), d)
        """)]
    [InlineData("""
        pb.option('use_default_values')
        local mine = { volume = 9 }
        pb.defaults('legacy2.Settings', mine)
        is(pb.defaults('legacy2.Settings'), mine)
        local t = pb.decode('legacy2.Settings', '') is(t.volume, 9) is(t.lang, nil)
        is(pb.defaults('legacy2.Settings', nil), mine)
        is(pb.decode('legacy2.Settings', '').volume, 7)
        """)]
    [InlineData("""
        local am, mm = {}, {}
        is(pb.defaults('*array', am), nil) is(pb.defaults('*map', mm), nil)
        local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { packed = { 1 }, counts = { a = 1 } }))
        is(getmetatable(t.packed), am) is(getmetatable(t.counts), mm) is(getmetatable(t.names), am)
        is(pb.defaults('*array'), am) is(pb.defaults('*array', nil), am) is(pb.defaults('*array'), nil)
        """)]
    [InlineData("is(enc('kinds.Scalars', { i32 = 0 }), '') pb.option('encode_default_values') is(enc('kinds.Scalars', { i32 = 0 }), '18 00')")]
    [InlineData("pb.option('encode_order') is(enc('legacy2.Settings', { volume = 7, need = 1, plain = 0 }), '38 00 58 01') pb.option('encode_default_values') is(enc('legacy2.Settings', { volume = 7, need = 1 }), '08 07 58 01')")]
    [InlineData("is(select(4, pb.field('legacy2.Settings', 'plain')), nil) is(select(4, pb.field('legacy2.Settings', 'volume')), 7) is(select(4, pb.field('legacy2.Settings', 'mode')), 'FAST') is(select(4, pb.field('kinds.Scalars', 's')), '')")]
    [InlineData("""
        local t = { keep = 1, s = 'mine' }
        local r = pb.decode('kinds.Scalars', pb.encode('kinds.Scalars', { i32 = 5 }), t)
        is(r, t) is(t.keep, 1) is(t.i32, 5) is(t.s, 'mine') is(t.d, 0)
        local h = { packed = { 9 } }
        pb.decode('kinds.Holder', pb.encode('kinds.Holder', { packed = { 1, 2 } }), h)
        is(#h.packed, 3) is(h.packed[1], 9) is(h.packed[3], 2)
        """)]
    public void Defaults(string chunk) => Check(chunk);

    /// <summary>
    /// A member of a oneof has presence, so number = 0 is still written as 40 00, whereas an
    /// ordinary proto3 zero would be left out. Decoding also stores the name of the set member
    /// under the oneof's own name, here t.choice. Encoding such a table again must give the same
    /// bytes, so that extra key has to be ignored. pb.field returns two further values, the oneof's
    /// name and index, only for members; a plain field gives five. The optional field maybe keeps
    /// its zero too, but no _maybe key appears.
    /// </summary>
    [Theory]
    [InlineData("local t = dec('kinds.Holder', '3A 02 68 69') is(t.text, 'hi') is(t.choice, 'text') is(t.number, nil)")]
    [InlineData("is(enc('kinds.Holder', { number = 0 }), '40 00') local t = dec('kinds.Holder', '40 00') is(t.number, 0) is(t.choice, 'number')")]
    [InlineData("local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = { x = 1 } })) is(t.choice, 'where') is(t.where.x, 1) is(t.where.y, 0)")]
    [InlineData("pb.option('encode_order') local bytes = pb.encode('kinds.Holder', { text = 'a', packed = { 1 } }) is(pb.encode('kinds.Holder', pb.decode('kinds.Holder', bytes)), bytes)")]
    [InlineData("local n, _, _, _, _, oneof, index = pb.field('kinds.Holder', 'number') is(n, 'number') is(oneof, 'choice') is(index, 1) is(select('#', pb.field('kinds.Holder', 'nested')), 5)")]
    [InlineData("is(enc('kinds.Holder', { maybe = 0 }), '58 00') local t = dec('kinds.Holder', '58 00') is(t.maybe, 0) is(t._maybe, nil) is(pb.decode('kinds.Holder', '').maybe, nil)")]
    public void Oneof(string chunk) => Check(chunk);

    /// <summary>
    /// A map entry travels as a small message with the key as field 1 and the value as field 2: 22
    /// 05 0A 01 61 10 01 is a five-byte entry holding 'a' and 1. Either part may be missing and
    /// then takes its default, so 22 00 decodes to the key '' with value 0, and a missing message
    /// value becomes a point with x and y at 0. Errors name 'key' or 'value' and not the map field.
    /// In the mixed-key cases 'one' is valid, so the number key alone causes the error, whichever
    /// is visited first.
    /// </summary>
    [Theory]
    [InlineData("is(enc('kinds.Holder', { counts = { a = 1 } }), '22 05 0A 01 61 10 01')")]
    [InlineData("local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { points = { [3] = { x = 1, y = 2 }, [-1] = {} } })) is(t.points[3].y, 2) is(t.points[-1].x, 0)")]
    [InlineData("local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { big = { [2^40] = 'x' } })) is(t.big[2^40], 'x')")]
    [InlineData("local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { flags = { [true] = 'RED', [false] = 2 } })) is(t.flags[true], 'RED') is(t.flags[false], 'GREEN')")]
    [InlineData("is(dec('kinds.Holder', '22 00').counts[''], 0) is(dec('kinds.Holder', '22 03 0A 01 61').counts.a, 0) is(dec('kinds.Holder', '22 02 10 05').counts[''], 5)")]
    [InlineData("local p = dec('kinds.Holder', '2A 02 08 03').points[3] is(p.x, 0) is(p.y, 0)")]
    [InlineData("has(err(pb.encode, 'kinds.Holder', { counts = { one = 1, [1] = 1 } }), \"string expected for field 'key', got number\")")]
    [InlineData("has(err(pb.encode, 'TestMap', { map = { one = 1, [1] = 1 } }), \"string expected for field 'key', got number\")")]
    [InlineData("has(err(pb.encode, 'kinds.Holder', { counts = { a = 'x' } }), \"bad field 'value' of '.kinds.Holder.CountsEntry': number expected for field 'value', got string\")")]
    [InlineData("has(err(pb.encode, 'kinds.Holder', { counts = 5 }), \"table expected for a map field 'counts', got number\")")]
    [InlineData("has(err(pb.encode, 'kinds.Holder', { points = { [1] = 'p' } }), \"table expected for field 'value', got string\")")]
    [InlineData("has(err(pb.decode, 'kinds.Holder', pb.fromhex('22 02 08 01')), \"wire type 0 does not match field 'key'\")")]
    public void Maps(string chunk) => Check(chunk);

    /// <summary>
    /// The long list has gaps on purpose: i64 is 0 in each third row and so isn't written, and row
    /// 3 must decode to 0 and not to the -2 of row 2. Two encodings joined end to end decode as one
    /// message, so path continues the given array: 9, then 1, 2 and 3. The metatable's __newindex
    /// raises an error, which means elements must be stored without triggering it. Hooks, default
    /// metatables and error texts have to work for list elements as well: 7A 02 08 80 holds a point
    /// whose x breaks off in mid-varint.
    /// </summary>
    [Theory]
    [InlineData("""
        local rows = {}
        for i = 1, 300 do rows[i] = { i32 = i, s = 'row ' .. i, color = i % 2 == 0 and 'RED' or 'GREEN', i64 = i % 3 == 0 and 0 or -i } end
        local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { rows = rows, path = { { x = 1 }, { y = 2 } } }))
        is(#t.rows, 300) is(t.rows[300].s, 'row 300') is(t.rows[299].color, 'GREEN') is(t.rows[3].i64, 0) is(t.rows[7].i64, -7)
        is(t.rows[1].d, 0) is(t.rows[1].by, '') is(t.rows[1].b, false)
        is(t.path[1].x, 1) is(t.path[1].y, 0) is(t.path[2].y, 2)
        """)]
    [InlineData("""
        pb.option('no_default_values') pb.option('enum_as_value') pb.option('int64_as_string')
        local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { rows = { { color = 'RED', i64 = '#-5000000000' }, {} } }))
        is(t.rows[1].color, 1) is(t.rows[1].i64, '#-5000000000') is(t.rows[1].s, nil) assert(empty(t.rows[2]))
        """)]
    [InlineData("""
        local am = { __newindex = function() error('no') end }
        pb.defaults('*array', am)
        local given = { path = setmetatable({ { x = 9 } }, am) }
        pb.decode('kinds.Holder', pb.encode('kinds.Holder', { path = { { x = 1 }, { x = 2 } }, text = 'between' }) .. pb.encode('kinds.Holder', { path = { { x = 3 } } }), given)
        is(#given.path, 4) is(given.path[1].x, 9) is(given.path[2].x, 1) is(given.path[4].x, 3) is(given.text, 'between')
        """)]
    [InlineData("""
        pb.option('enable_hooks')
        pb.hook('common.Point', function(p) p.seen = true end)
        is(pb.decode('kinds.Holder', pb.encode('kinds.Holder', { path = { {}, {} } })).path[2].seen, true)
        pb.option('use_default_metatable')
        local p = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { path = { { x = 1 } } })).path[1]
        is(rawget(p, 'y'), nil) is(p.y, 0)
        has(err(dec, 'kinds.Holder', '7A 02 08 80'), "invalid data for '.common.Point' at field 'x'") has(err(dec, 'kinds.Holder', '7A 02 0A 00'), "wire type 2 does not match field 'x'")
        """)]
    public void Repeated_messages(string chunk) => Check(chunk);

    /// <summary>
    /// Options come in groups in which the later call replaces the earlier one, as enum_as_name
    /// does after enum_as_value. The enum option also changes defaults: an empty message gives
    /// color 0 instead of 'COLOR_NONE'. encode_order sorts by field number, so d (1), i32 (3) and s
    /// (14) come out in that order although the table lists s first. The loop over names shows only
    /// that they are accepted; what several of them do is checked in the other theories.
    /// </summary>
    [Theory]
    [InlineData("pb.option('enum_as_value') is(dec('kinds.Scalars', '80 01 02').color, 2) is(pb.decode('kinds.Scalars', '').color, 0) pb.option('enum_as_name') is(dec('kinds.Scalars', '80 01 02').color, 'GREEN')")]
    [InlineData("pb.option('encode_order') is(enc('kinds.Scalars', { s = 'a', i32 = 1, d = 1 }), '09 00 00 00 00 00 00 F0 3F 18 01 72 01 61')")]
    [InlineData("has(err(pb.option, 'fast_mode'), \"invalid option 'fast_mode'\")")]
    [InlineData("""
        for _, name in ipairs({ 'enum_as_name', 'enum_as_value', 'int64_as_number', 'int64_as_string', 'int64_as_hexstring',
          'auto_default_values', 'no_default_values', 'use_default_values', 'use_default_metatable', 'disable_hooks',
          'enable_hooks', 'disable_enchooks', 'enable_enchooks', 'no_encode_default_values', 'encode_default_values',
          'no_decode_default_array', 'decode_default_array', 'no_decode_default_message', 'decode_default_message',
          'no_encode_order', 'encode_order' }) do
          pb.option(name)
        end
        """)]
    public void Options(string chunk) => Check(chunk);

    /// <summary>
    /// Registering a hook isn't enough: decode and encode hooks run only after enable_hooks and
    /// enable_enchooks, and can be switched off again without being removed. A returned value
    /// replaces the message, while returning nothing keeps the table with any changes made to it.
    /// pb.hook returns the previous function, and an explicit nil removes it. An encode hook may
    /// itself encode without disturbing the outer output: { i32 = 3 } takes two bytes, so x becomes
    /// 2. A hook that keeps re-entering its own type must end in an error and not in endless
    /// recursion.
    /// </summary>
    [Theory]
    [InlineData("""
        is(pb.hook('common.Point', function(t) t.sum = t.x + t.y end), nil)
        local bytes = pb.encode('kinds.Holder', { where = { x = 1, y = 2 } })
        is(pb.decode('kinds.Holder', bytes).where.sum, nil)
        pb.option('enable_hooks')
        is(pb.decode('kinds.Holder', bytes).where.sum, 3)
        pb.option('disable_hooks')
        is(pb.decode('kinds.Holder', bytes).where.sum, nil)
        """)]
    [InlineData("""
        pb.option('enable_hooks')
        local f = function() return 'P' end
        pb.hook('common.Point', f)
        is(pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = {}, points = { [1] = {} } })).where, 'P')
        is(pb.hook('common.Point'), f) is(pb.hook('common.Point', nil), f) is(pb.hook('common.Point'), nil)
        """)]
    [InlineData("""
        pb.option('enable_hooks')
        pb.hook('kinds.Scalars', function(t) t.seen = true end)
        is(pb.decode('kinds.Scalars', '').seen, true)
        """)]
    [InlineData("""
        pb.encode_hook('common.Point', function(v)
          if type(v) == 'string' then local x, y = v:match('(%d+),(%d+)') return { x = tonumber(x), y = tonumber(y) } end
        end)
        has(err(pb.encode, 'kinds.Holder', { where = '1,2' }), 'table expected')
        pb.option('enable_enchooks')
        local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = '1,2', points = { [7] = '3,4' }, list = {} }))
        is(t.where.x, 1) is(t.where.y, 2) is(t.points[7].y, 4)
        is(pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = { x = 5 } })).where.x, 5)
        """)]
    [InlineData("""
        pb.option('enable_hooks')
        pb.hook('common.Point', function() error('boom') end)
        has(err(pb.decode, 'kinds.Holder', pb.encode('kinds.Holder', { where = {} })), "decode hook of '.common.Point' failed")
        pb.option('enable_enchooks')
        pb.encode_hook('common.Point', function() error('bang') end)
        has(err(pb.encode, 'kinds.Holder', { where = {} }), 'bang')
        """)]
    [InlineData("""
        pb.option('enable_enchooks')
        -- a hook that encodes while the outer encoding is under way, and changes the table it was given
        pb.encode_hook('common.Point', function(v) v.x = #pb.encode('kinds.Scalars', { i32 = 3 }); v.extra = { 1, 2, 3 } end)
        is(pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = { y = 1 } })).where.x, 2)
        """)]
    [InlineData("pb.option('enable_enchooks') pb.encode_hook('common.Point', function(v) return pb.encode('kinds.Holder', { where = v }) end) has(err(pb.encode, 'common.Point', {}), 'nest too deeply')")]
    [InlineData("has(err(pb.hook, 'kinds.Nope', print), \"type 'kinds.Nope' does not exist\") has(err(pb.hook, 'common.Point', 5), 'function expected')")]
    public void Hooks(string chunk) => Check(chunk);

    /// <summary>
    /// Called without an argument, pb.state returns the current state; with an explicit nil it
    /// installs an empty one and returns the one it displaced; with a state it swaps that in and
    /// again returns the displaced one. Types go with the state, so after the swap back
    /// kinds.Scalars is known and partial.UsesMissing isn't. Options go with it too: enum_as_value
    /// set in the old state doesn't affect the new one, which gives 'RED', and applies again once
    /// the old state is restored, giving 1.
    /// </summary>
    [Theory]
    [InlineData("""
        local old = pb.state()
        is(rawequal(pb.state(), old), true)
        is(pb.state(nil), old)
        is(pb.type('kinds.Scalars'), nil)
        assert(pb.load(partial))
        is(select(3, pb.type('partial.UsesMissing')), 'message')
        local fresh = pb.state(old)
        is(select(3, pb.type('kinds.Scalars')), 'message') is(pb.type('partial.UsesMissing'), nil)
        pb.state(fresh) is(pb.type('kinds.Scalars'), nil)
        """)]
    [InlineData("""
        pb.option('enum_as_value')
        local old = pb.state(nil)
        assert(pb.load(kinds))
        is(dec('kinds.Scalars', '80 01 01').color, 'RED')
        pb.state(old)
        is(dec('kinds.Scalars', '80 01 01').color, 1)
        """)]
    [InlineData("has(err(pb.state, 'x'), 'pb state expected') has(err(pb.state, {}), 'pb state expected')")]
    public void States(string chunk) => Check(chunk);

    /// <summary>
    /// pb.load returns success and a 1-based position: one past the end when all is read, or the
    /// start of the record that failed. A type that is referred to but not yet loaded encodes as
    /// empty (0A 00) and decodes to an empty table, and the reference takes effect once a later
    /// load defines it. Unknown fields are skipped, whole groups included: C3 3E opens group 1000
    /// and C4 3E closes it. Repeated numbers are accepted packed or unpacked, whatever the schema
    /// says. Wire type 7 is a mismatch on a known field but invalid on an unknown one.
    /// </summary>
    [Theory]
    [InlineData("local ok, n = pb.load(kinds) is(ok, true) is(n, #kinds + 1)")]
    [InlineData("pb.clear() local ok, n = pb.load(kinds .. '\\255') is(ok, false) is(n, #kinds + 1) is(pb.type('kinds.Scalars'), nil)")]
    [InlineData("local ok, n = pb.load(kinds .. pb.fromhex('0A 02 FF FF')) is(ok, false) is(n, #kinds + 1)")]
    [InlineData("local ok, n = pb.load(pb.fromhex('0A 03 FF FF FF')) is(ok, false) is(n, 1)")]
    [InlineData("pb.clear() is(pb.loadfile(fixtures .. 'kinds.pb'), true) is(select(3, pb.type('kinds.Holder')), 'message') has(err(pb.loadfile, fixtures .. 'none.pb'), 'cannot open')")]
    [InlineData("pb.clear('kinds.Scalars') is(pb.type('kinds.Scalars'), nil) is(select(3, pb.type('kinds.Holder')), 'message') has(err(pb.encode, 'kinds.Scalars', {}), \"type 'kinds.Scalars' does not exist\")")]
    [InlineData("pb.clear('kinds.Holder', 'text') is(pb.field('kinds.Holder', 'text'), nil) is(pb.field('kinds.Holder', 'number'), 'number') is(enc('kinds.Holder', { text = 'x', number = 1 }), '40 01')")]
    [InlineData("pb.clear() is(pb.type('kinds.Holder'), nil) is(pb.type('common.Point'), nil) assert(pb.load(kinds)) is(enc('common.Point', { x = 1 }), '08 01')")]
    [InlineData("""
        pb.clear()
        pb.option('encode_order')
        assert(pb.load(partial))
        is(enc('partial.UsesMissing', { where = { x = 1 }, n = 2, many = { {}, {} } }), '0A 00 10 02 1A 00 1A 00')
        local t = dec('partial.UsesMissing', '0A 02 08 01 10 02')
        assert(empty(t.where)) is(t.n, 2)
        is(pb.type('common.Point'), nil)
        assert(pb.load(kinds))
        is(dec('partial.UsesMissing', '0A 02 08 01').where.x, 1)
        """)]
    [InlineData("is(dec('kinds.Scalars', 'B8 3E 05 18 01').i32, 1) is(dec('kinds.Scalars', 'C3 3E 08 01 C4 3E 18 01').i32, 1) is(dec('kinds.Scalars', 'F9 3E 01 02 03 04 05 06 07 08 18 02').i32, 2)")]
    [InlineData("has(err(dec, 'kinds.Scalars', '70 01'), \"invalid data for '.kinds.Scalars': wire type 0 does not match field 's' (string)\")")]
    [InlineData("has(err(dec, 'kinds.Scalars', '1A 00'), \"wire type 2 does not match field 'i32' (int32)\") has(err(dec, 'kinds.Holder', '50 01'), \"wire type 0 does not match field 'nested' (.kinds.Holder.Nested)\")")]
    [InlineData("is(dec('kinds.Holder', '08 05 08 06').packed[2], 6) local u = dec('kinds.Holder', '12 02 01 02').unpacked is(#u, 2) is(u[2], 2)")]
    [InlineData("has(err(dec, 'kinds.Scalars', 'BF 3E'), 'invalid wire type 7') has(err(dec, 'kinds.Scalars', '1F'), 'wire type 7 does not match') has(err(dec, 'kinds.Scalars', '72 05 61'), \"invalid data for '.kinds.Scalars' at field 's'\")")]
    [InlineData("has(err(dec, 'kinds.Holder', '52 02 08 80'), \"invalid data for '.kinds.Holder.Nested' at field 'depth'\")")]
    [InlineData("has(err(dec, 'kinds.Scalars', 'C4 3E'), 'unexpected end of group') has(err(dec, 'kinds.Scalars', 'C3 3E 08 01'), 'unterminated group')")]
    public void Loading_and_the_wire(string chunk) => Check(chunk);

    /// <summary>
    /// Extensions are read and written under their plain names: level is field 100, so its tag is
    /// 800, the varint A0 06. The schema bytes contain descriptor.proto, which lets kinds be
    /// decoded as a FileDescriptorSet, with custom options shown as ordinary keys. pb.fields lists
    /// an enum in declared order, so BACK=-1 comes last. The chunk that walks pb.types shadows the
    /// global kinds with a local table. Packing by type name takes values in field order, and a nil
    /// skips its field.
    /// </summary>
    [Theory]
    [InlineData("""
        local t = pb.decode('legacy2.Settings', pb.encode('legacy2.Settings', { need = 1, level = 5, tags = { 'a', 'b' }, extra = { note = 'n' } }))
        is(t.level, 5) is(t.tags[2], 'b') is(t.extra.note, 'n') is(t.need, 1)
        local name, number, kind = pb.field('legacy2.Settings', 'level') is(name, 'level') is(number, 100) is(kind, 'int32')
        is(enc('legacy2.Settings', { level = 5 }), 'A0 06 05')
        """)]
    [InlineData("""
        local set = pb.decode('google.protobuf.FileDescriptorSet', kinds)
        local found
        for _, file in ipairs(set.file) do
          if file.name == 'legacy2.proto' then found = file end
        end
        local settings = found.message_type[1]
        is(settings.name, 'Settings') is(settings.options.version, 3)
        for _, field in ipairs(settings.field) do
          if field.name == 'need' then is(field.options.note, 'must be set') end
        end
        """)]
    [InlineData("""
        local names = {}
        for name, value in pb.fields('kinds.Color') do names[#names + 1] = name .. '=' .. value end
        is(table.concat(names, ','), 'COLOR_NONE=0,RED=1,GREEN=2,BACK=-1')
        is(pb.enum('kinds.Color', -1), 'BACK') is(pb.enum('kinds.Color', 'GREEN'), 2) is(pb.enum('kinds.Color', 9), nil)
        """)]
    [InlineData("""
        local kinds = {}
        for name, base, kind in pb.types() do kinds[name] = base .. ':' .. kind end
        is(kinds['.kinds.Holder.CountsEntry'], 'CountsEntry:map') is(kinds['.kinds.Color'], 'Color:enum') is(kinds['.TestMap'], 'TestMap:message')
        is(kinds['.google.protobuf.FieldOptions'], 'FieldOptions:message')
        """)]
    [InlineData("is(pb.typefmt('sint64'), 'J') is(pb.typefmt('J'), 'sint64') is(pb.typefmt('double'), 'F') is(pb.typefmt('fixed32'), 'x') is(pb.typefmt('nope'), nil)")]
    [InlineData("""
        local bytes = pb.pack('common.Point', 1, 2)
        is(bytes, pb.encode('common.Point', { x = 1, y = 2 }))
        local x, y = pb.unpack(bytes, 'common.Point') is(x, 1) is(y, 2)
        is(pb.pack('common.Point', nil, 5), pb.encode('common.Point', { y = 5 }))
        is(pb.tohex(pb.pack('vs', 150, 'hi')), '96 01 02 68 69')
        local v, s = pb.unpack(pb.fromhex('96 01 02 68 69'), 'vs') is(v, 150) is(s, 'hi')
        """)]
    public void Schemas_and_introspection(string chunk) => Check(chunk);

    /// <summary>
    /// In this raw string with two dollar signs, double braces insert a parameter and single braces
    /// stay Lua table constructors. values is pasted as Lua source, so \"1, 'x', false, 7\" serves
    /// both as an argument list and as table contents; it must hold no nil, or #expected would be
    /// unreliable. The same hex must come from the buffer and from pb.pack: for vsbi that is 01,
    /// then 01 78, 00 and 07. The last slice is made from the buffer itself and must have nothing
    /// left after unpacking.
    /// </summary>
    [Theory]
    [InlineData("v", "150", "96 01")]
    [InlineData("d", "1", "01 00 00 00")]
    [InlineData("q", "1", "01 00 00 00 00 00 00 00")]
    [InlineData("s", "'ab'", "02 61 62")]
    [InlineData("b", "true", "01")]
    [InlineData("f", "1.5", "00 00 C0 3F")]
    [InlineData("F", "1", "00 00 00 00 00 00 F0 3F")]
    [InlineData("i", "-1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("j", "-1", "01")]
    [InlineData("u", "4294967295", "FF FF FF FF 0F")]
    [InlineData("x", "4294967295", "FF FF FF FF")]
    [InlineData("y", "-2", "FE FF FF FF")]
    [InlineData("I", "-2", "FE FF FF FF FF FF FF FF FF 01")]
    [InlineData("J", "-2", "03")]
    [InlineData("U", "2^40", "80 80 80 80 80 20")]
    [InlineData("X", "1", "01 00 00 00 00 00 00 00")]
    [InlineData("Y", "-1", "FF FF FF FF FF FF FF FF")]
    [InlineData("vsbi", "1, 'x', false, 7", "01 01 78 00 07")]
    public void Formats_round_trip_through_buffer_and_slice(string format, string values, string hex) => Check($$"""
        local b = buffer.new()
        is(b:pack('{{format}}', {{values}}), b)
        is(b:tohex(), '{{hex}}')
        is(pb.tohex(pb.pack('{{format}}', {{values}})), '{{hex}}')
        local expected, got = { {{values}} }, { slice.new(b:result()):unpack('{{format}}') }
        for i = 1, #expected do is(got[i], expected[i]) end
        local s = slice.new(b)
        s:unpack('{{format}}')
        is(#s, 0)
        """);

    /// <summary>
    /// Brackets in a format write a length before their contents: 'v(vs)' with 10, 1, 'x' gives 0A
    /// 03 01 01 78. With 200 bytes inside, the length itself needs two bytes (C8 01), hence 202 in
    /// all. Positions are 1-based, and after enter '@' counts from the start of the entered part.
    /// In the level case, 82 is the tag, enter reads the length 2, bytes 3 to 4 form the inner
    /// part, and leave returns to the byte 42. A pack that fails must leave the buffer as it was,
    /// even if 'v' was already written.
    /// </summary>
    [Theory]
    [InlineData("local b = buffer.new() b:pack('c', 'ab') is(b:result(), 'ab') is(slice.new('abc'):unpack('c', 2), 'ab')")]
    [InlineData("is(buffer.new():pack('v(vs)', 10, 1, 'x'):tohex(), '0A 03 01 01 78') is(buffer.new():pack('((v))', 1):tohex(), '02 01 01')")]
    [InlineData("local b = buffer.new():pack('v', 1) b:pack('vv#', 2, 3, 2) is(b:tohex(), '01 02 02 03')")]
    [InlineData("local b = buffer.new():pack('(' .. string.rep('v', 200) .. ')', unpack((function() local t = {} for i = 1, 200 do t[i] = 1 end return t end)())) is(#b, 202) is(b:tohex(1, 2), 'C8 01')")]
    [InlineData("local b = buffer.new('ab', 'c') is(#b, 3) is(b:result(2), 'bc') is(b:result(-1), 'c') is(b:tohex(1, 1), '61') is(pb.result(b), 'abc') b:reset('z') is(b:result(), 'z') b:delete() is(#b, 0) has(tostring(b), 'pb.Buffer')")]
    [InlineData("local b = buffer.new('\\1') is(pb.encode('common.Point', { x = 1 }, b), b) is(b:tohex(), '01 08 01') is(pb.decode('common.Point', slice.new(b, 2)).x, 1) is(pb.decode('common.Point', buffer.new(pb.encode('common.Point', { y = 4 }))).y, 4)")]
    [InlineData("""
        local s = slice.new(pb.encode('kinds.Holder', { nested = { depth = 7 } }) .. '\42')
        is(s:level(), 1) is(s:unpack('v'), 82)
        is(s:enter(), s) is(s:level(), 2) is(#s, 2)
        local tag, depth = s:unpack('vv') is(tag, 8) is(depth, 7) is(#s, 0)
        local pos, first, last = s:level(2) is(pos, 5) is(first, 3) is(last, 4)
        local self, level = s:leave() is(self, s) is(level, 1) is(#s, 1) is(s:unpack('v'), 42)
        """)]
    [InlineData("local s = slice.new('abcdef') s:enter(2, 4) is(s:result(), 'bcd') is(#s, 3) is(s:unpack('c', 1), 'b') is(s:unpack('@'), 2) s:leave() is(#s, 6)")]
    [InlineData("local s = slice.new(pb.pack('vvv', 1, 2, 3)) local a, at = s:unpack('v@') is(a, 1) is(at, 2) is(s:unpack('*v', 3), 3) is(s:unpack('+v', -2), 2)")]
    [InlineData("local s = slice.new('abcdef', 2, 3) is(s:result(), 'bc') s:reset('xyz') is(#s, 3) s:delete() is(#s, 0) has(tostring(s), 'pb.Slice') is(pb.result(slice.new('abc', 2)), 'bc')")]
    [InlineData("has(err(slice.new('\\255').unpack, slice.new('\\255'), 'v'), 'invalid data at position 1') has(err(slice.new('ab').unpack, slice.new('ab'), 'c', 5), 'invalid data')")]
    [InlineData("local b = buffer.new('x') has(err(b.pack, b, 'Z'), \"invalid format 'Z'\") has(err(b.pack, b, 'v)', 1), \"unmatched ')'\") has(err(b.pack, b, '(v', 1), \"unmatched '('\") is(b:result(), 'x')")]
    [InlineData("has(err(slice.new('abc').enter, slice.new('abc')), 'invalid data') has(err(buffer.new().pack, buffer.new(), 'v', {}), 'integer expected') has(err(buffer.new().pack, slice.new('a'), 'v', 1), 'pb.Buffer expected')")]
    public void Slices_and_buffers(string chunk) => Check(chunk);

    /// <summary>
    /// conv.encode_float and encode_double return the bit pattern as an integer, so 1.5 gives
    /// 0x3FC00000. The pattern of 1.1 doesn't fit a Lua number exactly, which is why that case sets
    /// int64_as_string first. The 32-bit conversions keep the low bits: 2^32 + 5 gives 5. pb.io
    /// reports failure as nil and a message instead of raising an error, and the case deletes the
    /// file it wrote in the fixtures folder. pb.unsafe can be required, but its decode raises an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("is(conv.encode_sint32(-1), 1) is(conv.decode_sint32(1), -1) is(conv.encode_sint64(-1), 1) is(conv.decode_sint64(3), -2)")]
    [InlineData("is(conv.encode_uint32(-1), 4294967295) is(conv.decode_uint32(2^32 + 5), 5) is(conv.encode_int32(-1), -1) is(conv.decode_int32(4294967295), -1)")]
    [InlineData("is(conv.encode_float(1.5), 0x3FC00000) is(conv.decode_float(0x3FC00000), 1.5) is(conv.encode_double(1), 0x3FF0000000000000) is(conv.decode_double(conv.encode_double(-2.5)), -2.5)")]
    [InlineData("pb.option('int64_as_string') is(conv.encode_double(1.1), '#4607632778762754458') is(conv.decode_double('#4607632778762754458'), 1.1)")]
    [InlineData("""
        local io = require 'pb.io'
        local path = fixtures .. 'io-case.bin'
        is(io.dump(path, 'ab', buffer.new('c')), true)
        is(io.read(path), 'abc')
        os.remove(path)
        local none, message = io.read(fixtures .. 'missing/none.bin') is(none, nil) is(type(message), 'string')
        local failed, why = io.dump(fixtures .. 'missing/none.bin', 'x') is(failed, nil) is(type(why), 'string')
        """)]
    [InlineData("local unsafe = require 'pb.unsafe' has(err(unsafe.decode, 'kinds.Scalars', 0, 0), 'not available on this host')")]
    public void Submodules(string chunk) => Check(chunk);
}
