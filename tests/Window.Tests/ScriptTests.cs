using TestSupport;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Window.Tests.Support;

namespace Window.Tests;

/// <summary>run.sh and the bundle script as a user runs them.</summary>
public sealed class ScriptTests
{
    private static Dictionary<string, string> Digests(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void The_bundle_script_with_host_writes_only_a_content_host_folder_with_the_language_tables()
    {
        using var temp = new TempFolder();
        var host = temp.File("cdn");
        var content = Path.Combine(RepoScript.Root, "content");
        var before = Digests(content);

        var (code, _, errors) = RepoScript.Run("scripts/build-bundles.sh", null, "--host", host, "--version", "9.8.7");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(before, Digests(content));
        Assert.Equal("9.8.7", File.ReadAllText(Path.Combine(host, "Main_Res.version")).Trim());
        Assert.True(File.Exists(Path.Combine(host, "Main_Res_9.8.7.json")));
        Assert.NotEmpty(Directory.GetFiles(host, "*.bundle"));
        foreach (var table in Directory.GetFiles(Path.Combine(content, "Language"), "*.bytes"))
            Assert.Equal(File.ReadAllBytes(table), File.ReadAllBytes(Path.Combine(host, "Language", Path.GetFileName(table))));
    }

    [Fact]
    public void Run_with_the_init_service_given_last_boots_against_the_service_without_an_init_retry()
    {
        var port = RepoScript.FreePort();
        using var userData = new TempFolder();

        var (code, output, errors) = RepoScript.Run("run.sh",
            new Dictionary<string, string?> { ["GAMEHOST_INIT_PORT"] = port.ToString(), ["XDG_DATA_HOME"] = userData.Path },
            "--headless", "--frames", "200", "--with-init-service");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("postInitCallback:", output);
        Assert.Contains($"GetHostServerURL:http://127.0.0.1:{port}/cdn/Android", output);
        Assert.Contains("成功获取资源包最新资源版本：1.0.1", output);
        Assert.DoesNotContain("网络不稳定自动重连", output);
        Assert.Contains("**LuaMgr StartLua:", output);
        // The run wrote its daily log and downloads into the user data folder it was given, not the user's own.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(userData.Path, "Korvane", "GameHost", "log"), "log_*.txt"));
    }

    [Fact]
    public void Run_with_the_init_service_on_a_taken_port_stops_with_an_error_that_names_the_port()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;

            var (code, output, errors) = RepoScript.Run("run.sh", new Dictionary<string, string?> { ["GAMEHOST_INIT_PORT"] = port.ToString() },
                "--with-init-service", "--headless", "--frames", "5");

            Assert.Equal(1, code);
            Assert.Contains($"port {port} on 127.0.0.1 is already in use", errors);
            Assert.DoesNotContain("GameStart Awake", output);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void Run_with_a_screenshot_and_no_display_takes_a_virtual_one()
    {
        using var temp = new TempFolder();
        var shot = temp.File("shot.png");

        var (code, _, errors) = RepoScript.Run("run.sh", new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--screenshot", shot, "--frames", "30", "--size", "90x160");

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal((90, 160), (new Shot(shot).Width, new Shot(shot).Height));
    }
}
