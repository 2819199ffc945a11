namespace Engine.UI;

/// <summary>
/// A list of callbacks that a UI control invokes (a click, a new value). A failing callback is logged and
/// the others still run. The list reports what it takes and lets go to <see cref="HeldCallbacks"/>.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        HeldCallbacks.Take(listener);
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) HeldCallbacks.Drop(listener);
    }

    public void RemoveAllListeners()
    {
        var removed = _listeners.ToArray();
        _listeners.Clear();
        foreach (var listener in removed) HeldCallbacks.Drop(listener);
    }

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="UIEvent"/>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        HeldCallbacks.Take(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) HeldCallbacks.Drop(listener);
    }

    public void RemoveAllListeners()
    {
        var removed = _listeners.ToArray();
        _listeners.Clear();
        foreach (var listener in removed) HeldCallbacks.Drop(listener);
    }

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}

/// <inheritdoc cref="UIEvent"/>
public class UIEvent<T1, T2, T3, T4>
{
    private readonly List<Action<T1, T2, T3, T4>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2, T3, T4> listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        HeldCallbacks.Take(listener);
    }

    public void RemoveListener(Action<T1, T2, T3, T4> listener)
    {
        if (_listeners.Remove(listener)) HeldCallbacks.Drop(listener);
    }

    public void RemoveAllListeners()
    {
        var removed = _listeners.ToArray();
        _listeners.Clear();
        foreach (var listener in removed) HeldCallbacks.Drop(listener);
    }

    public void Invoke(T1 a, T2 b, T3 c, T4 d)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(a, b, c, d); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }
}
