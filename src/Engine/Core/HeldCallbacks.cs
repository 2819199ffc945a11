namespace Engine.Core;

/// <summary>
/// Where listener lists say that they took a callback or let it go, and when they are calling their callbacks.
/// Whoever made a callback (a scripting binding, say) can then free what it keeps alive as soon as no list holds
/// it, rather than when it is collected; but not while a list is calling: a call runs the callbacks there were
/// when it began, one let go meanwhile included.
/// </summary>
public static class HeldCallbacks
{
    private static int _calling;

    public static event Action<Delegate>? Taken;
    public static event Action<Delegate>? Dropped;

    /// <summary>Raised when the last of the lists calling their callbacks has finished.</summary>
    public static event Action? CallsEnded;

    public static bool IsCalling => _calling > 0;

    public static void Take(Delegate callback) => Taken?.Invoke(callback);

    public static void Drop(Delegate callback) => Dropped?.Invoke(callback);

    /// <summary>Marks a list calling its callbacks until the returned scope is disposed: <c>using (HeldCallbacks.Calling()) …</c>.</summary>
    public static CallingScope Calling()
    {
        _calling++;
        return default;
    }

    /// <summary>The span of one list's calls; a struct, so that a call allocates nothing for it.</summary>
    public readonly struct CallingScope : IDisposable
    {
        public void Dispose()
        {
            if (--_calling == 0) CallsEnded?.Invoke();
        }
    }
}
