/*
 * Turns reflected members into MemberCallback delegates that work on the Lua stack and return the
 * number of values they pushed. The Register methods hand out ids at once and leave the building
 * to RegisterLazy. A method goes through Compile: ReadArguments fills a CallParts, HoistReads may
 * move the reads into locals, CallAndPush adds the call and the pushes, and WatchDelegates may
 * wrap the result. Getters, setters and indexers have shorter paths of their own. Read and Push
 * choose a conversion from the static type while the tree is built, so that choice costs nothing
 * when Lua calls.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Rendering;
using Lua.Core;
using Lua.Native;
using Lua.References;

namespace Lua.Binding;

/// <summary>
/// Compiles exported members into <see cref="LuaCallback"/>s with expression trees: arguments are read
/// straight from the Lua stack into the parameter types, the member is called directly, and the result
/// and any out or ref parameters are pushed as results in parameter order. A member is compiled on its
/// first call and the compiled delegate then replaces the builder behind its callback id.
/// </summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Instance and Extension calls have their receiver at Lua index 1 and their arguments from 2;
    /// Static and Constructor calls have arguments from 1.
    /// </summary>
    public enum CallKind { Static, Instance, Extension, Constructor }

    /// <summary>
    /// Expression trees bind parameters by object identity, not by name, so bodies and lambdas must
    /// use these same three objects. The nodes are immutable and can be shared by all the trees.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression Receiver = Expression.Parameter(typeof(object), "receiver");

    /// <summary>
    /// The 1 or 0 in the callback info tells whether a receiver comes before the arguments.
    /// </summary>
    public static int Register(Type owner, string name, MethodBase[] overloads, CallKind kind) =>
        RegisterLazy(new(name, kind is CallKind.Instance or CallKind.Extension ? 1 : 0, overloads), () => BuildGroup(owner, name, overloads, kind));

    public static int RegisterGetter(MemberInfo member) =>
        RegisterLazy(new(member.Name, Describe(member).IsStatic ? 0 : 1, []), () => CompileGetter(member));

    /// <summary>
    /// A property passes its set accessor as the info's only overload; a field has no method to
    /// pass.
    /// </summary>
    public static int RegisterSetter(MemberInfo member) =>
        RegisterLazy(new(member.Name, Describe(member).IsStatic ? 0 : 1, member is PropertyInfo { SetMethod: { } set } ? [set] : []), () => CompileSetter(member));

    public static int RegisterIndexGetter(PropertyInfo indexer) => RegisterLazy(new($"{ExportNames.Of(indexer.DeclaringType!)}[]", 1, [indexer.GetMethod!]), () => CompileIndexGetter(indexer));
    public static int RegisterIndexSetter(PropertyInfo indexer) => RegisterLazy(new($"{ExportNames.Of(indexer.DeclaringType!)}[]", 1, [indexer.SetMethod!]), () => CompileIndexSetter(indexer));

    private static int RegisterLazy(CallbackInfo info, Func<MemberCallback> build)
    {
        // The lambda captures this variable, not its value, so it must be declared before Register
        // returns the id. By the time Lua calls the callback, the variable holds the real id.
        var id = 0;
        id = Callbacks.Register((s, L, self) =>
        {
            // If building throws, Replace is not reached and the builder stays in place, so the
            // next call tries again. The first call is also served here, with the delegate just
            // compiled.
            var compiled = build();
            Callbacks.Replace(id, compiled);
            return compiled(s, L, self);
        }, info);
        return id;
    }

    /// <summary>
    /// The first call of any overload compiles the whole group, because OverloadSet needs the
    /// argument types and counts of all of them. A lone overload is called directly, without that
    /// choice.
    /// </summary>
    private static MemberCallback BuildGroup(Type owner, string name, MethodBase[] methods, CallKind kind)
    {
        var overloads = methods.Select(m => Compile(m, kind)).ToList();
        // C# allows new T() for a struct although reflection lists no constructor for it. With
        // only P(int x, int y), MinArgs is 2 and the default is added, so Lua can call New() and
        // New(1, 2). A constructor callable with no arguments makes the addition needless.
        if (kind == CallKind.Constructor && owner.IsValueType && !overloads.Any(o => o.MinArgs == 0))
            overloads.Add(DefaultValueConstructor(owner));
        return overloads.Count == 1 ? overloads[0].Callback : new OverloadSet(overloads.ToArray(), kind).Invoke;
    }

    private static Overload DefaultValueConstructor(Type valueType)
    {
        // The default value is boxed and pushed as an object, whatever the struct; the constant 1
        // is the count of results.
        var body = Expression.Block(Push(Expression.Convert(Expression.New(valueType), typeof(object)), typeof(object)), Expression.Constant(1));
        return new Overload(Expression.Lambda<MemberCallback>(body, S, L, Receiver).Compile(), [], 0, 0);
    }

    private static Overload Compile(MethodBase method, CallKind kind)
    {
        var parameters = method.GetParameters();
        var call = new CallParts();
        ReadArguments(parameters, kind, call);
        // Only instance calls need a separate receiver: an extension method gets it as its first
        // argument, and static methods and constructors have none.
        Expression? self = method is MethodInfo { DeclaringType: { } declaring } && kind == CallKind.Instance ? Self(declaring) : null;
        var subscription = EventOf(method);
        // A subscription uses the receiver and the handler twice, in the accessor call and in the
        // report after it. Locals make sure that both see the same delegate and that the stack is
        // read once.
        if (call.Args.Any(a => typeof(LuaReference).IsAssignableFrom(a.Type)) || subscription is not null) self = HoistReads(call.Args, self, call.Variables, call.Body);
        var results = CallAndPush(method, kind, self, subscription, call);
        // The last expression of a block is its value, so this constant becomes the callback's
        // return value.
        call.Body.Add(Expression.Constant(results));
        // Wrapping comes last so that the reads, the call and the pushes all run while the
        // delegate cache watches. It also adds a local to Variables, so it must run before the
        // block below is built from that list.
        var body = parameters.Any(p => IsDelegate(p.ParameterType)) ? WatchDelegates(call.Body, call.Variables) : call.Body;
        var lambda = Expression.Lambda<MemberCallback>(Expression.Block(typeof(int), call.Variables, body), $"{method.DeclaringType?.Name}.{method.Name}", [S, L, Receiver]);
        return new Overload(lambda.Compile(), call.LuaTypes.ToArray(), call.MinArgs, call.MaxArgs);
    }

    /// <summary>
    /// One compiled call as it is built: its locals and statements, the call's arguments, the out and ref values
    /// pushed after its result, and the argument types and counts that Lua sees.
    /// </summary>
    private sealed class CallParts
    {
        public readonly List<ParameterExpression> Variables = [];
        public readonly List<Expression> Body = [];
        public readonly List<Expression> Args = [];
        /// <summary>
        /// These locals are also passed as the arguments themselves, so that the called method
        /// writes into them.
        /// </summary>
        public readonly List<ParameterExpression> Outputs = [];
        /// <summary>
        /// Holds one type per argument that Lua passes: no entry for the receiver or an out
        /// parameter, and the element type once for a params array.
        /// </summary>
        public readonly List<Type> LuaTypes = [];
        /// <summary>
        /// The receiver is not counted; a params array sets MaxArgs to int.MaxValue.
        /// </summary>
        public int MinArgs, MaxArgs;
    }

    /// <summary>The arguments read from the Lua stack in parameter order; an out parameter takes none, a params array the rest.</summary>
    private static void ReadArguments(ParameterInfo[] parameters, CallKind kind, CallParts call)
    {
        var nullability = new NullabilityInfoContext();
        // Moves on its own, apart from the parameter position, because an out parameter uses no
        // Lua argument. For a static F(int a, out int b, int c), a is read at 1 and c at 2.
        var luaIndex = kind is CallKind.Instance or CallKind.Extension ? 2 : 1;
        var top = Expression.Variable(typeof(int), "top");
        // The argument count is fetched once and before any read, and just for methods whose reads
        // depend on it.
        if (parameters.Any(p => p.IsOptional || IsParams(p)))
        {
            call.Variables.Add(top);
            call.Body.Add(Expression.Assign(top, Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!, L)));
        }

        var start = 0;
        if (kind == CallKind.Extension)
        {
            // The receiver fills parameter 0, so the loop starts at parameter 1 while Lua's index
            // is still 2.
            call.Args.Add(Self(parameters[0].ParameterType));
            start = 1;
        }
        for (var i = start; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            // For bool TryGet(string key, out int value) Lua passes the key and gets back two
            // results, the bool and the value. A ref parameter is read first and returned in the
            // same way.
            if (type.IsByRef)
            {
                var element = type.GetElementType()!;
                var v = Expression.Variable(element, p.Name);
                call.Variables.Add(v);
                call.Outputs.Add(v);
                call.Args.Add(v);
                if (!p.IsOut)
                {
                    // This read is a statement of the body, so it runs before the by-value reads,
                    // which sit in the call's arguments or are hoisted later. With two bad
                    // arguments, the ref one is therefore reported first.
                    call.Body.Add(Expression.Assign(v, Read(element, luaIndex++)));
                    call.LuaTypes.Add(element);
                    call.MinArgs++; call.MaxArgs++;
                }
                continue;
            }
            if (i == parameters.Length - 1 && IsParams(p))
            {
                var element = type.GetElementType()!;
                // Only elements known to be non-nullable refuse nil: params string[] in
                // nullable-aware code does, params string?[] does not. Code without nullable
                // annotations accepts nil.
                var elementTakesNil = nullability.Create(p).ElementType?.ReadState != NullabilityState.NotNull;
                call.Args.Add(Expression.Call(typeof(MemberCompiler).GetMethod(nameof(CollectParams), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(element),
                    S, L, Expression.Constant(luaIndex), top, Expression.Constant(elementTakesNil)));
                // MinArgs stays as it is, since the array may be empty.
                call.LuaTypes.Add(element);
                call.MaxArgs = int.MaxValue;
                continue;
            }
            // As with params elements, a type whose nullability is unknown accepts nil.
            var read = Read(type, luaIndex, takesNil: nullability.Create(p).ReadState != NullabilityState.NotNull);
            // For F(int a, int b = 5), a call with one argument has top 1, so the test 2 <= 1
            // fails and b is 5. An explicit nil counts in top and is therefore read as an
            // argument, not replaced by the default.
            if (p.IsOptional)
                read = Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(luaIndex), top), read, DefaultOf(p));
            else
                call.MinArgs++;
            call.Args.Add(read);
            call.LuaTypes.Add(type);
            call.MaxArgs++;
            luaIndex++;
        }
    }

    /// <summary>
    /// The call itself, then what Lua gets back: the result, the report of an event subscription, and the out and ref
    /// values. Returns how many values are pushed.
    /// </summary>
    private static int CallAndPush(MethodBase method, CallKind kind, Expression? self, EventInfo? subscription, CallParts call)
    {
        var body = call.Body;
        // The order of the arms matters: an instance method is caught by its kind, so the next arm
        // gets static and extension methods, which C# calls alike without a target.
        Expression invoke = method switch
        {
            ConstructorInfo c => Expression.New(c, call.Args),
            MethodInfo m when kind == CallKind.Instance => Expression.Call(self!, m, call.Args),
            MethodInfo m => Expression.Call(m, call.Args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var results = 0;
        if (invoke.Type != typeof(void))
        {
            // The result is held in a local and pushed ahead of the out and ref values, so Lua
            // receives it first.
            var r = Expression.Variable(invoke.Type, "result");
            call.Variables.Add(r);
            body.Add(Expression.Assign(r, invoke));
            body.Add(Push(r, r.Type));
            results++;
        }
        else body.Add(invoke);
        // The report follows the call, so an accessor that throws reports nothing. Compile has
        // hoisted the arguments by now, which makes Args[0] a local and not a second read.
        if (subscription is { } e)
        {
            var report = method.Name.StartsWith("add_", StringComparison.Ordinal) ? nameof(DelegateCache.Subscribed) : nameof(DelegateCache.Unsubscribed);
            body.Add(Expression.Call(Delegates, typeof(DelegateCache).GetMethod(report)!,
                self is null ? Expression.Constant(null) : Expression.Convert(self, typeof(object)), Expression.Constant(e), call.Args[0]));
        }
        // These are pushed after the call, when the method has written its values into the locals.
        foreach (var o in call.Outputs)
        {
            body.Add(Push(o, o.Type));
            results++;
        }
        return results;
    }

    /// <summary>
    /// Reads the receiver and the arguments into locals before the call. A reference read for an earlier argument
    /// has no owner yet when a later read fails, so the failure releases it before the error goes on to Lua.
    /// </summary>
    private static Expression? HoistReads(List<Expression> args, Expression? self, List<ParameterExpression> variables, List<Expression> body)
    {
        // The reads are gathered first and emitted together below, so that one try block covers
        // them all, the receiver included.
        var reads = new List<Expression>();
        var references = new List<ParameterExpression>();
        ParameterExpression Hoist(Expression read)
        {
            var v = Expression.Variable(read.Type);
            variables.Add(v);
            reads.Add(Expression.Assign(v, read));
            if (typeof(LuaReference).IsAssignableFrom(v.Type)) references.Add(v);
            return v;
        }
        var hoistedSelf = self is null ? null : Hoist(self);
        // A by-ref argument is already a local and must remain that very variable, or the method's
        // write would be lost. The others are replaced in the caller's own list, which CallAndPush
        // then uses.
        for (var i = 0; i < args.Count; i++)
            if (args[i] is not ParameterExpression) args[i] = Hoist(args[i]);
        var dispose = typeof(LuaReference).GetMethod(nameof(LuaReference.Dispose))!;
        // A local whose read was never reached is still null and is skipped.
        var release = references.Select(v => (Expression)Expression.IfThen(
            Expression.NotEqual(v, Expression.Constant(null, v.Type)), Expression.Call(v, dispose)));
        // Take F(LuaFunction f, int n) called with a table for n: f is read, the read of n throws,
        // f is disposed and the same error continues. The call itself lies outside this try, so an
        // exception from the member does not release the references here.
        body.Add(Expression.TryCatch(
            Expression.Block(typeof(void), reads),
            Expression.Catch(typeof(Exception), Expression.Block(typeof(void), release.Append(Expression.Rethrow())))));
        return hoistedSelf;
    }

    /// <summary>
    /// Looked up on the calling state at run time, so a callback compiled once can serve several
    /// states with their own caches.
    /// </summary>
    private static MemberExpression Delegates => Expression.Property(S, nameof(LuaState.Delegates));

    /// <summary>
    /// An array counts by its element type, so params Action[] is watched as well.
    /// </summary>
    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t.IsArray ? t.GetElementType() : t);

    /// <summary>The event whose add or remove accessor the method is, when it takes one handler.</summary>
    private static EventInfo? EventOf(MethodBase method)
    {
        // The special-name flag tells a real accessor from an ordinary method that happens to be
        // called add_Something.
        if (!method.IsSpecialName || method.GetParameters().Length != 1) return null;
        // Cuts off 4 or 7 characters: add_Clicked and remove_Clicked both give Clicked.
        var name = method.Name.StartsWith("add_", StringComparison.Ordinal) ? method.Name[4..]
            : method.Name.StartsWith("remove_", StringComparison.Ordinal) ? method.Name[7..] : null;
        return name is null ? null : method.DeclaringType?.GetEvent(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
    }

    /// <summary>
    /// Runs the body between <see cref="DelegateCache.OpenCall"/> and <see cref="DelegateCache.CloseCall"/>, so that the cache
    /// sees whether the delegates handed to the call went into a listener list or may be kept unseen.
    /// </summary>
    private static List<Expression> WatchDelegates(List<Expression> body, List<ParameterExpression> variables)
    {
        // Keeps what OpenCall returned for the matching CloseCall. The finally closes the call
        // even when a read or the member throws, and the value of the try block, the result count,
        // passes through.
        var mark = Expression.Variable(typeof(int), "mark");
        variables.Add(mark);
        return
        [
            Expression.Assign(mark, Expression.Call(Delegates, typeof(DelegateCache).GetMethod(nameof(DelegateCache.OpenCall))!)),
            Expression.TryFinally(Expression.Block(typeof(int), body),
                Expression.Call(Delegates, typeof(DelegateCache).GetMethod(nameof(DelegateCache.CloseCall))!, mark)),
        ];
    }

    private static MemberCallback CompileGetter(MemberInfo member)
    {
        var (isStatic, type, declaring) = Describe(member);
        // A const has no storage to load from, so its value is built into the tree; other fields
        // and properties are read anew on each call.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), type),
            FieldInfo f => Expression.Field(isStatic ? null : Self(declaring), f),
            PropertyInfo p => Expression.Property(isStatic ? null : Self(declaring), p),
            _ => throw new NotSupportedException(member.ToString()),
        };
        var body = Expression.Block(Push(value, type), Expression.Constant(1));
        return Expression.Lambda<MemberCallback>(body, $"get_{member.Name}", [S, L, Receiver]).Compile();
    }

    private static MemberCallback CompileSetter(MemberInfo member)
    {
        var (isStatic, type, declaring) = Describe(member);
        // The setter still exists but throws on every call, so an assignment to a struct's member
        // gives Lua a clear error instead of changing a copy.
        if (!isStatic && declaring.IsValueType)
            return (_, _, _) => throw new LuaException($"cannot set {member.Name}: {ExportNames.Of(declaring)} is a value copied into Lua");
        var target = isStatic ? null : Self(declaring);
        Expression location = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        // The new value is at index 1 for a static member and at 2 behind a receiver. Nil is
        // accepted for reference types here, as Read is not told otherwise.
        var read = Read(type, isStatic ? 1 : 2);
        Expression body = Expression.Block(Expression.Assign(location, read), Expression.Constant(0));
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // A delegate field is a listener list of one: it lets the old value go and takes the new one.
            var old = Expression.Variable(type, "old");
            // The old value has to be taken before the assignment, since Replaced needs both. A
            // write-only property cannot be read, so null stands for its old value.
            var value = Expression.Variable(type, "value");
            var variables = new List<ParameterExpression> { old, value };
            List<Expression> replace =
            [
                Expression.Assign(value, read),
                Expression.Assign(old, member is PropertyInfo { CanRead: false } ? Expression.Default(type) : location),
                Expression.Assign(location, value),
                Expression.Call(Delegates, typeof(DelegateCache).GetMethod(nameof(DelegateCache.Replaced))!, old, value),
                Expression.Constant(0),
            ];
            // WatchDelegates adds its mark to the same list before Block reads it, so one list
            // declares all three locals.
            body = Expression.Block(typeof(int), variables, WatchDelegates(replace, variables));
        }
        return Expression.Lambda<MemberCallback>(body, $"set_{member.Name}", [S, L, Receiver]).Compile();
    }

    /// <summary>
    /// <c>o[key]</c> for a key that names no member: nil for a key of the wrong Lua type (a number key of a
    /// list, say, given a misspelt member name) and for a key that a map does not hold.
    /// </summary>
    private static MemberCallback CompileIndexGetter(PropertyInfo indexer)
    {
        // The receiver is at index 1 and the key at 2. Both go into locals because a map uses them
        // twice, for ContainsKey and for the lookup.
        var keyType = indexer.GetIndexParameters()[0].ParameterType;
        var self = Expression.Variable(indexer.DeclaringType!, "self");
        var key = Expression.Variable(keyType, "key");
        // Pushes nil and counts it as one result; the tree uses this node in two places.
        var nil = Expression.Block(Expression.Call(Native(nameof(LuaNative.lua_pushnil)), L), Expression.Constant(1));
        var contains = indexer.DeclaringType!.GetMethod("ContainsKey", [keyType]);
        Expression found = Expression.Block(Push(Expression.Property(self, indexer, key), indexer.PropertyType), Expression.Constant(1));
        // Without ContainsKey, as for a list, the indexer itself deals with a key out of range.
        // For a map, a missing key takes the nil branch and the indexer is not called.
        if (contains is not null) found = Expression.Condition(Expression.Call(self, contains, key), found, nil);
        // The key's Lua type is tested before anything is read, because Read would raise an error
        // where nil is wanted.
        var body = Expression.Block(typeof(int), [self, key],
            Expression.Condition(KeyFits(keyType),
                Expression.Block(Expression.Assign(self, Self(indexer.DeclaringType!)), Expression.Assign(key, Read(keyType, 2)), found),
                nil));
        return Expression.Lambda<MemberCallback>(body, $"get_{indexer.DeclaringType!.Name}[]", [S, L, Receiver]).Compile();
    }

    private static MemberCallback CompileIndexSetter(PropertyInfo indexer)
    {
        var keyType = indexer.GetIndexParameters()[0].ParameterType;
        // For list[0] = x the key 0 is at index 2 and x at 3. Unlike the getter, there is no test
        // of the key's type first, so a key that does not fit raises the error of Read.
        var body = Expression.Block(
            Expression.Assign(Expression.Property(Self(indexer.DeclaringType!), indexer, Read(keyType, 2)), Read(indexer.PropertyType, 3)),
            Expression.Constant(0));
        return Expression.Lambda<MemberCallback>(body, $"set_{indexer.DeclaringType!.Name}[]", [S, L, Receiver]).Compile();
    }

    /// <summary>Whether the key at index 2 has the Lua type that the indexer's key type is read from.</summary>
    private static Expression KeyFits(Type keyType)
    {
        // Numbers and enums need a Lua number. A string key also takes a number, which Lua can
        // convert to text. Other key types pass here and are judged by Read.
        var luaType = Expression.Call(Native(nameof(LuaNative.lua_type)), L, Expression.Constant(2));
        if (IsNumeric(keyType) || keyType.IsEnum) return Expression.Equal(luaType, Expression.Constant(LuaNative.LUA_TNUMBER));
        if (keyType == typeof(string))
            return Expression.OrElse(Expression.Equal(luaType, Expression.Constant(LuaNative.LUA_TSTRING)), Expression.Equal(luaType, Expression.Constant(LuaNative.LUA_TNUMBER)));
        return Expression.Constant(true);
    }

    /// <summary>
    /// A write-only property has no get accessor, so the set accessor then tells whether it is
    /// static.
    /// </summary>
    private static (bool IsStatic, Type Type, Type Declaring) Describe(MemberInfo member) => member switch
    {
        FieldInfo f => (f.IsStatic, f.FieldType, f.DeclaringType!),
        PropertyInfo p => ((p.GetMethod ?? p.SetMethod)!.IsStatic, p.PropertyType, p.DeclaringType!),
        _ => throw new NotSupportedException(member.ToString()),
    };

    private static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    private static Expression DefaultOf(ParameterInfo p)
    {
        // Null covers both = null and the default of a struct; DBNull and Missing mean that the
        // parameter is optional without a stated value. For int? x = 5 reflection gives a plain
        // int, which differs from the parameter's type and is converted.
        var value = p.DefaultValue;
        var type = p.ParameterType;
        if (value is null or DBNull or Missing) return Expression.Default(type);
        return value.GetType() == type ? Expression.Constant(value, type) : Expression.Convert(Expression.Constant(value), type);
    }

    private static T[] CollectParams<T>(LuaState s, nint L, int first, int top, bool takesNil)
    {
        // With first 2 and top 4 the array gets three values, from indices 2, 3 and 4; with top 1
        // it is empty, not null.
        if (top < first) return [];
        var values = new T[top - first + 1];
        for (var i = 0; i < values.Length; i++)
        {
            // Nil is refused here for reference types alone; for value types the decision is left
            // to CheckValue.
            if (!takesNil && !typeof(T).IsValueType) LuaArgs.CheckNotNil(L, first + i, typeof(T));
            values[i] = (T)LuaArgs.CheckValue(s, L, first + i, typeof(T))!;
        }
        return values;
    }

    // ---- reading arguments ----

    /// <summary>
    /// The receiver, the object behind argument 1 that the trampoline has read; for reference types the cast is
    /// inlined (a shared generic check costs a runtime lookup).
    /// </summary>
    private static Expression Self(Type type)
    {
        if (type.IsValueType)
            return Expression.Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.CheckSelfValue))!.MakeGenericMethod(type), L, Receiver);
        // The cast gives null both for a missing receiver and for one of another type, so one test
        // catches both, and BadSelf supplies the exception to throw.
        var self = Expression.Variable(type, "self");
        return Expression.Block(type, [self],
            Expression.Assign(self, Expression.TypeAs(Receiver, type)),
            Expression.IfThen(Expression.Equal(self, Expression.Constant(null, type)),
                Expression.Throw(Expression.Call(Arg(nameof(LuaArgs.BadSelf)), L, Expression.Constant(type)))),
            self);
    }

    /// <summary>
    /// Looks up by name alone, so a method used this way needs to be the only public one of its
    /// name in LuaArgs: GetMethod throws when it finds overloads.
    /// </summary>
    private static MethodInfo Arg(string name) => typeof(LuaArgs).GetMethod(name)!;

    /// <summary>
    /// Reads argument <paramref name="index"/> as <paramref name="type"/>. A parameter of a reference type that is not
    /// declared nullable (<paramref name="takesNil"/> false) refuses nil as a wrong type; a whole-number parameter
    /// refuses a number it cannot hold.
    /// </summary>
    private static Expression Read(Type type, int index, bool takesNil = true)
    {
        // The order of the tests matters: vectors, enums, integers and decimal are value types too
        // and must be caught before the general value type case.
        var idx = Expression.Constant(index);
        if (type == typeof(double)) return Expression.Call(Arg(nameof(LuaArgs.CheckNumber)), L, idx);
        // Read as a double and then narrowed to float.
        if (type == typeof(float)) return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.CheckNumber)), L, idx), type);
        if (type == typeof(bool)) return Expression.Call(Arg(nameof(LuaArgs.CheckBoolean)), L, idx);
        if (type == typeof(string))
            return Expression.Call(Arg(takesNil ? nameof(LuaArgs.CheckString) : nameof(LuaArgs.CheckStringNotNil)), L, idx);
        if (type == typeof(Vector2)) return Expression.Call(Arg(nameof(LuaArgs.CheckVector2)), L, idx);
        if (type == typeof(Vector3)) return Expression.Call(Arg(nameof(LuaArgs.CheckVector3)), L, idx);
        if (type == typeof(Vector4)) return Expression.Call(Arg(nameof(LuaArgs.CheckVector4)), L, idx);
        if (type == typeof(Quaternion)) return Expression.Call(Arg(nameof(LuaArgs.CheckQuaternion)), L, idx);
        if (type == typeof(Color)) return Expression.Call(Arg(nameof(LuaArgs.CheckColor)), L, idx);
        // An enum is read as its underlying integer, with that type's range: a byte-based enum
        // goes through CheckInteger for byte before the cast.
        if (type.IsEnum) return Expression.Convert(ReadInteger(Enum.GetUnderlyingType(type), idx), type);
        if (LuaArgs.IsInteger(type)) return ReadInteger(type, idx);
        if (type == typeof(decimal)) return Expression.Call(Arg(nameof(LuaArgs.CheckDecimal)), L, idx);
        // CheckValue returns an object, so the conversion unboxes it.
        if (type.IsValueType) return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.CheckValue)), S, L, idx, Expression.Constant(type)), type);
        // Arrays and lists may also come as Lua tables: those go through the converting check.
        if (type != typeof(object) && type != typeof(Type) && !type.IsAssignableFrom(typeof(Type)) && !typeof(Delegate).IsAssignableFrom(type) &&
            type != typeof(LuaFunction) && type != typeof(LuaTable) && type != typeof(byte[]) && Sequences.ElementOf(type) is null)
            return ReadObject(type, idx, takesNil);
        // The types left here need more than a cast. Those that can hold a Type object, such as
        // MemberInfo, end in CheckObject with the sequences.
        Expression read = type == typeof(byte[]) ? Expression.Call(Arg(nameof(LuaArgs.CheckBytes)), L, idx)
            : type == typeof(LuaFunction) ? Expression.Call(Arg(nameof(LuaArgs.CheckFunction)), S, L, idx)
            : type == typeof(LuaTable) ? Expression.Call(Arg(nameof(LuaArgs.CheckTable)), S, L, idx)
            : type == typeof(object) ? Expression.Call(Arg(nameof(LuaArgs.ToAny)), S, L, idx)
            : typeof(Delegate).IsAssignableFrom(type) ? Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.CheckDelegate)), S, L, idx, Expression.Constant(type)), type)
            : Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.CheckObject)), S, L, idx, Expression.Constant(type)), type);
        if (takesNil) return read;
        // The nil check runs before the read, so no reference is created for an argument that is
        // going to be refused.
        return Expression.Block(Expression.Call(Arg(nameof(LuaArgs.CheckNotNil)), L, idx, Expression.Constant(type)), read);
    }

    private static Expression ReadInteger(Type type, Expression idx) =>
        Expression.Call(typeof(LuaArgs).GetMethod(nameof(LuaArgs.CheckInteger))!.MakeGenericMethod(type), L, idx);

    /// <summary>An object parameter: the cast is inlined, as for the receiver (a reflective type test costs a few nanoseconds per argument).</summary>
    private static Expression ReadObject(Type type, Expression idx, bool takesNil)
    {
        var value = Expression.Variable(type, "arg");
        // The cast gives null for nil and for an object of another type. When nil is allowed,
        // IsNil tells them apart: nil yields null, a wrong object throws. It is asked only after a
        // failed cast, so a good argument does not pay for it.
        Expression wrong = Expression.Equal(value, Expression.Constant(null, type));
        if (takesNil) wrong = Expression.AndAlso(wrong, Expression.Not(Expression.Call(Arg(nameof(LuaArgs.IsNil)), L, idx)));
        return Expression.Block(type, [value],
            Expression.Assign(value, Expression.TypeAs(Expression.Call(Arg(nameof(LuaArgs.ObjectAt)), S, L, idx), type)),
            Expression.IfThen(wrong, Expression.Throw(Expression.Call(Arg(nameof(LuaArgs.BadObject)), L, idx, Expression.Constant(type)))),
            value);
    }

    /// <summary>
    /// Enums are not included; KeyFits and Push test for them separately.
    /// </summary>
    internal static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal) || t == typeof(nint);

    // ---- pushing results ----

    private static MethodInfo Native(string name) => typeof(LuaNative).GetMethod(name)!;
    private static MethodInfo Conv(string name) => typeof(LuaConvert).GetMethod(name)!;

    /// <summary>
    /// Decides by the declared type, not the run-time one: a string returned as object goes through
    /// PushObject at the end.
    /// </summary>
    private static Expression Push(Expression value, Type type)
    {
        if (type == typeof(double)) return Expression.Call(Native(nameof(LuaNative.lua_pushnumber)), L, value);
        if (type == typeof(bool))
            return Expression.Call(Native(nameof(LuaNative.lua_pushboolean)), L, Expression.Condition(value, Expression.Constant(1), Expression.Constant(0)));
        if (type == typeof(string)) return Expression.Call(Conv(nameof(LuaConvert.PushString)), L, value);
        if (type == typeof(Vector2)) return Expression.Call(Conv(nameof(LuaConvert.PushVector2)), L, value);
        if (type == typeof(Vector3)) return Expression.Call(Conv(nameof(LuaConvert.PushVector3)), L, value);
        if (type == typeof(Vector4)) return Expression.Call(Conv(nameof(LuaConvert.PushVector4)), L, value);
        if (type == typeof(Quaternion)) return Expression.Call(Conv(nameof(LuaConvert.PushQuaternion)), L, value);
        if (type == typeof(Color)) return Expression.Call(Conv(nameof(LuaConvert.PushColor)), L, value);
        // Goes through the underlying integer to a double, so a member with value 3 reaches Lua as
        // the number 3.
        if (type.IsEnum)
            return Expression.Call(Native(nameof(LuaNative.lua_pushnumber)), L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(double)));
        if (IsNumeric(type)) return Expression.Call(Native(nameof(LuaNative.lua_pushnumber)), L, Expression.Convert(value, typeof(double)));
        // Expression trees do not box on their own, so a struct is converted to object explicitly;
        // a reference is passed as it is.
        return Expression.Call(Conv(nameof(LuaConvert.PushObject)), S, L, type.IsValueType ? Expression.Convert(value, typeof(object)) : value);
    }
}
