/*
 * Checks how CommonPath turns file paths into URLs, picks the configuration file and builds the
 * server address. The tests write files into the temporary folders of the base class and read the
 * static properties back. Some of those are fixed at first read, so a test must set GameSetting or
 * Application values before it first touches them.
 */
using Engine.Platform;
using Host.Boot;
using TestSupport;

namespace Host.Tests.Boot;

public class CommonPathTests : SettingsTestBase
{
    [Theory]
    [InlineData("/opt/game/content/a+b#c?d.json", "file:///opt/game/content/a%2Bb%23c%3Fd.json")]
    [InlineData("/opt/game/++##??", "file:///opt/game/%2B%2B%23%23%3F%3F")]
    [InlineData("file:///opt/game/x+y", "file:///opt/game/x%2By")]
    [InlineData("/plain/path.json", "file:///plain/path.json")]
    public void Package_paths_become_file_urls_with_signs_escaped(string path, string url) => Assert.Equal(url, CommonPath.ConvertToWWWBuildInPath(path));

    /// <summary>
    /// A space stays as it is; the signs that would change the meaning of the URL are escaped.
    /// </summary>
    [Theory]
    [InlineData("/home/u/data/config/config.json", "file:///home/u/data/config/config.json")]
    [InlineData("/home/u/C#+ data?/config.json", "file:///home/u/C%23%2B data%3F/config.json")]
    public void Persistent_paths_become_file_urls_that_name_the_file_even_with_a_cache_breaker(string path, string url)
    {
        Assert.Equal(url, CommonPath.ConvertToWWWPersistentPath(path));
        // An unescaped # or ? would cut the path short at that sign. Escaped, the added query is
        // the only one, and LocalPath gives back the file's name.
        Assert.Equal(path, new Uri(url + "?638000000000000000").LocalPath);
    }

    [Fact]
    public void The_config_url_prefers_the_override_then_the_persistent_file_then_the_package()
    {
        // The package URL is the fallback, returned although this test writes no file there.
        var packageUrl = CommonPath.GetConfigUrl();
        Assert.Equal(CommonPath.ConvertToWWWBuildInPath(Path.Combine(StreamingDir, "config", "config.json")), packageUrl);

        // Files are added from the lowest rank to the highest and the earlier ones stay, so each
        // answer shows which wins. The choice is made anew on every call.
        var persistent = WriteFile(Path.Combine(PersistentDir, "config", "config.json"));
        Assert.Equal(CommonPath.ConvertToWWWPersistentPath(persistent), CommonPath.GetConfigUrl());

        var overrideFile = WriteFile(Path.Combine(PersistentDir, "GameData", "config.json"));
        Assert.Equal(CommonPath.ConvertToWWWPersistentPath(overrideFile), CommonPath.GetConfigUrl());
        Assert.StartsWith("file:///", CommonPath.GetConfigUrl());
    }

    [Fact]
    public void A_test_build_reads_the_debug_override_and_the_override_folder_is_a_setting()
    {
        var product = Application.ProductName;
        Application.ProductName = "GameHost测试版";
        try
        {
            WriteFile(Path.Combine(PersistentDir, "GameData", "config.json"));
            // Under this product name the plain config.json in the override folder is passed over,
            // and the answer is still the package's file.
            Assert.Contains("package", CommonPath.GetConfigUrl());

            var debugFile = WriteFile(Path.Combine(PersistentDir, "GameData", "config_debug.json"));
            Assert.Equal(CommonPath.ConvertToWWWPersistentPath(debugFile), CommonPath.GetConfigUrl());

            // Unlike the cached folders, this setting takes effect at the next call: the debug
            // file in GameData still exists but is no longer chosen.
            CommonPath.ConfigOverrideFolder = Path.Combine(Root, "elsewhere");
            var moved = WriteFile(Path.Combine(Root, "elsewhere", "config_debug.json"));
            Assert.Equal(CommonPath.ConvertToWWWPersistentPath(moved), CommonPath.GetConfigUrl());
        }
        // The product's names outlive loops.
        finally { Application.ProductName = product; }
    }

    [Fact]
    public void The_config_url_call_logs_the_package_folder()
    {
        // Must be attached before the call, since the line is written during it.
        using var log = new LogRecorder();
        CommonPath.GetConfigUrl();
        Assert.Contains($"stremaingAssets======>{StreamingDir}", log.Messages);
    }

    [Fact]
    public void The_server_path_is_fixed_at_first_use()
    {
        GameSetting.CDNUrl = "http://cdn.test/game";
        Assert.Equal("http://cdn.test/game/Android/", CommonPath.ServerPath);
        // The first read above fixed the address, so a content host set later has no effect on it.
        GameSetting.CDNUrl = "http://other.test";
        Assert.Equal("http://cdn.test/game/Android/", CommonPath.ServerPath);
    }

    [Fact]
    public void A_content_host_ending_in_a_slash_gives_a_doubled_slash()
    {
        GameSetting.CDNUrl = "http://cdn.test/";
        // The separator is added without looking at the end of the host, so the slash in the
        // setting is kept and a second follows.
        Assert.Equal("http://cdn.test//Android/", CommonPath.ServerPath);
    }

    [Fact]
    public void The_folders_are_cached_at_first_use()
    {
        // These two reads fill the caches. Without them the moved folders set below would be the
        // ones returned.
        Assert.Equal(StreamingDir, CommonPath.StreamAssetsPath);
        Assert.Equal(PersistentDir, CommonPath.DataPath);
        Application.StreamingAssetsPath = Path.Combine(Root, "moved");
        Application.PersistentDataPath = Path.Combine(Root, "moved");
        Assert.Equal(StreamingDir, CommonPath.StreamAssetsPath);
        Assert.Equal(PersistentDir, CommonPath.DataPath);
    }
}
