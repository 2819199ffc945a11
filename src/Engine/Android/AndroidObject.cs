/*
 * Forwards instance calls and field access to the current Android backend, turning wrapper
 * arguments into raw handles on the way out and converting typed results on the way back.
 */
namespace Engine.Android;

/// <summary>A reference to an object on the Android side. Dispose it when done: that releases the Android reference.</summary>
public class AndroidObject : IDisposable
{
    private object? _handle;

    internal AndroidObject(object handle) => _handle = handle;

    /// <summary>
    /// Leaves the handle null for AndroidClass, which works by class name; the inherited Call, Get
    /// and Set throw ObjectDisposedException there.
    /// </summary>
    protected AndroidObject() { }

    internal object Handle => _handle ?? throw new ObjectDisposedException(nameof(AndroidObject));

    public void Call(string method, params object?[] args) => AndroidBridge.Current.Call(Handle, method, AndroidBridge.Unwrap(args));

    public T Call<T>(string method, params object?[] args) =>
        AndroidBridge.Wrap<T>(AndroidBridge.Current.Call(Handle, method, AndroidBridge.Unwrap(args)));

    public T Get<T>(string field) => AndroidBridge.Wrap<T>(AndroidBridge.Current.Get(Handle, field));

    public void Set<T>(string field, T value) =>
        AndroidBridge.Current.Set(Handle, field, value is AndroidObject o ? o.Handle : value);

    public virtual void Dispose()
    {
        var handle = _handle;
        // Cleared before the release, so a repeated Dispose releases nothing, even if Release
        // threw.
        _handle = null;
        if (handle is not null) AndroidBridge.Current.Release(handle);
        GC.SuppressFinalize(this);
    }
}
