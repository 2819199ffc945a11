using System.Collections.Concurrent;

namespace Engine.Android.Desktop;

/// <summary>
/// A class or object of the desktop stand-in: its methods and fields are scripted by whoever plays the
/// Android side. Handlers run on the calling thread; a missing member fails as it would on Android.
/// </summary>
public sealed class StandInObject(string className)
{
    private readonly ConcurrentDictionary<string, Func<object?[], object?>> _methods = new();
    private readonly ConcurrentDictionary<string, Func<object?>> _getters = new();
    private readonly ConcurrentDictionary<string, object?> _fields = new();

    public string ClassName { get; } = className;

    public StandInObject On(string method, Func<object?[], object?> handler)
    {
        _methods[method] = handler;
        return this;
    }

    public StandInObject On(string method, Action<object?[]> handler) => On(method, args => { handler(args); return null; });

    /// <summary>A field read through a getter each time (a live value such as the API level).</summary>
    public StandInObject Field(string name, Func<object?> getter)
    {
        _getters[name] = getter;
        return this;
    }

    public StandInObject Field(string name, object? value)
    {
        _getters.TryRemove(name, out _);
        _fields[name] = value;
        return this;
    }

    internal object? Invoke(string method, object?[] args) =>
        _methods.TryGetValue(method, out var handler)
            ? handler(args)
            : throw new AndroidCallException($"java.lang.NoSuchMethodError: no method {method} in {ClassName}");

    internal object? Read(string field)
    {
        if (_getters.TryGetValue(field, out var getter)) return getter();
        return _fields.TryGetValue(field, out var value)
            ? value
            : throw new AndroidCallException($"java.lang.NoSuchFieldError: no field {field} in {ClassName}");
    }

    internal void Write(string field, object? value) => Field(field, value);

    public override string ToString() => ClassName;
}
