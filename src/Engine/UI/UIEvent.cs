using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A list of callbacks that a UI control invokes (a click, a new value). A failing callback is logged and
/// the others still run. The list reports what it takes and lets go to <see cref="HeldCallbacks"/>.
/// </summary>
public class UIEvent
{
    private readonly Listeners<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke() => _listeners.Invoke(static listener => listener());
}

/// <inheritdoc cref="UIEvent"/>
public class UIEvent<T>
{
    private readonly Listeners<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T value)
    {
        if (_listeners.Count > 0) _listeners.Invoke(listener => listener(value));
    }
}

/// <inheritdoc cref="UIEvent"/>
public class UIEvent<T1, T2, T3, T4>
{
    private readonly Listeners<Action<T1, T2, T3, T4>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2, T3, T4> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T1, T2, T3, T4> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T1 a, T2 b, T3 c, T4 d)
    {
        if (_listeners.Count > 0) _listeners.Invoke(listener => listener(a, b, c, d));
    }
}

/// <summary>The callbacks of a UI event. An invocation calls those there were when it began.</summary>
internal sealed class Listeners<T> where T : Delegate
{
    private readonly List<T> _listeners = new();

    public int Count => _listeners.Count;

    public void Add(T listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        HeldCallbacks.Take(listener);
    }

    public void Remove(T listener)
    {
        if (_listeners.Remove(listener)) HeldCallbacks.Drop(listener);
    }

    public void Clear()
    {
        var removed = _listeners.ToArray();
        _listeners.Clear();
        foreach (var listener in removed) HeldCallbacks.Drop(listener);
    }

    public void Invoke(Action<T> call)
    {
        if (_listeners.Count == 0) return;
        var listeners = _listeners.ToArray();
        using (HeldCallbacks.Calling())
        {
            foreach (var listener in listeners)
            {
                try { call(listener); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
    }
}
