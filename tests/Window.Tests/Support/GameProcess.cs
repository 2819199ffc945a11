using System.Collections.Concurrent;
using System.Diagnostics;

namespace Window.Tests.Support;

/// <summary>
/// The Game built next to the tests, run as a child process with a user data folder of its own (cached bundles,
/// preferences and logs of other runs never reach it). Every line it writes is kept, its output and its errors apart
/// and all of them in the order they came; disposing it ends the game if it still runs.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public const string WindowTitle = "GameHost";

    // One parent for this test run's user data folders, removed when the run ends.
    private static readonly DirectoryInfo Root = CreateRoot();

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly CountdownEvent _streamsOpen = new(2);

    /// <param name="environment">Further variables; its user data folder (XDG_DATA_HOME) is a new one unless they give one.</param>
    /// <param name="workingFolder">Where the game runs; the tests' folder when none is given.</param>
    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingFolder = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(dll), $"Game.dll is not next to the tests ({dll}).");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingFolder is not null) start.WorkingDirectory = workingFolder;
        environment ??= new Dictionary<string, string>();
        UserData = environment.GetValueOrDefault("XDG_DATA_HOME") ?? Root.CreateSubdirectory(Guid.NewGuid().ToString("N")).FullName;
        start.Environment["XDG_DATA_HOME"] = UserData;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        Arguments = string.Join(' ', args);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private static DirectoryInfo CreateRoot()
    {
        var root = Directory.CreateTempSubdirectory("game-user-data-");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { root.Delete(recursive: true); } catch (IOException) { } };
        return root;
    }

    private void Keep(ConcurrentQueue<string> lines, string? line)
    {
        if (line is null)
        {
            _streamsOpen.Signal();
            return;
        }
        lines.Enqueue(line);
        _lines.Enqueue(line);
    }

    /// <summary>Runs the game to its end; fails when it takes longer than a minute.</summary>
    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var game = new GameProcess(args);
        game.WaitForExit(TimeSpan.FromMinutes(1));
        return (game.ExitCode, game.Output, game.Errors);
    }

    public string Arguments { get; }

    public string UserData { get; }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Its lines so far, output and errors.</summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public string Output => string.Join('\n', _output);

    public string Errors => string.Join('\n', _errors);

    /// <summary>Its last lines and, once it has ended, how: for a failure message.</summary>
    public string LastLines => string.Join('\n', _lines.TakeLast(25)) + (HasExited ? $"\nIt ended with {ExitCode}." : "");

    /// <summary>How many of its lines so far contain the text.</summary>
    public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether a line of it so far contains the text.</summary>
    public bool Wrote(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Every line of its output and its error output so far that the engine log wrote as an error or an exception.</summary>
    public string[] ErrorAndExceptionLines() =>
        _lines.Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)).ToArray();

    /// <summary>How often the scripts wrote the text into the day's log of its user data folder.</summary>
    public int Logged(string text) => !Directory.Exists(UserData) ? 0 : Directory.EnumerateFiles(UserData, "log_*.txt", SearchOption.AllDirectories).Sum(file =>
    {
        try
        {
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var all = reader.ReadToEnd();
            var n = 0;
            for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
            return n;
        }
        catch (IOException) { return 0; }
    });

    /// <summary>Waits for the game to end and for the last of its lines; fails when it does not end in time.</summary>
    public void WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            Kill();
            Assert.Fail($"Game {Arguments} did not end within {limit}.\n{LastLines}");
        }
        _process.WaitForExit();
        _streamsOpen.Wait(TimeSpan.FromSeconds(10));
    }

    private void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Its window must be gone before the next game's window is looked for.
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _streamsOpen.Dispose();
    }
}
