namespace Engine.Android;

/// <summary>A class on the Android side, reached by its full name, for static calls and fields.</summary>
public sealed class AndroidClass(string className) : AndroidObject
{
    public string ClassName { get; } = className;

    public void CallStatic(string method, params object?[] args) =>
        AndroidBridge.Current.CallStatic(ClassName, method, AndroidBridge.Unwrap(args));

    public T CallStatic<T>(string method, params object?[] args) =>
        AndroidBridge.Wrap<T>(AndroidBridge.Current.CallStatic(ClassName, method, AndroidBridge.Unwrap(args)));

    public T GetStatic<T>(string field) => AndroidBridge.Wrap<T>(AndroidBridge.Current.GetStatic(ClassName, field));

    public void SetStatic<T>(string field, T value) =>
        AndroidBridge.Current.SetStatic(ClassName, field, value is AndroidObject o ? o.Handle : value);

    /// <summary>A class holds no Android reference of its own.</summary>
    public override void Dispose() => GC.SuppressFinalize(this);
}
