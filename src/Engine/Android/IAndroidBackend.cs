namespace Engine.Android;

/// <summary>
/// The Android side as the bridge reaches it. Objects on that side are opaque handles; arguments are numbers,
/// booleans, texts, handles, <see cref="AndroidInterfaceProxy"/> implementations and <see cref="AndroidUiAction"/>s.
/// Every member throws <see cref="AndroidCallException"/> when the Android side fails.
/// </summary>
public interface IAndroidBackend
{
    object? CallStatic(string className, string method, object?[] args);
    object? GetStatic(string className, string field);
    void SetStatic(string className, string field, object? value);
    object? Call(object handle, string method, object?[] args);
    object? Get(object handle, string field);
    void Set(object handle, string field, object? value);

    /// <summary>Drops the bridge's reference to an Android-side object.</summary>
    void Release(object handle);
}

/// <summary>A piece of work handed to the Android side to run there (as a runnable).</summary>
public delegate void AndroidUiAction();
