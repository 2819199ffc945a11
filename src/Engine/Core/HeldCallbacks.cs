namespace Engine;

/// <summary>
/// Where listener lists say that they took a callback or let it go. Whoever made the callback (a scripting binding,
/// say) can then free what the callback keeps alive as soon as no list holds it, rather than when it is collected.
/// </summary>
public static class HeldCallbacks
{
    public static event Action<Delegate>? Taken;
    public static event Action<Delegate>? Dropped;

    public static void Take(Delegate callback) => Taken?.Invoke(callback);

    public static void Drop(Delegate callback) => Dropped?.Invoke(callback);

    /// <summary>Drops every single callback of a combined delegate.</summary>
    public static void DropAll(Delegate? callbacks)
    {
        if (callbacks is null || Dropped is null) return;
        foreach (var callback in callbacks.GetInvocationList()) Drop(callback);
    }
}
