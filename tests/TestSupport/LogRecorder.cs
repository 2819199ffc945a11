using Engine.Loop;
using Engine.Platform;

namespace TestSupport;

/// <summary>
/// Records what the engine logs from now on. A new frame loop drops the log's listeners: make the recorder after
/// the runner, or <see cref="Attach"/> it again after a new one. Messages may arrive from any thread.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    private readonly List<(string Message, LogType Type)> _entries = new();
    private readonly List<double> _times = new();

    public LogRecorder() => Attach();

    /// <summary>Every message so far, oldest first.</summary>
    public (string Message, LogType Type)[] Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>Every message so far with the loop's real time at which it came.</summary>
    public (string Message, double At)[] Timed
    {
        get { lock (_entries) return _entries.Zip(_times, (e, at) => (e.Message, at)).ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);
    public IEnumerable<string> Warnings => Of(LogType.Warning);
    public IEnumerable<string> Exceptions => Of(LogType.Exception);

    public IEnumerable<string> Of(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    /// <summary>The error that contains every fragment; fails the test when there is none.</summary>
    public string ErrorWith(params string[] fragments)
    {
        var found = Errors.FirstOrDefault(e => fragments.All(e.Contains));
        Assert.True(found is not null, $"No error with [{string.Join(", ", fragments)}]; errors: [{string.Join(" | ", Errors)}]");
        return found!;
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
            _times.Clear();
        }
    }

    /// <summary>Listens to the log (again, after a new frame loop); listening twice records nothing twice.</summary>
    public void Attach()
    {
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        lock (_entries)
        {
            _entries.Add((message, type));
            _times.Add(Time.RealtimeSinceStartupAsDouble);
        }
    }

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;
}
