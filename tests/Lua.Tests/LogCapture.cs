/*
 * Gathers the text of Error and Exception messages from the static engine log, from construction
 * until Dispose, which has to run to unhook the handler the log holds.
 */
using Engine;

namespace Lua.Tests;

/// <summary>Collects the engine log's errors while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    public List<string> Errors { get; } = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
