using System.Diagnostics;

namespace Window.Tests.Support;

/// <summary>Runs the Game built next to the tests as a child process.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    // One parent for this test run's user data folders, removed when the run ends.
    private static readonly DirectoryInfo Root = CreateRoot();

    private static DirectoryInfo UserData => Root.CreateSubdirectory(Guid.NewGuid().ToString("N"));

    private static DirectoryInfo CreateRoot()
    {
        var root = Directory.CreateTempSubdirectory("game-user-data-");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { root.Delete(recursive: true); } catch (IOException) { } };
        return root;
    }

    /// <summary>Starts the Game and leaves it running; the caller stops it (by its own process object).</summary>
    public static Process Start(params string[] args) => StartWith(new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Start"/>, with further environment variables (a launch configuration override, say).</summary>
    public static Process StartWith(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = StartInfo(args);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Starts the Game in <paramref name="folder"/>, handing each line it writes (output and errors) to <paramref name="onLine"/>.</summary>
    public static Process StartIn(string folder, Action<string> onLine, params string[] args)
    {
        var start = StartInfo(args);
        start.WorkingDirectory = folder;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessStartInfo StartInfo(string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        Assert.True(File.Exists(dll), $"Game.dll is not next to the tests ({dll}).");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A user data folder of its own: cached bundles, preferences and logs of other runs never reach this one.
        start.Environment["XDG_DATA_HOME"] = UserData.FullName;
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"Game {string.Join(' ', args)} did not finish within {Limit}.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
