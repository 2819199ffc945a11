using Engine.Core;
using Host.Resources.Versions;

namespace Host.Tests.Resources.Versions;

public class VersionFileTests : ResourcesTestBase
{
    private sealed class TaskHost : Behaviour;

    private string BuiltInFile => Path.Combine(StreamingDir, "VERSION");
    private string UpdatedFile => Path.Combine(ResDir, "VERSION");

    private bool? RunLoadConfig()
    {
        bool? result = null;
        new GameObject("host").AddComponent<TaskHost>().StartFrameTask(GameVersionManager.LoadConfig(ok => result = ok));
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
        if (text is not null) WriteFile(BuiltInFile, text);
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
        Assert.Equal(updated is null, Logged.Any(l => l.Message == "更新版本号不存在,使用包内版本号"));
    }
}
