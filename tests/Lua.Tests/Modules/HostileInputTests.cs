/*
 * Feeds the pb and struct modules, and functions registered with the binding, input that could
 * corrupt memory or end the process, and requires an ordinary Lua result or error instead. The
 * constructor loads two descriptor sets and builds one odd schema and one very deep table, which
 * the rows refer to as Lua globals. ErrorOf runs an expression under pcall and returns its error
 * text, and most tests end with a small sum to show that the state still works. Further tests time
 * failing finalizers to fall due during a call, and one sweeps the module functions with mixed
 * arguments.
 */
using Engine.Headless;
using Engine.Platform;
using Lua.Core;
using Lua.References;

namespace Lua.Tests.Modules;

/// <summary>
/// Inputs that scripts must not be able to turn into a dead process: each call has to come back as a
/// Lua error that pcall catches, with the state still usable afterwards.
/// </summary>
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// Built anew for each row, so a row that clears or replaces the loaded schemas cannot affect
    /// the next one.
    /// </summary>
    private readonly LuaState _lua;

    public HostileInputTests()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _lua = new LuaState();
        // The bytes of both compiled descriptor sets become Lua globals, so rows can load them
        // again later, even from inside a hook. The two files must be in the output folder next to
        // the tests.
        _lua.SetGlobal("descriptors", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game.pb")));
        _lua.SetGlobal("kinds", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "kinds.pb")));
        // The names here are globals on purpose, because rows run as separate scripts. The odd
        // schema is made by encoding a descriptor set with pb itself, so pb.encode must already
        // work for that. deep is a chain of 1000 nested child tables, used to reach the encoder's
        // limit on nesting.
        Assert.True(_lua.DoString("""
            pb = require 'pb'; struct = require 'struct'
            slice = require 'pb.slice'; buffer = require 'pb.buffer'; conv = require 'pb.conv'; unsafe = require 'pb.unsafe'
            assert(pb.load(descriptors)); assert(pb.load(kinds))
            -- a schema no compiler would write: a map entry keyed by a double
            evil = pb.encode('google.protobuf.FileDescriptorSet', { file = { { name = 'evil.proto', package = 'evil', message_type = { {
              name = 'Evil',
              field = { { name = 'm', number = 1, label = 'LABEL_REPEATED', type = 'TYPE_MESSAGE', type_name = '.evil.Evil.MEntry' } },
              nested_type = { { name = 'MEntry', options = { map_entry = true }, field = {
                { name = 'key', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_DOUBLE' },
                { name = 'value', number = 2, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32' } } } } } } } } })
            assert(pb.load(evil))
            deep = {}
            local t = deep
            for _ = 1, 1000 do t.child = {}; t = t.child end
            """, "setup"), _lua.LastError);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns null when the call succeeds, which the caller treats as a failed test. The call is
    /// placed after "return", so it must be an expression, and rows with several statements wrap
    /// them in a function. DoString itself must succeed, because pcall is expected to catch the
    /// error inside the script.
    /// </summary>
    private string? ErrorOf(string call)
    {
        Assert.True(_lua.DoString($"local ok, e = pcall(function() return {call} end); return (not ok) and tostring(e) or nil", out string? error, "hostile"), _lua.LastError);
        return error;
    }

    /// <summary>
    /// Some rows are about calls that must survive and not fail, such as a hook that clears, swaps
    /// or reloads the schema in the middle of an operation. To fit the same test, they end in "and
    /// error(...)" or "or error(...)", which raises a known word once the operation has come back.
    /// In the 'reloaded' row the asserts run first, so that word appears just when the decoded
    /// values were right as well.
    /// </summary>
    [Theory]
    // a number key in a map<string, int32>: once converted in place by the encoder, lua_next lost its place
    [InlineData("pb.encode('game.Player', { stats = { one = 1, [1] = 1 } })", "string expected for field 'key', got number")]
    [InlineData("pb.encode('game.Player', { stats = { [1] = 1, [2] = 2, [3] = 3, x = 1 } })", "string expected for field 'key', got number")]
    [InlineData("pb.encode('TestMap', { map = { one = 1, [1] = 1 } })", "string expected for field 'key', got number")]
    [InlineData("pb.encode('game.Player', { stats = { one = 'x' } })", "number expected for field 'value', got string")]
    [InlineData("pb.encode('game.Node', deep)", "nests too deeply")]
    [InlineData("pb.decode('game.Node', (function() local s = '' for _ = 1, 200 do s = pb.pack('vs', 10, s) end return s end)())", "nest too deeply")]
    [InlineData("pb.decode('evil.Evil', pb.fromhex('0A 09 09 00 00 00 00 00 00 F8 7F'))", "cannot be a table key")]
    [InlineData("pb.decode('kinds.Holder', pb.fromhex('0A FF FF FF FF 0F'))", "runs past the end")]
    [InlineData("pb.decode('kinds.Holder', pb.fromhex('0A 80 80 80 80 80 80 80 80 80 80 01'))", "varint")]
    [InlineData("(function() pb.option('enable_hooks'); pb.hook('common.Point', function() pb.clear() end); return pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = {}, text = 'x' })) end)() and error('cleared')", "cleared")]
    [InlineData("(function() pb.option('enable_enchooks'); pb.encode_hook('common.Point', function() pb.state(nil); collectgarbage(); collectgarbage('restart') end); return pb.encode('kinds.Holder', { where = {}, points = { [1] = {}, [2] = {} } }) end)() and error('swapped')", "swapped")]
    [InlineData("(function() pb.option('enable_hooks'); pb.hook('common.Point', function(t) return pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = {} })) end); return pb.decode('common.Point', '') end)()", "nest too deeply")]
    [InlineData("(function() pb.option('enable_hooks'); pb.hook('common.Point', function(p) pb.load(kinds); pb.encode('kinds.Scalars', { i32 = 1 }); pb.clear('kinds.Holder') end); local t = pb.decode('kinds.Holder', pb.encode('kinds.Holder', { where = {}, path = { {}, {} }, text = 'x', nested = { depth = 1 } })); assert(t.text == 'x' and t.nested.depth == 1 and #t.path == 2) end)() or error('reloaded')", "reloaded")]
    [InlineData("pb.state(io.stdout)", "pb.State expected")]
    [InlineData("pb.defaults('kinds.Holder', 5)", "table expected")]
    [InlineData("pb.decode('kinds.Holder', '', 5)", "table expected")]
    [InlineData("pb.encode('kinds.Holder', {}, 5)", "pb.Buffer expected")]
    [InlineData("slice.new('abc'):unpack('c', -1)", "invalid data")]
    [InlineData("slice.unpack(buffer.new(), 'v')", "pb.Slice expected")]
    [InlineData("buffer.pack(slice.new(''), 'v', 1)", "pb.Buffer expected")]
    [InlineData("buffer.new():pack('#', 99)", "out of the buffer")]
    [InlineData("buffer.new():pack(string.rep('(', 40))", "too deeply")]
    [InlineData("slice.new(string.rep('\\1', 5000)):unpack(string.rep('v', 5000))", "too many results")]
    [InlineData("slice.new('a'):unpack('*v', 99)", "position out of the data")]
    [InlineData("conv.encode_int32({})", "integer expected")]
    [InlineData("unsafe.use('x')", "not available")]
    [InlineData("pb.encode('game.Player', { stats = { [true] = 1 } })", "string expected for field 'key', got boolean")]
    [InlineData("pb.encode('game.Player', { name = 5 })", "string expected for field 'name', got number")]
    [InlineData("pb.encode('game.Player', { bag = { 1, 2 } })", "got number")]
    [InlineData("pb.encode('game.Player', 'not a table')", "table expected")]
    [InlineData("pb.encode(nil, {})", "string expected")]
    [InlineData("pb.encode({}, {})", "string expected")]
    [InlineData("pb.decode('game.Player', {})", "")]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255')", "")]
    [InlineData("pb.decode('game.Player', '\\74\\200\\1')", "")]
    [InlineData("pb.decode('game.Node', string.rep('\\10\\255\\255\\3', 1000))", "")]
    [InlineData("pb.load(nil)", "string expected")]
    [InlineData("pb.type(nil)", "string expected")]
    [InlineData("pb.field('game.Player', nil)", "string expected")]
    [InlineData("pb.fields(nil)", "string expected")]
    [InlineData("pb.enum(nil, 1)", "string expected")]
    [InlineData("pb.defaults(nil)", "string expected")]
    [InlineData("pb.defaults('game.Nope')", "type not found: 'game.Nope'")]
    [InlineData("pb.tohex({})", "string expected")]
    [InlineData("pb.fromhex('zz')", "invalid hex digit")]
    [InlineData("pb.fromhex(print)", "string expected")]
    [InlineData("struct.pack('i', 'x')", "number expected")]
    [InlineData("struct.pack('i')", "number expected")]
    [InlineData("struct.pack('Q', 1)", "invalid format option 'Q'")]
    [InlineData("struct.pack('!3i', 1)", "alignment")]
    [InlineData("struct.pack('i99999999999', 1)", "")]
    [InlineData("struct.pack({}, 1)", "string expected")]
    [InlineData("struct.unpack('i', 'ab')", "too short")]
    [InlineData("struct.unpack('i', 'abcd', -10)", "")]
    [InlineData("struct.unpack('i', 'abcd', 1e300)", "")]
    [InlineData("struct.unpack('c0', 'abcd')", "c0")]
    [InlineData("struct.unpack('s', 'abcd')", "unfinished string")]
    [InlineData("struct.unpack(string.rep('b', 5000), string.rep('x', 5000))", "too many results")]
    [InlineData("struct.size('s')", "undefined sizes")]
    [InlineData("struct.size(nil)", "string expected")]
    public void Each_hostile_call_is_a_catchable_lua_error(string call, string message)
    {
        // The text is matched as a part and not as a whole, because Lua and the modules may put a
        // position or function name around it.
        var error = ErrorOf(call);
        Assert.NotNull(error);
        Assert.Contains(message, error);
        // If the script fails, the expression gives 0 and not 3, so one assertion covers both a
        // failed call and a wrong result.
        Assert.Equal(3, _lua.DoString("return 1 + 2", out double three) ? three : 0);
    }

    /// <summary>
    /// The two values of each row are pasted into the script, the first as a function and the
    /// second as the items of a table that unpack turns back into arguments. Each call is valid on
    /// its own, so an error in it can come just from a finalizer.
    /// </summary>
    [Theory]
    [InlineData("struct.pack", "'i', 1")]
    [InlineData("struct.unpack", "'i', '\\1\\0\\0\\0'")]
    [InlineData("pb.encode", "'game.Item', { name = 'x' }")]
    [InlineData("pb.decode", "'game.Item', '\\18\\1x'")]
    public void A_failing_finalizer_due_during_a_module_call_does_not_kill_the_process(string function, string arguments)
    {
        // Garbage with finalizers that raise, and a collector that runs a whole cycle at its next
        // step: the first allocation inside the call is where those finalizers would fall due.
        Assert.True(_lua.DoString($$"""
            local f, args = {{function}}, { {{arguments}} }
            collectgarbage()
            collectgarbage('stop')
            for _ = 1, 50 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() error('finalizer') end
            end
            collectgarbage('setstepmul', 1000000)
            collectgarbage('restart')
            local ok, e = pcall(f, unpack(args))
            collectgarbage('setstepmul', 200)
            for _ = 1, 60 do pcall(collectgarbage) end
            -- the collector waits for the managed code to return: a finalizer's error may end the call,
            -- but only once it is back in C
            assert(ok or tostring(e):find('finalizer'), e)
            """, "finalizers"), _lua.LastError);
        Assert.Equal(3, _lua.DoString("return 1 + 2", out double three) ? three : 0);
    }

    /// <summary>Managed functions that allocate on the Lua heap in each of the ways the binding does.</summary>
    private static readonly Dictionary<string, LuaCallback> Allocating = new()
    {
        ["a string"] = static (s, L) => { s.Push("text made by managed code"); return 1; },
        ["a number read as text"] = static (s, L) => { s.Push(s.To<string>(1) + "!"); return 1; },
        ["a vector"] = static (s, L) => { s.Push(new System.Numerics.Vector3(1, 2, 3)); return 1; },
        ["a vector argument"] = static (s, L) => { s.Push((double)s.To<System.Numerics.Vector3>(2).X); return 1; },
        ["an object"] = static (s, L) => { s.PushObject(new List<int>()); return 1; },
        ["a string after a call into Lua"] = static (s, L) =>
        {
            // The third argument is the busy function, which creates 100 tables, so the Lua heap
            // is in use just before the string is pushed. The reference is disposed before that
            // push.
            using (var f = (LuaFunction)s.ToObject(3)!) f.Call();
            s.Push("text after the call");
            return 1;
        },
    };

    /// <summary>
    /// Rows carry the names and not the delegates, and the test looks each one up in the table, so
    /// a new entry there becomes a row by itself.
    /// </summary>
    public static TheoryData<string> AllocatingKinds => new(Allocating.Keys);

    /// <summary>The same for a function of the binding: its managed code allocates as module code does.</summary>
    [Theory]
    [MemberData(nameof(AllocatingKinds))]
    public void A_failing_finalizer_due_during_a_bound_call_does_not_kill_the_process(string kind)
    {
        // The callbacks read fixed positions, and the script passes the same three arguments to
        // each: 5 at 1, the vector at 2 and the function at 3. The number read as text thus gives
        // "5!", and the vector argument gives its x, 1.
        _lua.RegisterFunction("allocate", Allocating[kind]);
        // The same recipe of 50 failing proxies and a collector due for a whole cycle, but around
        // a registered function. The call beforehand matters: without it, what the binding builds
        // in Lua on first use could set off the finalizers early, outside the allocation that is
        // meant to be tested.
        Assert.True(_lua.DoString("""
            local vector, busy = { x = 1, y = 2, z = 3 }, function() local t = {} for i = 1, 100 do t[i] = {} end end
            allocate(5, vector, busy) -- once beforehand, so that the call under test builds nothing of its own in Lua
            collectgarbage()
            collectgarbage('stop')
            for _ = 1, 50 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() error('finalizer') end
            end
            collectgarbage('setstepmul', 1000000)
            collectgarbage('restart')
            local ok, e = pcall(allocate, 5, vector, busy)
            collectgarbage('setstepmul', 200)
            for _ = 1, 60 do pcall(collectgarbage) end
            assert(ok or tostring(e):find('finalizer'), e)
            """, "bound"), _lua.LastError);
        Assert.Equal(3, _lua.DoString("return 1 + 2", out double three) ? three : 0);
    }

    /// <summary>
    /// The collector is held back while managed code runs, so the binding has to put back the state
    /// it found and not simply switch it on. If allocate() restarted it, the 1000 dropped tables
    /// could be collected, and the memory count might not rise above the earlier one.
    /// </summary>
    [Fact]
    public void A_collector_the_scripts_stopped_stays_stopped_across_bound_calls()
    {
        _lua.RegisterFunction("allocate", Allocating["a string"]);
        Assert.True(_lua.DoString("""
            collectgarbage('stop')
            allocate()
            local before = collectgarbage('count')
            for _ = 1, 1000 do local t = {} end
            assert(collectgarbage('count') > before, 'the collector ran')
            collectgarbage('restart')
            """, "stopped"), _lua.LastError);
    }

    /// <summary>
    /// The helper builds a descriptor set with one message that has the given field. The first
    /// refers to oneof 3 although none is declared, so the load must fail as a whole: bad.Bad stays
    /// unknown and kinds.Scalars stays loaded. A field number of -5 is a different matter, as it
    /// loads, and then encoding and decoding with it must not raise an error.
    /// </summary>
    [Fact]
    public void An_inconsistent_descriptor_set_loads_nothing_and_keeps_what_was_loaded() => Assert.True(_lua.DoString("""
            local function set(field)
              return pb.encode('google.protobuf.FileDescriptorSet', { file = { { name = 'bad.proto', package = 'bad',
                message_type = { { name = 'Bad', field = { field } } } } } })
            end
            local ok, n, message = pb.load(set({ name = 'x', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32', oneof_index = 3 }))
            assert(ok == false and n == 1 and message:find('inconsistent descriptor'), tostring(message))
            assert(pb.type('bad.Bad') == nil and select(3, pb.type('kinds.Scalars')) == 'message')
            assert(pb.load(set({ name = 'y', number = -5, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32' })))
            assert(pcall(pb.encode, 'bad.Bad', { y = 1 }))
            assert(pcall(pb.decode, 'bad.Bad', pb.encode('bad.Bad', { y = 1 })))
            """, "inconsistent"), _lua.LastError);

    /// <summary>Every function of every module, with argument lists of every Lua type: any outcome but a dead process.</summary>
    [Fact]
    public void Every_module_function_survives_every_kind_of_argument()
    {
        // The list starts with nil, so its length is given in n, because # is not reliable with
        // holes. Each function gets every pair of the 18 values, the second one repeated as third
        // argument, which makes 324 calls. One table raises errors from its own metamethods, so
        // failures inside a callback are covered too. 'clear' and 'state' are skipped, as they act
        // on the loaded schemas themselves. The final count guards against a sweep that found next
        // to no functions.
        Assert.True(_lua.DoString("""
            local modules = { pb = pb, struct = struct, slice = slice, buffer = buffer, conv = conv, unsafe = unsafe }
            local t = setmetatable({}, { __index = function() error('index') end, __len = function() error('len') end })
            local values = { n = 18, nil, 0, -1, 1e308, 0/0, 'game.Player', '', '\255\0\1', {}, { 1, 'x', {} }, t, print, true,
              coroutine.create(print), slice.new('\8\1'), buffer.new('\8'), pb.state(), 'v(s)#' }
            local calls = 0
            for _, m in pairs(modules) do
              for name, f in pairs(m) do
                if type(f) == 'function' and name ~= 'clear' and name ~= 'state' then
                  for i = 1, values.n do
                    for j = 1, values.n do
                      pcall(f, values[i], values[j], values[j])
                      calls = calls + 1
                    end
                  end
                end
              end
            end
            assert(calls > 1000)
            """, "sweep"), _lua.LastError);
        // The results of the calls are ignored, so this sum and the fact that the process still
        // runs are what the sweep proves.
        Assert.Equal(3, _lua.DoString("return 1 + 2", out double three) ? three : 0);
    }
}
