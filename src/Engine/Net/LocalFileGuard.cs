using Engine.Loop;

namespace Engine.Net;

/// <summary>
/// Local files that requests must not read: a request for a file that <see cref="Refuses"/> names ends as a
/// connection error. The host closes files to its scripts this way; the scripts themselves do not see this class.
/// </summary>
public static class LocalFileGuard
{
    private static volatile Func<string, bool>? _refuses;

    static LocalFileGuard() => GameLoop.Created += _ => _refuses = null;

    /// <summary>Called with the file's path on the request's transfer thread; it must be safe to call from any thread.</summary>
    public static Func<string, bool>? Refuses
    {
        get => _refuses;
        set => _refuses = value;
    }
}
