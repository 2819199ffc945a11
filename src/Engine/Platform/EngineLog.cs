using System.Diagnostics;
using Engine.Core;

namespace Engine.Platform;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine's log: every message goes to the console and to <see cref="MessageReceived"/> with its stack text,
/// unless logging is off or the filter holds it back.
/// </summary>
public static class EngineLog
{
    /// <summary>A message with its stack text (the exception's trace, or the caller's stack for errors).</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static bool Enabled { get; set; } = true;

    /// <summary>The least severe type that passes: <see cref="LogType.Log"/> lets everything through, <see cref="LogType.Error"/> only errors and exceptions.</summary>
    public static LogType Filter { get; set; } = LogType.Log;

    /// <summary>Console output can be switched off (benchmarks, noisy tests).</summary>
    public static bool WriteToConsole { get; set; } = true;

    [ThreadStatic] private static bool _dispatching;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    // The caller's stack is costly to take: only when a listener will receive it.
    public static void LogError(object? message) =>
        Write(LogType.Error, message?.ToString() ?? "Null", WillDispatch(LogType.Error) ? new StackTrace(1, false).ToString() : null);
    public static void LogException(Exception e, EngineObject? context = null) =>
        Write(LogType.Exception, context is null ? $"{e.GetType().Name}: {e.Message}" : $"{e.GetType().Name}: {e.Message} ({context.Name})", e.ToString());

    /// <summary>Severity rank: a message passes when its rank is at least the filter's.</summary>
    private static int Rank(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        LogType.Assert => 2,
        LogType.Error => 3,
        _ => 4,
    };

    public static bool IsLogTypeAllowed(LogType type) => Rank(type) >= Rank(Filter);

    private static bool WillDispatch(LogType type) => Enabled && IsLogTypeAllowed(type) && !_dispatching && MessageReceived is not null;

    private static readonly object ConsoleLock = new();

    private static void Write(LogType type, string message, string? stack)
    {
        if (!Enabled || !IsLogTypeAllowed(type)) return;
        if (WriteToConsole)
        {
            lock (ConsoleLock)
                (type is LogType.Error or LogType.Exception ? Console.Error : Console.Out).WriteLine($"[{type}] {message}");
        }
        // A listener that logs from inside its own handler must not recurse without end.
        if (_dispatching) return;
        var handlers = MessageReceived;
        if (handlers is null) return;
        _dispatching = true;
        try
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<string, string, LogType>)d)(message, stack ?? "", type); }
                catch (Exception e) { Console.Error.WriteLine($"[Exception] log listener failed: {e.Message}"); }
            }
        }
        finally { _dispatching = false; }
    }

    internal static void Reset()
    {
        MessageReceived = null;
        Enabled = true;
        Filter = LogType.Log;
        WriteToConsole = true;
    }
}
