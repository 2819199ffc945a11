/*
 * Checks the bridge between Lua scripts and managed code by running small scripts against exported
 * fixture types and comparing what comes back. The constructor binds this assembly to a new Lua
 * state, scripts leave their results in Lua globals or return them, and the tests read those with
 * GetGlobal or Eval. The cases go from member access, overloads and value conversion to delegates,
 * object identity, errors and coroutines. Several also watch the state's reference, delegate and
 * object counts, since a leak or an early release shows there first. The log recorder catches
 * failures that are logged instead of thrown.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Rendering;
using Lua.Binding;
using Lua.Core;
using Lua.Tests.Fixtures;
using TestSupport;

namespace Lua.Tests;

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so Lua globals do not carry over
/// from one to the next. Static members of the fixtures do carry over, because they belong to the
/// process and not to the Lua state.
/// </summary>
public sealed class BindingTests : IDisposable
{
    private readonly LuaState _lua;
    private readonly LogRecorder _log;

    public BindingTests()
    {
        // Nothing in this class steps frames, so the runner is built for the effect of its
        // constructor and not kept.
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        _log = new LogRecorder();
        _lua = new LuaState();
        // The scan of this assembly also picks up its assembly-level export attributes, which is
        // how GameObject gets its name in Lua without being marked itself.
        _lua.Bind(typeof(BindingTests).Assembly);
    }

    public void Dispose()
    {
        // The state closes while the recorder is still in place.
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so LastError is read after DoString has run and
    /// belongs to this script.
    /// </summary>
    private void Run(string code) => Assert.True(_lua.DoString(code, "test"), _lua.LastError);

    /// <summary>
    /// Puts "return " in front of the code, so it takes an expression and not statements. A test
    /// that needs a local variable has to wrap it in a function that is called on the spot.
    /// </summary>
    private T Eval<T>(string code)
    {
        Assert.True(_lua.DoString("return " + code, out T result, "test"), _lua.LastError);
        return result;
    }

    /// <summary>
    /// Dog is used in the first state before the extension class is exported at all. The second
    /// state then scans one assembly more and must still offer Whisper on Dog. The extension is
    /// declared for Animal, so this also goes through inheritance, and the overridden Kind gives
    /// "dog:psst".
    /// </summary>
    [Fact]
    public void Extension_methods_that_a_later_scan_finds_reach_types_whose_members_were_already_built()
    {
        Run("built = Dog.New():Speak()");
        // LateAnimalExtensions has no export attribute of its own. The assembly made here has no
        // types and carries just the attribute that exports it, and the Guid keeps its name unique
        // in the process.
        var later = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LaterExports" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run,
            [new CustomAttributeBuilder(typeof(LuaExportTypeAttribute).GetConstructor([typeof(Type)])!, [typeof(LateAnimalExtensions)])]);
        using var next = new LuaState();
        next.Bind(typeof(BindingTests).Assembly, later);

        Assert.True(next.DoString("return Dog.New():Whisper()", out string whisper, "test"), next.LastError);
        Assert.Equal("dog:psst", whisper);
    }

    [Fact]
    public void Arrays_cross_as_sequences_and_hidden_members_stay_out_of_lua()
    {
        // Lua counts from 1, so w[2] of 'a', 'b', 'c' is 'b', and #w is 3.
        Assert.Equal("3 b", Eval<string>("(function() local w = Calculator.Words('a b c'); return #w .. ' ' .. w[2] end)()"));
        // A hidden member reads as nil, just as a name that does not exist does, and raises no
        // error.
        Assert.True(Eval<bool>("Calculator.Secret == nil and Calculator.HiddenSum == nil"));
    }

    [Fact]
    public void Static_methods_fields_properties_and_constants()
    {
        Assert.Equal(3.5, Eval<double>("Calculator.Add(1, 2.5)"));
        Assert.Equal(42, Eval<double>("Calculator.Answer"));
        Run("Calculator.Counter = 5; Calculator.Greeting = 'hello'");
        Assert.Equal(5, Calculator.Counter);
        Assert.Equal("hello", Eval<string>("Calculator.Greeting"));
        // The property is static and the script has set it to 'hello', so its initial value is put
        // back for whatever runs later in this process.
        Calculator.Greeting = "hi";
        // A nested type is reached under the outer and inner names joined by an underscore.
        Assert.Equal("inside", Eval<string>("Outer_Inner.Where()"));
    }

    /// <summary>
    /// Reading an unknown member gives nil, while writing a property without a setter raises a Lua
    /// error, which pcall turns into false. New picks the constructor by its arguments: with none,
    /// Name keeps its initial empty text.
    /// </summary>
    [Fact]
    public void Constructors_and_instance_members()
    {
        Run("c = Calculator.New('first'); c.Total = 2.5; c.Name = c.Name .. '!'");
        var c = _lua.GetGlobal<Calculator>("c")!;
        Assert.Equal("first!", c.Name);
        Assert.Equal(2.5, c.Total);
        Assert.Equal(7, Eval<double>("c.ReadOnlyValue"));
        Assert.Null(Eval<object>("c.NoSuchMember"));
        Assert.True(_lua.DoString("return pcall(function() c.ReadOnlyValue = 1 end)", out bool setOk));
        Assert.False(setOk);
        Assert.Equal("", Eval<string>("Calculator.New().Name"));
    }

    /// <summary>
    /// Each Describe overload returns a fixed word that tells which one ran. Two arguments leave
    /// just the (int, int) overload. With one argument, the Lua type decides among number, string,
    /// boolean and Calculator.
    /// </summary>
    [Theory]
    [InlineData("c:Describe(1)", "number")]
    [InlineData("c:Describe('x')", "string")]
    [InlineData("c:Describe(true)", "boolean")]
    [InlineData("c:Describe(c)", "calculator")]
    [InlineData("c:Describe(1, 2)", "two")]
    public void Overloads_are_chosen_by_count_then_lua_types(string call, string expected)
    {
        Run("c = Calculator.New()");
        Assert.Equal(expected, Eval<string>(call));
    }

    /// <summary>
    /// The script passes no argument for an out parameter. The return value comes first and the out
    /// values follow in order, so '12' gives true, 12, nil. Double returns void, so its ref value
    /// is its first and sole result: 21 goes in and 42 comes out.
    /// </summary>
    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        Run("c = Calculator.New(); ok, value, err = c:TryParse('12'); bad, _, msg = c:TryParse('zz'); doubled = c:Double(21)");
        Assert.True(_lua.GetGlobal<bool>("ok"));
        Assert.Equal(12, _lua.GetGlobal<double>("value"));
        Assert.Null(_lua.GetGlobal<object>("err"));
        Assert.False(_lua.GetGlobal<bool>("bad"));
        Assert.Equal("not a number: zz", _lua.GetGlobal<string>("msg"));
        Assert.Equal(42, _lua.GetGlobal<double>("doubled"));
    }

    /// <summary>
    /// The number is the declared value and not the position in the enum: Angry is the second
    /// member but crosses as 5. The way back turns 5 into Mood.Angry again.
    /// </summary>
    [Fact]
    public void Enums_cross_as_numbers()
    {
        Assert.Equal(5, Eval<double>("Mood.Angry"));
        Run("c = Calculator.New(); c.Mood = Mood.Angry; m = c.Mood");
        Assert.Equal(Mood.Angry, _lua.GetGlobal<Calculator>("c")!.Mood);
        Assert.Equal(5, _lua.GetGlobal<double>("m"));
    }

    /// <summary>
    /// A colour table without 'a' gets alpha 1. Darker halves r, g and b and leaves alpha alone, so
    /// r = 1 comes back as 0.5 while da stays 1.
    /// </summary>
    [Fact]
    public void Vectors_and_colours_cross_by_value_as_tables()
    {
        Run("""
            c = Calculator.New()
            c.Position = { x = 1, y = 2, z = 3 }
            local v = c:Scale(c.Position, 2)
            sx, sy, sz = v.x, v.y, v.z
            local d = c:Darker({ r = 1, g = 0.5, b = 0 })
            dr, da = d.r, d.a
            """);
        Assert.Equal(new Vector3(1, 2, 3), _lua.GetGlobal<Calculator>("c")!.Position);
        Assert.Equal([2.0, 4.0, 6.0], new[] { "sx", "sy", "sz" }.Select(_lua.GetGlobal<double>));
        Assert.Equal(0.5, _lua.GetGlobal<double>("dr"));
        Assert.Equal(1.0, _lua.GetGlobal<double>("da"));
        Assert.Equal(new Color(0.25f, 0.5f, 1f, 1f), Eval<Color>("{ r = 0.25, g = 0.5, b = 1 }"));
    }

    /// <summary>
    /// A Lua number reaches an object parameter as a double, which Join prints as "1". The omitted
    /// argument of Optional takes its default, so 1 + 10 gives 11. The doubled backslash in Reverse
    /// leaves an escape for Lua to read, so the text has a zero byte in its middle and must not be
    /// cut off there.
    /// </summary>
    [Fact]
    public void Strings_bytes_booleans_nil_params_and_optional_arguments()
    {
        Run("c = Calculator.New()");
        Assert.Equal("中文-1-True", Eval<string>("c:Join('-', '中文', 1, true)"));
        Assert.Equal("", Eval<string>("c:Join(',')"));
        Assert.Equal(11, Eval<double>("c:Optional(1)"));
        Assert.Equal(3, Eval<double>("c:Optional(1, 2)"));
        Assert.True(Eval<bool>("c:Reverse('a\\0b') == 'b\\0a'"));
        Assert.True(Eval<bool>("c:IsNothing(nil)"));
        Assert.Equal("Double", Eval<string>("c:TypeOf(1.5)"));
        Assert.Equal("LuaTable", Eval<string>("c:TypeOf({})"));
    }

    /// <summary>
    /// The function is called after the script that created it has ended, so the stored LuaFunction
    /// has to keep it alive by itself. Its arguments are converted one by one: "x" and 2 are joined
    /// to "x2".
    /// </summary>
    [Fact]
    public void A_lua_function_handed_to_managed_code_is_called_later()
    {
        Run("c = Calculator.New(); c:Keep(function(a, b) got = a .. b end)");
        var c = _lua.GetGlobal<Calculator>("c")!;
        Assert.True(c.Stored!.Call("x", 2));
        Assert.Equal("x2", _lua.GetGlobal<string>("got"));
        // Keep just stores the function, so whoever is done with it disposes it.
        c.Stored.Dispose();
    }

    /// <summary>
    /// Removing an event handler compares delegates, so the binding must hand out an equal delegate
    /// each time the same Lua function crosses. Two additions make 'a' sound twice, one removal
    /// leaves one handler for 'b', and heard ends as "aab".
    /// </summary>
    [Fact]
    public void Delegates_from_the_same_lua_function_are_the_same_so_handlers_can_be_removed()
    {
        Run("""
            c = Calculator.New()
            local function onNotify(m) heard = (heard or '') .. m end
            c:add_Notified(onNotify)
            c:add_Notified(onNotify)
            c:Raise('a')
            c:remove_Notified(onNotify)
            c:Raise('b')
            left = c.HandlerCount
            c:remove_Notified(onNotify)
            gone = c.HandlerCount
            c.Transform = function(x) return x * 3 end
            applied = c:Apply(2)
            """);
        Assert.Equal("aab", _lua.GetGlobal<string>("heard"));
        Assert.Equal(1, _lua.GetGlobal<double>("left"));
        Assert.Equal(0, _lua.GetGlobal<double>("gone"));
        Assert.Equal(6, _lua.GetGlobal<double>("applied"));
        Assert.Equal(_lua.GetGlobal<Calculator>("c")!.Transform, _lua.GetGlobal<Calculator>("c")!.Transform);
    }

    /// <summary>
    /// Each closure captures its own i, so the loop creates 1000 different functions and delegates.
    /// KeepNotify is an ordinary method that overwrites a private field, which gives the binding no
    /// sign that the earlier handler was dropped.
    /// </summary>
    [Fact]
    public void A_delegate_kept_unseen_releases_its_lua_function_once_nothing_holds_it_any_more()
    {
        Run("c = Calculator.New()");
        var before = _lua.OpenReferenceCount;

        // Each kept handler replaces the one before without the binding seeing it: the collector finds them.
        Run("""
            for i = 1, 1000 do c:KeepNotify(function(m) last = m .. i end) end
            c:add_Notified(function(m) kept = m end)
            """);
        // The order matters: a refresh can drop an entry just when the collector has already found
        // its delegate dead.
        CollectManagedGarbage();
        _lua.RefreshDelegateCache();

        // Two handlers are still held, the last one kept and the one added to the event. The range
        // leaves some room for delegates the collector has not reclaimed, yet is far below the
        // 1000 that a leak would show.
        Assert.InRange(_lua.OpenReferenceCount - before, 0, 10);
        Assert.InRange(_lua.DelegateCount, 0, 10);
        // The event's handler must survive the same clean-up that released the others.
        Run("c:Raise('still heard')");
        Assert.Equal("still heard", _lua.GetGlobal<string>("kept"));
    }

    /// <summary>
    /// Here the binding sees each release itself, through the event's remove accessor or the
    /// assignment to the field, so no managed collection and no refresh is needed before counting.
    /// </summary>
    [Fact]
    public void A_function_removed_from_an_event_or_replaced_in_a_field_is_released_at_once()
    {
        Run("c = Calculator.New()");
        var before = _lua.OpenReferenceCount;

        Run("""
            for i = 1, 1000 do
              local function onNotify(m) last = m .. i end
              c:add_Notified(onNotify)
              c:remove_Notified(onNotify)
              c.Transform = function(x) return x + i end
            end
            """);

        // All 1000 event handlers are gone and 999 of the Transform functions were replaced, which
        // leaves one reference. It belongs to the last function, with i = 1000, so Apply(2) gives
        // 1002.
        Assert.Equal(1, _lua.OpenReferenceCount - before);
        Assert.Equal(1002, _lua.GetGlobal<Calculator>("c")!.Apply(2));
    }

    /// <summary>
    /// The counterpart of the release at once: each row drops one use of a function while another
    /// use remains, then calls through the one that remains. Releasing on the first removal would
    /// break the later call.
    /// </summary>
    [Theory]
    // added twice, removed once: the event still holds it
    [InlineData("c:add_Notified(f); c:add_Notified(f); c:remove_Notified(f)", "c:Raise('heard')")]
    // removed from an event it was never added to
    [InlineData("c:add_Notified(f); other:remove_Notified(f)", "c:Raise('heard')")]
    // also handed to a member that keeps it without saying so
    [InlineData("c:add_Notified(f); c:KeepNotify(f); c:remove_Notified(f)", "c:CallKept('heard')")]
    // read back into Lua as a value before it was replaced
    [InlineData("c.Transform = g; local d = c.Transform; c.Transform = nil; c.Transform = d", "got = c:Apply(1) == 1 and 'heard' or 'lost'")]
    public void A_function_that_may_still_be_held_elsewhere_is_not_released(string steps, string call)
    {
        // f records its message in got and g returns its argument, so Apply(1) == 1 shows that g
        // still runs after it was read back and assigned again.
        Run($"c, other = Calculator.New(), Calculator.New(); f = function(m) got = m end; g = function(x) return x end; {steps}");
        Run(call);
        Assert.Equal("heard", _lua.GetGlobal<string>("got"));
        // A delegate whose function fails logs the error and returns a default instead of
        // throwing, so the log is checked along with the result.
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// No Lua variable holds the function, so the field's delegate is all that keeps it alive
    /// through a Lua collection, a managed one and a refresh. Apply(2) giving 3 shows that it still
    /// runs.
    /// </summary>
    [Fact]
    public void A_delegate_still_held_keeps_its_function_across_a_refresh()
    {
        Run("c = Calculator.New(); c.Transform = function(x) return x + 1 end; collectgarbage()");
        CollectManagedGarbage();
        _lua.RefreshDelegateCache();

        Assert.Equal(3, _lua.GetGlobal<Calculator>("c")!.Apply(2));
        Assert.Equal(1, _lua.DelegateCount);
    }

    /// <summary>
    /// The first collection queues the finalizers of dead objects, the wait lets them run, and the
    /// second collection reclaims what they had still been holding.
    /// </summary>
    private static void CollectManagedGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Arguments are numbered without self, so the 1 in New():Keep(1) is argument #1, and a wrong
    /// self has a message of its own. With overloads, the message names the first position where
    /// nothing fits and lists what could stand there: after Describe(1, ...) that is a number at #2
    /// and no value at #3.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Describe2(nil)", "bad argument #1 to 'Describe2' (Calculator expected, got nil)")]
    [InlineData("Calculator.Describe2(Dog.New())", "bad argument #1 to 'Describe2' (Calculator expected, got userdata)")]
    [InlineData("Calculator.Describe2({})", "bad argument #1 to 'Describe2' (Calculator expected, got table)")]
    [InlineData("Calculator.Shout(nil)", "bad argument #1 to 'Shout' (string expected, got nil)")]
    [InlineData("Calculator.New():Keep(1)", "bad argument #1 to 'Keep' (function expected, got number)")]
    [InlineData("Calculator.New():Keep(nil)", "bad argument #1 to 'Keep' (function expected, got nil)")]
    [InlineData("Calculator.New().Keep(nil, print)", "calling 'Keep' on bad self (Calculator expected, got nil)")]
    [InlineData("Calculator.New():Describe({})", "bad argument #1 to 'Describe' (number or string or boolean or Calculator expected, got table)")]
    [InlineData("Calculator.New():Describe(1, 'x')", "bad argument #2 to 'Describe' (number expected, got string)")]
    [InlineData("Calculator.New():Describe(1, 2, 3)", "bad argument #3 to 'Describe' (no value expected, got number)")]
    [InlineData("Calculator.New():Describe()", "bad argument #1 to 'Describe' (number or string or boolean or Calculator expected, got no value)")]
    public void Nil_a_wrong_value_or_no_fitting_overload_is_a_bad_argument_named_as_Lua_names_it(string call, string message)
    {
        // pcall returns false and then the error, and select(2, ...) keeps just the error. It is
        // compared whole, so a script name or position in front of the message would fail the
        // test.
        Assert.True(_lua.DoString($"return select(2, pcall(function() return {call} end))", out string? error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Calculator and Calculator? are the same type at run time and differ in their nullable
    /// annotation alone, so the binding has to read that annotation. Describe2, without it, refuses
    /// nil.
    /// </summary>
    [Fact]
    public void A_parameter_declared_nullable_still_takes_nil()
    {
        Assert.Equal("none", Eval<string>("Calculator.DescribeOrNone(nil)"));
        Assert.Equal("none", Eval<string>("Calculator.EchoOrNone(nil)"));
        Assert.Equal("calculator", Eval<string>("Calculator.DescribeOrNone(Calculator.New())"));
    }

    /// <summary>
    /// The error cannot pass through the delegate to its managed caller, so Apply returns the
    /// default of double, 0, and the message goes to the log.
    /// </summary>
    [Fact]
    public void A_delegate_whose_lua_function_fails_logs_and_returns_the_default()
    {
        Run("c = Calculator.New(); c.Transform = function(x) error('transform failed') end");
        Assert.Equal(0, _lua.GetGlobal<Calculator>("c")!.Apply(1));
        Assert.Contains(_log.Errors, e => e.Contains("transform failed"));
    }

    /// <summary>
    /// Dog hides Speak with a new method and overrides Kind, so the two go through different
    /// lookups: the nearest exported type supplies Speak, and virtual dispatch supplies Kind even
    /// inside the extension for Animal.
    /// </summary>
    [Fact]
    public void Inheritance_and_extension_methods()
    {
        // The value is passed as object, so the binding has to go by its run-time type. Puppy is
        // not exported, which leads it to Dog.
        _lua.SetGlobal<object>("puppy", new Puppy());
        Run("dog = Dog.New(); speak, kind, base, shout = dog:Speak(), dog.Kind, dog:Base(), dog:Shout('hey')");
        Assert.Equal("woof", _lua.GetGlobal<string>("speak"));
        Assert.Equal("dog", _lua.GetGlobal<string>("kind"));
        Assert.Equal("base", _lua.GetGlobal<string>("base"));
        Assert.Equal("dog:HEY", _lua.GetGlobal<string>("shout"));
        Assert.Equal("woof", Eval<string>("puppy:Speak()"));
        Assert.Equal("animal:YO", Eval<string>("Animal.New():Shout('yo')"));
    }

    /// <summary>
    /// rawequal ignores metamethods, so it holds just when both names refer to the very same
    /// userdata. IsNull has to answer true for nil and also for an object that Lua still holds but
    /// the engine has destroyed.
    /// </summary>
    [Fact]
    public void Engine_objects_keep_their_identity_and_IsNull_sees_destruction()
    {
        Run("""
            go = GameObject.New('probe')
            same = rawequal(go, GameObject.Find('probe'))
            GameObject.DestroyImmediate(go)
            destroyed = IsNull(go)
            nilIsNull = IsNull(nil)
            """);
        Assert.True(_lua.GetGlobal<bool>("same"));
        Assert.True(_lua.GetGlobal<bool>("destroyed"));
        Assert.True(_lua.GetGlobal<bool>("nilIsNull"));
        Assert.False(Eval<bool>("IsNull(GameObject.New('alive'))"));
        var go = new GameObject("from C#");
        _lua.SetGlobal("a", go);
        _lua.SetGlobal("b", go);
        Assert.True(Eval<bool>("rawequal(a, b) and a.Name == 'from C#'"));
    }

    [Fact]
    public void Objects_dropped_by_lua_are_released_and_can_come_back()
    {
        var before = _lua.ObjectCount;
        // The second collection is there because Lua finalizes a userdata in one cycle and frees
        // it in a later one.
        Run("for i = 1, 200 do local c = Calculator.New() end; collectgarbage(); collectgarbage()");
        Assert.Equal(before, _lua.ObjectCount);
        var c = new Calculator("kept");
        _lua.SetGlobal("c", c);
        Run("c = nil; collectgarbage(); collectgarbage()");
        // The first userdata for this object has been collected by now, so pushing the object
        // again must give a working one and not the stale entry.
        _lua.SetGlobal("c", c);
        Assert.Equal("kept", Eval<string>("c.Name"));
    }

    /// <summary>
    /// pcall gets the functions themselves, so self is passed by hand: c for Fail, and nil for
    /// Describe to provoke the bad self message. The last call shows that the state still works
    /// after three errors.
    /// </summary>
    [Fact]
    public void Managed_exceptions_and_argument_errors_become_lua_errors_that_pcall_catches()
    {
        Run("c = Calculator.New()");
        Assert.True(_lua.DoString("local ok, err = pcall(c.Fail, c); return err", out string? err));
        Assert.Contains("InvalidOperationException: broken on purpose", err);
        Assert.True(_lua.DoString("local ok, err = pcall(Calculator.Add, 'x', 2); return err", out string? argErr));
        Assert.Contains("bad argument #1 to 'Add' (number expected, got string)", argErr);
        Assert.True(_lua.DoString("local ok, err = pcall(c.Describe, nil, 1); return err", out string? selfErr));
        Assert.Contains("calling 'Describe' on bad self", selfErr);
        Assert.Equal(3, Eval<double>("Calculator.Add(1, 2)"));
    }

    [Fact]
    public void A_lua_error_inside_a_managed_callback_is_caught_on_both_sides()
    {
        // The inner error is caught by the managed call into Lua and reported as false...
        Assert.False(Eval<bool>("Calculator.CallBack(function(v) error('inner ' .. v) end, 7)"));
        Assert.Contains(_log.Errors, e => e.Contains("inner 7"));
        // ...or handed on by the managed code, so that the outer Lua pcall sees it.
        Assert.True(_lua.DoString("local ok, err = pcall(Calculator.CallOrRaise, function() error('deep') end); return err", out string? err));
        Assert.Contains("callback failed", err);
        Assert.Contains("deep", err);
        // Nested: Lua -> C# -> Lua -> C# that throws.
        Assert.False(Eval<bool>("Calculator.CallBack(function() Calculator.New():Fail() end, 0)"));
        // After failures nested across both languages nothing may be left on the Lua stack, or it
        // would grow with each error.
        Assert.Equal(0, _lua.Top);
    }

    /// <summary>
    /// Keep is called inside the coroutine, but the function is called after the coroutine has
    /// finished. The stored reference therefore must not depend on the stack of the coroutine that
    /// made it.
    /// </summary>
    [Fact]
    public void Calls_from_coroutines_use_the_coroutine_stack()
    {
        Run("""
            co = coroutine.wrap(function()
              local c = Calculator.New('co')
              c:Keep(function() return 'kept in coroutine' end)
              coroutine.yield(Calculator.Add(1, 2))
              held = c
              return c.Name
            end)
            first = co()
            second = co()
            """);
        Assert.Equal(3, _lua.GetGlobal<double>("first"));
        Assert.Equal("co", _lua.GetGlobal<string>("second"));
        var c = _lua.GetGlobal<Calculator>("held")!;
        Assert.True(c.Stored!.Call(out string? text));
        Assert.Equal("kept in coroutine", text);
    }

    /// <summary>
    /// The first value from coroutine.resume tells whether the resume itself worked and goes to _.
    /// CallBack doubles 21 to 42 and yields true. The second resume returns false from CallBack,
    /// because the error was caught inside it and did not end the coroutine.
    /// </summary>
    [Fact]
    public void Managed_code_called_from_a_coroutine_can_call_back_into_lua()
    {
        Run("""
            local co = coroutine.create(function()
              local ok = Calculator.CallBack(function(v) inner = v * 2 end, 21)
              coroutine.yield(ok)
              return Calculator.CallBack(function() error('in coroutine') end, 0)
            end)
            _, first = coroutine.resume(co)
            _, second = coroutine.resume(co)
            """);
        Assert.True(_lua.GetGlobal<bool>("first"));
        Assert.Equal(42, _lua.GetGlobal<double>("inner"));
        Assert.False(_lua.GetGlobal<bool>("second"));
        Assert.Equal(0, _lua.Top);
    }
}
