/*
 * Checks how GameVersionManager fills its built-in, update and server version records from VERSION
 * texts. LoadConfig is a coroutine that reads the built-in file under the streaming folder and the
 * updated file under the res folder, while LoadServerConfig takes callbacks and reads below
 * GameSetting.CDNUrl. A test writes its files first, lets a helper run frames until an answer
 * comes, then compares the static records and the log. The records start empty on the fresh
 * engine, so ("", 0) shows that a failed load wrote nothing.
 */
using Engine;
using Host.Boot;
using Host.Resources;

namespace Host.Tests.Resources;

public class VersionFileTests : ResourcesTestBase
{
    /// <summary>
    /// StartCoroutine needs a component to run on; this one adds no behaviour of its own.
    /// </summary>
    private sealed class TaskHost : Behaviour;

    private string BuiltInFile => Path.Combine(StreamingDir, "VERSION");
    private string UpdatedFile => Path.Combine(ResDir, "VERSION");

    /// <summary>
    /// Runs the LoadConfig coroutine until its callback has set the result. Null means that no
    /// answer came yet, so a load that stays silent fails the assert here instead of returning
    /// null.
    /// </summary>
    private bool? RunLoadConfig()
    {
        bool? result = null;
        new GameObject("host").AddComponent<TaskHost>().StartCoroutine(GameVersionManager.LoadConfig(ok => result = ok));
        Assert.True(Runner.RunUntil(() => result is not null, 5));
        return result;
    }

    private static (string, int) Record(GameVersion v) => (v.version, v.versionCode);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \n")]
    [InlineData("<html>not found</html>")]
    [InlineData("1.0.1.x")]
    public void A_missing_empty_or_unreadable_built_in_file_reports_false_and_changes_no_record(string? text)
    {
        // Null leaves the file out altogether, which is a different case from a file with empty
        // text.
        if (text is not null) WriteFile(BuiltInFile, text);
        // A valid, newer updated file is present, so the empty records below show that it is not
        // used without a readable built-in version.
        WriteFile(UpdatedFile, "1.0.1.9");

        Assert.False(RunLoadConfig());

        Assert.Equal(("", 0), Record(GameVersionManager.localVersion));
        Assert.Equal(("", 0), Record(GameVersionManager.updateVersion));
        Assert.Contains(Errors, e => e.StartsWith("加载包内版本号失败：", StringComparison.Ordinal) && e.EndsWith(" path:file://" + BuiltInFile, StringComparison.Ordinal));
    }

    [Theory]
    // No updated file: the built-in version is used.
    [InlineData(null, "1.0.1.7", false)]
    [InlineData("1.0.1.9\n", "1.0.1.9", false)]
    [InlineData("1.0.1.7", "1.0.1.7", false)]
    // An older updated version is ignored in favour of the built-in one.
    [InlineData("1.0.1.5", "1.0.1.7", false)]
    // An updated file that holds no version falls back to the built-in one with an error.
    [InlineData("", "1.0.1.7", true)]
    [InlineData("garbage", "1.0.1.7", true)]
    [InlineData("1.0.1.x", "1.0.1.7", true)]
    public void The_update_version_is_the_updated_file_unless_it_is_missing_unreadable_or_older(string? updated, string expected, bool error)
    {
        WriteFile(BuiltInFile, "1.0.1.7\r\n");
        if (updated is not null) WriteFile(UpdatedFile, updated);

        Assert.True(RunLoadConfig());

        Assert.Equal(("1.0.1.7", 7), Record(GameVersionManager.localVersion));
        Assert.Equal((expected, int.Parse(expected[(expected.LastIndexOf('.') + 1)..])), Record(GameVersionManager.updateVersion));
        Assert.Equal(error, Errors.Any(e => e.StartsWith("加载更新版本号失败：", StringComparison.Ordinal)));
        // This notice belongs to an absent file alone; a file that exists but is empty takes the
        // error path above.
        Assert.Equal(updated is null, Logged.Any(l => l.Message == "更新版本号不存在,使用包内版本号"));
    }

    // ---- the server file, served from a folder through a file URL ----

    private string ServerFile => Path.Combine(Root, "cdn", "Android", "VERSION");

    /// <summary>
    /// CDNUrl must be set before the call, because the manager builds the file's address from it.
    /// The wait ends on whichever callback comes first, and the pair shows which one it was.
    /// </summary>
    private (bool Done, string? Error) RunLoadServerConfig()
    {
        GameSetting.CDNUrl = "file://" + Path.Combine(Root, "cdn");
        var done = false;
        string? error = null;
        GameVersionManager.LoadServerConfig(() => done = true, message => error = message);
        Assert.True(Runner.RunUntil(() => done || error is not null, 5));
        return (done, error);
    }

    [Fact]
    public void The_server_file_becomes_the_server_version()
    {
        WriteFile(ServerFile, "1.0.2.12\n");

        Assert.Equal((true, null), RunLoadServerConfig());

        Assert.Equal(("1.0.2.12", 12), Record(GameVersionManager.serverVersion));
        // Only the part up to the question mark is compared; the query text after it is left open.
        Assert.Contains(Logged, l => l.Message.StartsWith("versionFilePathServer:file://" + ServerFile + "?", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_server_file_is_tried_four_times_then_reported()
    {
        var (done, error) = RunLoadServerConfig();

        Assert.False(done);
        Assert.Contains("file not found", error);
        // Splitting gives one piece more than there are marks, so four logged failures make five
        // pieces.
        Assert.Equal(4, HostLog().Split("失败：").Length - 1);
        Assert.Contains(Errors, e => e == "LoadServerConfig:" + error);
        Assert.Equal(("", 0), Record(GameVersionManager.serverVersion));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>oops</html>")]
    [InlineData("1.0.2.")]
    public void A_server_file_without_a_version_is_reported_and_changes_no_record(string text)
    {
        WriteFile(ServerFile, text);
        GameVersionManager.SetGameVersion("1.0.2.4", 2);

        var (done, error) = RunLoadServerConfig();

        Assert.False(done);
        Assert.NotNull(error);
        Assert.Equal(("1.0.2.4", 4), Record(GameVersionManager.serverVersion));
    }
}
