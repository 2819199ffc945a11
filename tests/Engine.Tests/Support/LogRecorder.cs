namespace Engine.Tests.Support;

/// <summary>Records what the engine logs from now on (attach after the runner is made: a new loop clears log listeners).</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(string Message, LogType Type)> _messages = new();

    public LogRecorder() => EngineLog.MessageReceived += OnMessage;

    public IEnumerable<string> Errors => _messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Message);
    public IEnumerable<string> Warnings => _messages.Where(m => m.Type == LogType.Warning).Select(m => m.Message);

    /// <summary>The error that contains every fragment; fails the test when there is none.</summary>
    public string ErrorWith(params string[] fragments)
    {
        var found = Errors.FirstOrDefault(e => fragments.All(e.Contains));
        Assert.True(found is not null, $"No error with [{string.Join(", ", fragments)}]; errors: [{string.Join(" | ", Errors)}]");
        return found!;
    }

    private void OnMessage(string message, string stack, LogType type) => _messages.Add((message, type));

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
