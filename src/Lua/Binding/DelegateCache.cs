using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;
using Lua.Core;
using Lua.References;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// Turns Lua functions into managed delegates. While a delegate made from a Lua function is alive, the same
/// function gives the same delegate of a type (so a handler added to an event can be removed with the same
/// function). The delegate owns the reference to its function, which is released:
/// <list type="bullet">
/// <item>at once, when the last listener list that took the delegate lets it go (lists report to
/// <see cref="HeldCallbacks"/>; events and delegate fields set from Lua are counted here), unless the delegate also
/// went where it may be kept unseen: to a member that neither took nor dropped it, or back to Lua as a value;</item>
/// <item>else once nothing holds the delegate any more: the garbage collector hands the reference back and the
/// next use of the cache (or <see cref="Refresh"/>) releases it. So that collections come in step with the Lua heap
/// those functions keep alive, the cache reports the heap to the collector as memory pressure.</item>
/// </list>
/// A delegate calls its function protected: an error is logged and the delegate returns the default value.
/// </summary>
internal sealed class DelegateCache : IDisposable
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>Heap changes smaller than this are not reported to the collector.</summary>
    private const long PressureStep = 1 << 20;

    private readonly LuaState _state;
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> _cache = new();
    private readonly ConditionalWeakTable<Delegate, Owner> _owners = new();

    /// <summary>Functions of delegates that were collected; filled by finalizers, emptied on the main thread.</summary>
    private readonly ConcurrentQueue<((nint, Type) Key, LuaFunction Function)> _collected = new();

    /// <summary>Delegates handed to the member calls running now, with their count of takes and drops at the hand-over.</summary>
    private readonly List<(Owner Owner, int Moves)> _handedOver = new();
    private int _openCalls;

    /// <summary>Subscriptions made from Lua, by the object whose event it is (the declaring type for a static event).</summary>
    private readonly ConditionalWeakTable<object, Dictionary<(EventInfo, Delegate), int>> _subscriptions = new();

    /// <summary>Delegates let go of while a list was calling, released once it has finished.</summary>
    private readonly List<Delegate> _letGoWhileCalling = new();

    private long _reportedHeap;

    public DelegateCache(LuaState state)
    {
        _state = state;
        HeldCallbacks.Taken += Take;
        HeldCallbacks.Dropped += Drop;
        HeldCallbacks.CallsEnded += ReleaseLetGo;
    }

    /// <summary>Delegates in the cache, the collected ones not yet released included.</summary>
    public int Count => _cache.Count;

    [SuppressMessage("Reliability", "CA2000", Justification = "The function's owner releases it once the delegate is collected.")]
    public Delegate Get(nint L, int idx, Type delegateType)
    {
        ReleaseCollected();
        var key = (lua_topointer(L, idx), delegateType);
        if (_cache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known) && _owners.TryGetValue(known, out var knownOwner))
        {
            HandOver(knownOwner);
            return known;
        }
        // Compiled first: a delegate type that a Lua function cannot stand for must not leave a reference behind.
        var factory = Factories.GetOrAdd(delegateType, Compile);
        var fn = new LuaFunction(_state, L, idx);
        var d = factory(fn);
        var owner = new Owner(this, key, fn);
        _owners.Add(d, owner);
        _cache[key] = new WeakReference<Delegate>(d);
        ReportHeap(L);
        HandOver(owner);
        return d;
    }

    /// <summary>Opened by a member call that takes delegates, before it reads its arguments; returns the mark for <see cref="CloseCall"/>.</summary>
    public int OpenCall()
    {
        _openCalls++;
        return _handedOver.Count;
    }

    /// <summary>A delegate handed to the call that no list took or dropped during it may be kept by the callee.</summary>
    public void CloseCall(int mark)
    {
        for (var i = mark; i < _handedOver.Count; i++)
            if (_handedOver[i].Owner.Moves == _handedOver[i].Moves) _handedOver[i].Owner.Escaped = true;
        _handedOver.RemoveRange(mark, _handedOver.Count - mark);
        _openCalls--;
    }

    /// <summary>A delegate of this cache that Lua receives as a value: from there it may go anywhere.</summary>
    public void Escape(Delegate d)
    {
        if (_owners.TryGetValue(d, out var owner)) owner.Escaped = true;
    }

    /// <summary>A delegate field or property set from Lua: the field lets the old value go and takes the new one.</summary>
    public void Replaced(Delegate? old, Delegate? value)
    {
        if (ReferenceEquals(old, value)) return;
        if (value is not null) Take(value);
        if (old is not null) Drop(old);
    }

    /// <summary>An event handler added from Lua.</summary>
    public void Subscribed(object? target, EventInfo e, Delegate? handler)
    {
        if (handler is null || !_owners.TryGetValue(handler, out _)) return;
        var subscriptions = _subscriptions.GetOrCreateValue(target ?? e.DeclaringType!);
        subscriptions[(e, handler)] = subscriptions.GetValueOrDefault((e, handler)) + 1;
        Take(handler);
    }

    /// <summary>An event handler removed from Lua: it lets go only of what Lua added to that event.</summary>
    public void Unsubscribed(object? target, EventInfo e, Delegate? handler)
    {
        if (handler is null || !_subscriptions.TryGetValue(target ?? e.DeclaringType!, out var subscriptions)) return;
        if (!subscriptions.TryGetValue((e, handler), out var count)) return;
        if (count > 1) subscriptions[(e, handler)] = count - 1;
        else subscriptions.Remove((e, handler));
        Drop(handler);
    }

    /// <summary>Releases the functions of every delegate that was collected and forgets those delegates.</summary>
    public void Refresh()
    {
        ReleaseCollected();
        foreach (var (key, weak) in _cache)
            if (!weak.TryGetTarget(out _)) _cache.Remove(key);
        if (!_state.IsDisposed) ReportHeap(_state.Handle);
    }

    public void Dispose()
    {
        HeldCallbacks.Taken -= Take;
        HeldCallbacks.Dropped -= Drop;
        HeldCallbacks.CallsEnded -= ReleaseLetGo;
        if (_reportedHeap > 0) GC.RemoveMemoryPressure(_reportedHeap);
        _reportedHeap = 0;
    }

    private void HandOver(Owner owner)
    {
        // Outside a member call (a result of a Lua function, an element of a table) nothing tells where it goes.
        if (_openCalls == 0) owner.Escaped = true;
        else _handedOver.Add((owner, owner.Moves));
    }

    private void Take(Delegate d)
    {
        if (!_owners.TryGetValue(d, out var owner)) return;
        owner.Holds++;
        owner.Moves++;
    }

    private void Drop(Delegate d)
    {
        if (!_owners.TryGetValue(d, out var owner)) return;
        owner.Holds--;
        owner.Moves++;
        if (HeldCallbacks.IsCalling) _letGoWhileCalling.Add(d);
        else Release(d, owner);
    }

    private void ReleaseLetGo()
    {
        foreach (var d in _letGoWhileCalling)
            if (_owners.TryGetValue(d, out var owner)) Release(d, owner);
        _letGoWhileCalling.Clear();
    }

    /// <summary>Releases the delegate's function when no list holds the delegate and it went nowhere it may be kept unseen.</summary>
    private void Release(Delegate d, Owner owner)
    {
        if (owner.Holds > 0 || owner.Escaped) return;
        _owners.Remove(d);
        if (_cache.TryGetValue(owner.Key, out var weak) && (!weak.TryGetTarget(out var cached) || ReferenceEquals(cached, d))) _cache.Remove(owner.Key);
        owner.Function.Dispose();
    }

    /// <summary>Tells the collector how big the Lua heap is, which the functions of uncollected delegates may keep alive.</summary>
    private void ReportHeap(nint L)
    {
        var heap = lua_gc(L, LUA_GCCOUNT, 0) * 1024L;
        var change = heap - _reportedHeap;
        if (Math.Abs(change) < PressureStep) return;
        if (change > 0) GC.AddMemoryPressure(change);
        else GC.RemoveMemoryPressure(-change);
        _reportedHeap = heap;
    }

    private void ReleaseCollected()
    {
        while (_collected.TryDequeue(out var item))
        {
            item.Function.Dispose();
            if (_cache.TryGetValue(item.Key, out var weak) && !weak.TryGetTarget(out _)) _cache.Remove(item.Key);
        }
    }

    /// <summary>
    /// Lives exactly as long as its delegate; its finalizer hands the delegate's function back to the cache. It counts
    /// the listener lists holding the delegate and knows whether the delegate went where it may be kept unseen.
    /// </summary>
    private sealed class Owner(DelegateCache cache, (nint, Type) key, LuaFunction function)
    {
        public readonly (nint, Type) Key = key;
        public readonly LuaFunction Function = function;
        public int Holds, Moves;
        public bool Escaped;

        ~Owner()
        {
            if (Function.IsAlive) cache._collected.Enqueue((Key, Function));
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
