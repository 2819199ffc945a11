using Host.Resources.Update;
using Host.Resources.Versions;

namespace Host.Tests.Resources.Versions;

public class GameVersionTests : ResourcesTestBase
{
    [Theory]
    [InlineData("1.0.1.7", "1.0.1.7", 7)]
    [InlineData("2.3.4.25", "2.3.4.25", 25)]
    [InlineData("1.0.1.007", "1.0.1.007", 7)]
    // Without a "." the text is stored and the code stays; a missing text counts as empty.
    [InlineData("beta", "beta", 3)]
    [InlineData(null, "", 3)]
    // A part after the last "." that is no 32-bit decimal integer is refused: the record stays as it was.
    [InlineData("1.0.1.x", "1.0.0.3", 3)]
    [InlineData("1.0.1.", "1.0.0.3", 3)]
    [InlineData("1.0.1.2.5e3", "1.0.0.3", 3)]
    [InlineData("1.0.99999999999", "1.0.0.3", 3)]
    public void The_version_code_is_the_integer_after_the_last_dot(string? text, string version, int code)
    {
        GameVersionManager.SetGameVersion("1.0.0.3", 1);

        GameVersionManager.SetGameVersion(text, 1);

        Assert.Equal((version, code), (GameVersionManager.updateVersion.version, GameVersionManager.updateVersion.versionCode));
        Assert.Equal(version == "1.0.0.3", Errors.Any(e => e.StartsWith("Version(1)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_type_sets_its_own_record_and_other_types_none()
    {
        GameVersionManager.SetGameVersion("1.0.0.1", 0);
        GameVersionManager.SetGameVersion("1.0.0.2", 1);
        GameVersionManager.SetGameVersion("1.0.0.3", 2);
        GameVersionManager.SetGameVersion("9.9.9.9", 3);
        GameVersionManager.SetGameVersion("9.9.9.9", -1);

        Assert.Equal([1, 2, 3], new[] { GameVersionManager.localVersion, GameVersionManager.updateVersion, GameVersionManager.serverVersion }.Select(v => v.versionCode));
        Assert.Contains(Logged, l => l.Message == "Version(2) version=1.0.0.3\n versionCode=3");
    }

    [Fact]
    public void The_update_record_can_take_the_server_record()
    {
        GameVersionManager.SetGameVersion("1.0.0.2", 1);
        GameVersionManager.SetGameVersion("1.0.0.8", 2);

        GameVersionManager.SetUpdateVersionFromServer();

        Assert.Equal(("1.0.0.8", 8), (GameVersionManager.updateVersion.version, GameVersionManager.updateVersion.versionCode));
        Assert.NotSame(GameVersionManager.serverVersion, GameVersionManager.updateVersion);
    }

    [Fact]
    public void A_row_is_looked_up_in_the_game_map_first_then_in_the_server_map()
    {
        var game = new ResItem { fileName = "a", md5 = "game" };
        var server = new ResItem { fileName = "a", md5 = "server" };
        var onlyServer = new ResItem { fileName = "b" };
        GameVersionManager.gameResDict["a"] = game;
        GameVersionManager.serverResDict["a"] = server;
        GameVersionManager.serverResDict["b"] = onlyServer;
        GameVersionManager.localResDict["c"] = new ResItem { fileName = "c" };

        Assert.Same(game, GameVersionManager.GetResItem("a"));
        Assert.Same(onlyServer, GameVersionManager.GetResItem("b"));
        Assert.Null(GameVersionManager.GetResItem("c"));
        Assert.Null(GameVersionManager.GetResItem(null));
    }
}
