using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// Turns Lua functions into managed delegates. While a delegate made from a Lua function is alive, the same
/// function gives the same delegate of a type (so a handler added to an event can be removed with the same
/// function). The delegate owns the reference to its function: once nothing holds the delegate any more, the
/// garbage collector hands the reference back and the next use of the cache (or <see cref="Refresh"/>) releases it.
/// A delegate calls its function protected: an error is logged and the delegate returns the default value.
/// </summary>
internal sealed class DelegateCache
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    private readonly LuaState _state;
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> _cache = new();
    private readonly ConditionalWeakTable<Delegate, Owner> _owners = new();

    /// <summary>Functions of delegates that were collected; filled by finalizers, emptied on the main thread.</summary>
    private readonly ConcurrentQueue<((nint, Type) Key, LuaFunction Function)> _collected = new();

    public DelegateCache(LuaState state) => _state = state;

    /// <summary>Delegates in the cache, the collected ones not yet released included.</summary>
    public int Count => _cache.Count;

    public Delegate Get(nint L, int idx, Type delegateType)
    {
        ReleaseCollected();
        var key = (lua_topointer(L, idx), delegateType);
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        // Compiled first: a delegate type that a Lua function cannot stand for must not leave a reference behind.
        var factory = Factories.GetOrAdd(delegateType, Compile);
        var fn = new LuaFunction(_state, L, idx);
        var d = factory(fn);
        _owners.Add(d, new Owner(this, key, fn));
        _cache[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>Releases the functions of every delegate that was collected and forgets those delegates.</summary>
    public void Refresh()
    {
        ReleaseCollected();
        foreach (var (key, weak) in _cache)
            if (!weak.TryGetTarget(out _)) _cache.Remove(key);
    }

    private void ReleaseCollected()
    {
        while (_collected.TryDequeue(out var item))
        {
            item.Function.Dispose();
            if (_cache.TryGetValue(item.Key, out var weak) && !weak.TryGetTarget(out _)) _cache.Remove(item.Key);
        }
    }

    /// <summary>Lives exactly as long as its delegate; its finalizer hands the delegate's function back to the cache.</summary>
    private sealed class Owner(DelegateCache cache, (nint, Type) key, LuaFunction function)
    {
        ~Owner()
        {
            if (function.IsAlive) cache._collected.Enqueue((key, function));
        }
    }

    private static readonly MethodInfo BeginMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Begin), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo FinishMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.Finish), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ReadResultMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.ReadResult), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo PushMethod = typeof(LuaConvert).GetMethod(nameof(LuaConvert.Push))!;

    /// <summary>
    /// Builds <c>fn => (args) => { L = fn.Begin(out s, out top); if (L == 0) return default; push args;
    /// Finish(...) and ReadResult(...) }</c> for the delegate's own signature.
    /// </summary>
    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Delegate {delegateType.Name} has ref or out parameters; Lua functions cannot stand for it.");

        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var state = Expression.Variable(typeof(LuaState), "s");
        var top = Expression.Variable(typeof(int), "top");
        var L = Expression.Variable(typeof(nint), "L");
        var returnType = invoke.ReturnType;
        var hasResult = returnType != typeof(void);
        var result = hasResult ? Expression.Variable(returnType, "result") : null;
        var exit = Expression.Label(returnType, "exit");

        var body = new List<Expression>
        {
            Expression.Assign(L, Expression.Call(fn, BeginMethod, state, top)),
            Expression.IfThen(Expression.Equal(L, Expression.Constant((nint)0)), hasResult ? Expression.Return(exit, Expression.Default(returnType)) : Expression.Return(exit)),
        };
        foreach (var a in args) body.Add(Expression.Call(PushMethod.MakeGenericMethod(a.Type), state, L, a));
        var finish = Expression.Call(FinishMethod, state, L, top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0));
        if (hasResult)
        {
            body.Add(Expression.IfThen(
                Expression.IsTrue(finish),
                Expression.Call(ReadResultMethod.MakeGenericMethod(returnType), state, L, top, result!)));
            body.Add(Expression.Label(exit, result!));
        }
        else
        {
            body.Add(finish);
            body.Add(Expression.Label(exit));
        }
        var variables = hasResult ? new[] { state, top, L, result! } : new[] { state, top, L };
        var inner = Expression.Lambda(delegateType, Expression.Block(returnType, variables, body), args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}
