using System.Diagnostics;
using TestSupport;

namespace Window.Tests.Support;

/// <summary>Runs one of the repository's shell scripts (run.sh, scripts/…) from the repository root.</summary>
internal static class RepoScript
{
    // run.sh builds the game in its Release configuration first, which takes a while on a fresh clone.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "GameHost.slnx"))) dir = dir.Parent ?? throw new DirectoryNotFoundException("repository root");
        return dir.FullName;
    }

    /// <param name="environment">
    /// Variables to set; a null value removes the variable. Without an XDG_DATA_HOME of the caller's, the run gets a
    /// user data folder of its own, removed afterwards.
    /// </param>
    public static (int ExitCode, string Output, string Errors) Run(string script, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        environment ??= new Dictionary<string, string?>();
        if (environment.ContainsKey("XDG_DATA_HOME")) return RunIn(script, environment, args);
        using var userData = new TempFolder();
        return RunIn(script, new Dictionary<string, string?>(environment) { ["XDG_DATA_HOME"] = userData.Path }, args);
    }

    private static (int ExitCode, string Output, string Errors) RunIn(string script, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(Root, script));
        foreach (var a in args) start.ArgumentList.Add(a);
        // The scripts make their own choices about these; the caller's test run must not decide for them.
        start.Environment.Remove("GAMEHOST_CONFIG_FOLDER");
        start.Environment.Remove("GAMEHOST_INIT_PORT");
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{script} {string.Join(' ', args)} did not finish within {Limit}.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A port on 127.0.0.1 that was free a moment ago.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
