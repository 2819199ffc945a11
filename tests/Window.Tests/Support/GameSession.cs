using System.Collections.Concurrent;
using System.Diagnostics;

namespace Window.Tests.Support;

/// <summary>
/// The Game built next to the tests, running in its own window with its own user data folder, while the test
/// watches its output and clicks into it.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const string WindowTitle = "GameHost";

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ManualResetEventSlim _errorsEnded = new();

    public GameSession(string userDataFolder, params string[] args) : this(userDataFolder, new Dictionary<string, string>(), args) { }

    /// <summary>As above, with further environment variables for the game.</summary>
    public GameSession(string userDataFolder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Display.Require();
        var dll = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["XDG_DATA_HOME"] = userDataFolder;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line) _lines.Add(line);
            else _lines.CompleteAdding();
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) _errors.Enqueue(line);
            else _errorsEnded.Set();
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => string.Join('\n', _seen);

    /// <summary>Every line of its output and its error output so far that the engine log wrote as an error or an exception.</summary>
    public string[] ErrorAndExceptionLines()
    {
        while (_lines.TryTake(out var line)) _seen.Add(line);
        return _seen.Concat(_errors).Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Waits up to <paramref name="wait"/> for an output line containing the text; true when one came.</summary>
    public bool WaitForLine(string text, TimeSpan wait)
    {
        if (_seen.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
        var end = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < end)
        {
            if (!_lines.TryTake(out var line, end - DateTime.UtcNow)) return false;
            _seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The game's window, once it is open.</summary>
    public nuint Window()
    {
        for (var i = 0; i < 200; i++)
        {
            var window = XWindows.Find(WindowTitle);
            if (window != 0) return window;
            WaitForLine("\u0000never", TimeSpan.FromMilliseconds(100));
        }
        Assert.Fail("The game's window did not open.\n" + Output + (_process.HasExited ? $"\nIt ended with {_process.ExitCode}: {string.Join('\n', _errors)}" : ""));
        return 0;
    }

    /// <summary>Clicks the point until the game writes the line; fails after <paramref name="tries"/> clicks.</summary>
    public void ClickUntil(nuint window, int x, int y, string line, int tries = 60)
    {
        for (var i = 0; i < tries; i++)
        {
            XWindows.Click(window, x, y);
            if (WaitForLine(line, TimeSpan.FromMilliseconds(500))) return;
        }
        Assert.Fail($"Clicking ({x}, {y}) did not bring \"{line}\".\n{Output}");
    }

    /// <summary>Closes the window and waits for the game to end; its exit code and error output.</summary>
    public (int ExitCode, string Errors) CloseAndWait(nuint window)
    {
        XWindows.Close(window);
        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("The game did not end after its window was closed.\n" + Output);
        }
        _process.WaitForExit();
        _errorsEnded.Wait(TimeSpan.FromSeconds(10));
        while (_lines.TryTake(out var line)) _seen.Add(line);
        return (_process.ExitCode, string.Join('\n', _errors));
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
