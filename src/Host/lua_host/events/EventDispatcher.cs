namespace Host.LuaHost.Events;

/// <summary>
/// Callbacks by event id (a value such as an enumeration member). All callbacks of one id take the same arguments:
/// a callback of another kind is not added, and a dispatch reaches an id's callbacks only with their arguments.
/// </summary>
public class EventDispatcher
{
    /// <summary>One chain per id; made at the first registration.</summary>
    protected Dictionary<object, Delegate?>? eventTable;

    public void addEventListener<E>(E eventType, CallBack callback) where E : struct => Add(eventType, callback);
    public void addEventListener<E, T>(E eventType, CallBack<T> callback) where E : struct => Add(eventType, callback);
    public void addEventListener<E, T, U>(E eventType, CallBack<T, U> callback) where E : struct => Add(eventType, callback);
    public void addEventListener<E, T, U, V>(E eventType, CallBack<T, U, V> callback) where E : struct => Add(eventType, callback);

    public void removeEventListener<E>(E eventType, CallBack callback) where E : struct => Remove(eventType, callback);
    public void removeEventListener<E, T>(E eventType, CallBack<T> callback) where E : struct => Remove(eventType, callback);
    public void removeEventListener<E, T, U>(E eventType, CallBack<T, U> callback) where E : struct => Remove(eventType, callback);
    public void removeEventListener<E, T, U, V>(E eventType, CallBack<T, U, V> callback) where E : struct => Remove(eventType, callback);

    public void dispatchEvent<E>(E eventType) where E : struct
    {
        if (Chain(eventType) is CallBack chain) chain();
    }

    public void dispatchEvent<E, T>(E eventType, T arg1) where E : struct
    {
        if (Chain(eventType) is CallBack<T> chain) chain(arg1);
    }

    public void dispatchEvent<E, T, U>(E eventType, T arg1, U arg2) where E : struct
    {
        if (Chain(eventType) is CallBack<T, U> chain) chain(arg1, arg2);
    }

    public void dispatchEvent<E, T, U, V>(E eventType, T arg1, U arg2, V arg3) where E : struct
    {
        if (Chain(eventType) is CallBack<T, U, V> chain) chain(arg1, arg2, arg3);
    }

    private Delegate? Chain(object eventType) =>
        eventTable is not null && eventTable.TryGetValue(eventType, out var chain) ? chain : null;

    private void Add(object eventType, Delegate callback)
    {
        eventTable ??= new Dictionary<object, Delegate?>();
        if (!eventTable.TryGetValue(eventType, out var chain)) eventTable[eventType] = chain = null;
        if (chain is not null && chain.GetType() != callback.GetType()) return;
        // Removed first, so that a callback is never in the chain twice.
        eventTable[eventType] = Delegate.Combine(Delegate.Remove(chain, callback), callback);
    }

    private void Remove(object eventType, Delegate callback)
    {
        if (Chain(eventType) is not { } chain || chain.GetType() != callback.GetType()) return;
        var rest = Delegate.Remove(chain, callback);
        if (rest is null) eventTable!.Remove(eventType);
        else eventTable![eventType] = rest;
    }
}
