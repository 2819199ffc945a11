using Engine.Platform;

namespace Host.Resources.Web;

/// <summary>Callbacks run in the order they were added; one that throws is logged and the rest still run.</summary>
public sealed class CallbackList<T> where T : Delegate
{
    private readonly List<T> _callbacks = new();

    public int Count => _callbacks.Count;

    public void Add(T? callback)
    {
        if (callback is not null) _callbacks.Add(callback);
    }

    public void Invoke(Action<T> call)
    {
        foreach (var callback in _callbacks.ToArray())
        {
            try { call(callback); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    public void Clear() => _callbacks.Clear();
}
