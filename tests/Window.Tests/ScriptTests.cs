/*
 * Runs the repository's shell scripts as separate processes through RepoScript.Run and judges them
 * by exit code, printed text and the files they leave. Output that can be redirected goes to a
 * TempFolder, but the build tests work on the repository's own out and content folders. They read
 * the "built-from" stamps there: an unchanged write time means the earlier result was reused, a
 * new one that it was made again. xUnit runs the tests of one class one after another, which keeps
 * these runs from disturbing each other's stamps.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using TestSupport;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>run.sh and the bundle script as a user runs them.</summary>
public sealed class ScriptTests
{
    /// <summary>
    /// Maps each file's path relative to the folder to the SHA-256 of its bytes, so comparing two
    /// results reveals added, removed and changed files alike.
    /// </summary>
    private static Dictionary<string, string> Digests(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void The_bundle_script_with_host_writes_only_a_content_host_folder_with_the_language_tables()
    {
        using var temp = new TempFolder();
        var host = temp.File("cdn");
        var content = Path.Combine(RepoScript.Root, "content");
        // Taken before the script runs, to prove that bundling into another folder leaves the
        // source content untouched.
        var before = Digests(content);

        var (code, _, errors) = RepoScript.Run("scripts/build-bundles.sh", null, "--host", host, "--version", "9.8.7");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(before, Digests(content));
        // Trim drops a line ending after the version, so only the version text itself counts.
        Assert.Equal("9.8.7", File.ReadAllText(Path.Combine(host, "Main_Res.version")).Trim());
        Assert.True(File.Exists(Path.Combine(host, "Main_Res_9.8.7.json")));
        Assert.NotEmpty(Directory.GetFiles(host, "*.bundle"));
        foreach (var table in Directory.GetFiles(Path.Combine(content, "Language"), "*.bytes"))
            Assert.Equal(File.ReadAllBytes(table), File.ReadAllBytes(Path.Combine(host, "Language", Path.GetFileName(table))));
    }

    [Fact]
    public void Run_with_the_init_service_given_last_boots_against_the_service_without_an_init_retry()
    {
        // A free port lets the test run beside a service on the usual port; the host URL expected
        // below carries the same number, which shows that the setting reached the game.
        var port = RepoScript.FreePort();
        using var userData = new TempFolder();

        var (code, output, errors) = RepoScript.Run("run.sh",
            new Dictionary<string, string?> { ["GAMEHOST_INIT_PORT"] = port.ToString(), ["XDG_DATA_HOME"] = userData.Path },
            "--headless", "--frames", "200", "--with-init-service");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("postInitCallback:", output);
        Assert.Contains($"GetHostServerURL:http://127.0.0.1:{port}/cdn/Android", output);
        // The first message reports that the newest resource version was fetched. The second,
        // which must not appear, announces an automatic reconnect on an unstable network, so its
        // absence shows that the first init request was answered.
        Assert.Contains("成功获取资源包最新资源版本：1.0.1", output);
        Assert.DoesNotContain("网络不稳定自动重连", output);
        Assert.Contains("**LuaMgr StartLua:", output);
        // The run wrote its daily log and downloads into the user data folder it was given, not the user's own.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(userData.Path, "Korvane", "GameHost", "log"), "log_*.txt"));
    }

    [Fact]
    public void Run_with_the_init_service_on_a_taken_port_stops_with_an_error_that_names_the_port()
    {
        // Port 0 lets the system pick a free port. The listener holds it for the whole script run,
        // so the init service is sure to find it taken.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;

            var (code, output, errors) = RepoScript.Run("run.sh", new Dictionary<string, string?> { ["GAMEHOST_INIT_PORT"] = port.ToString() },
                "--with-init-service", "--headless", "--frames", "5");

            Assert.Equal(1, code);
            Assert.Contains($"port {port} on 127.0.0.1 is already in use", errors);
            // The port must be checked before the game starts: its first boot line may not appear.
            Assert.DoesNotContain("GameStart Awake", output);
        }
        finally
        {
            // Runs even when an assertion fails, so the port is not left occupied for later tests.
            listener.Stop();
        }
    }

    [Fact]
    public void Run_with_a_screenshot_and_no_display_takes_a_virtual_one()
    {
        // The picture goes to a temporary folder that is removed with the test.
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");

        var (code, _, errors) = RepoScript.Run("run.sh", new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--screenshot", shot, "--frames", "30", "--size", "90x160");

        Assert.True(code == 0, $"exit {code}: {errors}");
        // The picture's size must be the one asked for with --size, so the virtual display may not
        // impose its own.
        Assert.Equal((90, 160), (new Shot(shot).Width, new Shot(shot).Height));
    }

    /// <summary>
    /// Help ends with 0 and an unknown demo or scene with 2. The last case also asks for the init
    /// service, so the name must be refused with that option present too.
    /// </summary>
    [Theory]
    [InlineData(0, "usage: ./run.sh", "--help")]
    [InlineData(2, "run.sh: there is no demo 'nosuch'; the demos are: richtext, platform, ", "--headless", "--demo", "nosuch")]
    [InlineData(2, "run.sh: there is no scene 'Nowhere'; the scenes are: Boot, ", "--scene", "Nowhere", "--with-init-service")]
    public void Run_answers_help_and_refuses_unknown_names_at_once_without_building_or_booting(int exitCode, string says, params string[] args)
    {
        var stamp = Path.Combine(RepoScript.Root, "out", "Game", "built-from");
        // A missing stamp counts as the default time, so the comparison at the end also catches a
        // build that creates the stamp for the first time.
        var before = File.Exists(stamp) ? File.GetLastWriteTimeUtc(stamp) : default;

        var (code, output, errors) = RepoScript.Run("run.sh", null, args);

        Assert.Equal(exitCode, code);
        // Searches both streams together, so the case does not fix whether the text goes to
        // standard output or to the error stream.
        Assert.Contains(says, output + errors);
        Assert.DoesNotContain("GameStart Awake", output);
        Assert.Equal(before, File.Exists(stamp) ? File.GetLastWriteTimeUtc(stamp) : default);
    }

    [Fact]
    public void A_run_builds_only_when_a_file_it_is_built_from_changed()
    {
        var stamp = Path.Combine(RepoScript.Root, "out", "Game", "built-from");
        (int, string) Run()
        {
            // The boot line is required on every run, so a skipped build must still start the
            // game. The stamp is read only after the script has ended.
            var (code, output, errors) = RepoScript.Run("run.sh", null, "--headless", "--frames", "2");
            Assert.True(code == 0, $"exit {code}: {errors}");
            Assert.Contains("GameStart Awake", output);
            return (code, File.ReadAllText(stamp));
        }

        // Whatever state the out folder was in, this run brings the build up to date; only then
        // can the next one show that nothing is rebuilt.
        var (_, built) = Run();
        var builtAt = File.GetLastWriteTimeUtc(stamp);
        // Nothing changed: the last build runs at once.
        Run();
        Assert.Equal(builtAt, File.GetLastWriteTimeUtc(stamp));

        // A file of the package that looks changed (here only its time) is built again before the game runs.
        var source = Path.Combine(RepoScript.Root, "content", "Language", "src", "CN.json");
        // Only the write time moves and the file's content stays, so the repository's source is
        // not altered. The stamp's text must still change, which means it depends on more than the
        // content.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow);
        var (_, rebuilt) = Run();
        Assert.NotEqual(built, rebuilt);
        Assert.NotEqual(builtAt, File.GetLastWriteTimeUtc(stamp));
    }

    [Fact]
    public void A_run_with_the_init_service_makes_the_content_host_again_only_when_a_file_it_is_made_from_changed()
    {
        var stamp = Path.Combine(RepoScript.Root, "out", "content-host", "built-from");
        string Run()
        {
            // Each run gets a fresh port, so the unchanged stamp after the second run also shows
            // that a different port alone does not cause the content host to be made again.
            var (code, _, errors) = RepoScript.Run("run.sh", new Dictionary<string, string?> { ["GAMEHOST_INIT_PORT"] = RepoScript.FreePort().ToString() },
                "--with-init-service", "--headless", "--frames", "2");
            Assert.True(code == 0, $"exit {code}: {errors}");
            return File.ReadAllText(stamp);
        }

        // This run makes the content host if needed, giving the later runs a current stamp to be
        // compared with.
        var made = Run();
        var madeAt = File.GetLastWriteTimeUtc(stamp);
        // Nothing changed: the server starts on the host made before.
        Run();
        Assert.Equal(madeAt, File.GetLastWriteTimeUtc(stamp));

        // A script that the script bundles take looks changed (here only its time): the host is made again.
        var script = Path.Combine(RepoScript.Root, "content", "Lua", "Modules", "DemoUI.lua");
        File.SetLastWriteTimeUtc(script, DateTime.UtcNow);
        // Run has to finish before the stamp's time is read on the next line, since it is this run
        // that writes the new stamp.
        Assert.NotEqual(made, Run());
        Assert.NotEqual(madeAt, File.GetLastWriteTimeUtc(stamp));
    }
}
