using System.Collections.Concurrent;

namespace Engine.Android.Desktop;

/// <summary>
/// The Android side on a desktop: a registry of scripted classes (the framework's come from
/// <see cref="DesktopAndroidDevice"/>; libraries add their own), a real UI thread, and a record of every call.
/// A class or member nobody scripted fails as on Android, with an <see cref="AndroidCallException"/>.
/// </summary>
public sealed class DesktopAndroidBackend : IAndroidBackend, IDisposable
{
    private readonly ConcurrentDictionary<string, StandInObject> _classes = new();
    private readonly List<AndroidCall> _calls = new();
    private readonly Lock _callsGate = new();

    public DesktopAndroidBackend()
    {
        UiThread = new AndroidUiThread();
        Device = new DesktopAndroidDevice(this);
    }

    public AndroidUiThread UiThread { get; }
    public DesktopAndroidDevice Device { get; }

    /// <summary>The class of that name, made empty on first use.</summary>
    public StandInObject DefineClass(string className) => _classes.GetOrAdd(className, n => new StandInObject(n));

    public bool HasClass(string className) => _classes.ContainsKey(className);

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<AndroidCall> Calls
    {
        get { lock (_callsGate) return _calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (_callsGate) _calls.Clear();
    }

    /// <summary>Sends a message to a scene object from the UI thread, as the Android side does.</summary>
    public void SendMessageFromUiThread(string objectName, string methodName, string message) =>
        UiThread.Post(() => AndroidMessages.SendMessage(objectName, methodName, message));

    public object? CallStatic(string className, string method, object?[] args)
    {
        Record(AndroidCallKind.CallStatic, className, method, args);
        return Class(className).Invoke(method, args);
    }

    public object? GetStatic(string className, string field)
    {
        Record(AndroidCallKind.GetStatic, className, field, []);
        return Class(className).Read(field);
    }

    public void SetStatic(string className, string field, object? value)
    {
        Record(AndroidCallKind.SetStatic, className, field, [value]);
        Class(className).Write(field, value);
    }

    public object? Call(object handle, string method, object?[] args)
    {
        var target = Object(handle);
        Record(AndroidCallKind.Call, target.ClassName, method, args);
        return target.Invoke(method, args);
    }

    public object? Get(object handle, string field)
    {
        var target = Object(handle);
        Record(AndroidCallKind.Get, target.ClassName, field, []);
        return target.Read(field);
    }

    public void Set(object handle, string field, object? value)
    {
        var target = Object(handle);
        Record(AndroidCallKind.Set, target.ClassName, field, [value]);
        target.Write(field, value);
    }

    public void Release(object handle) { }

    private StandInObject Class(string className) =>
        _classes.TryGetValue(className, out var c) ? c : throw new AndroidCallException($"java.lang.ClassNotFoundException: {className}");

    private static StandInObject Object(object handle) =>
        handle as StandInObject ?? throw new AndroidCallException($"not an object of the Android side: {handle}");

    private void Record(AndroidCallKind kind, string className, string member, object?[] args)
    {
        lock (_callsGate) _calls.Add(new AndroidCall(kind, className, member, args, Environment.CurrentManagedThreadId));
    }

    public void Dispose() => UiThread.Dispose();
}
