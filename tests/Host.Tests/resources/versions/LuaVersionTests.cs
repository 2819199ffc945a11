using Host.Boot;
using Host.Resources.Manager;
using Host.Resources.Versions;

namespace Host.Tests.Resources.Versions;

public class LuaVersionTests
{
    public LuaVersionTests()
    {
        _ = new Engine.Headless.HeadlessRunner();
        GameSetting.LuaCoreVersion = GameSetting.LuaLauncherVersion = GameSetting.LuaConfigVersion = GameSetting.LuaModuleVersion = "old";
        GameSetting.LuaConfigCnftVersion = "cnft";
    }

    [Theory]
    [InlineData("1.2.3.4", true, "1", "2", "3", "4", "cnft")]
    [InlineData("1.2.3.4.5", true, "1", "2", "3", "4", "5")]
    [InlineData("1..2.3.4", true, "1", "2", "3", "4", "cnft")]
    [InlineData("", true, "0", "0", "0", "0", "0")]
    [InlineData("7.8", false, "7", "8", "old", "old", "cnft")]
    [InlineData("...", false, "old", "old", "old", "old", "cnft")]
    [InlineData("1.2.3.4.5.6", true, "1", "2", "3", "4", "5")]
    public void The_lua_version_field_sets_the_versions_part_by_part(string field, bool complete, string core, string launcher, string config, string module, string cnft)
    {
        Assert.Equal(complete, LuaVersionField.Apply(field));
        Assert.Equal([core, launcher, config, module, cnft],
            [GameSetting.LuaCoreVersion, GameSetting.LuaLauncherVersion, GameSetting.LuaConfigVersion, GameSetting.LuaModuleVersion, GameSetting.LuaConfigCnftVersion]);
    }

    [Theory]
    [InlineData(true, "http://cdn.example/root/", "http://cdn.example/root/Android")]
    [InlineData(true, "http://cdn.example/root", "http://cdn.example/root/Android")]
    [InlineData(true, "http://cdn.example/root//", "http://cdn.example/root//Android")]
    [InlineData(false, "http://cdn.example/root", "")]
    public void The_content_host_url_loses_one_trailing_slash_and_gets_the_platform_folder(bool useInit, string cdn, string expected)
    {
        GameSetting.UseInit = useInit;
        GameSetting.CDNUrl = cdn;

        Assert.Equal(expected, ResourcesMgr.GetHostServerURL());
        if (expected.Length > 0)
        {
            var remote = new RemoteServices(expected, expected);
            Assert.Equal(expected + "/Main_Res.version", remote.GetRemoteMainURL("Main_Res.version"));
            Assert.Equal(expected + "/Main_Res.version", remote.GetRemoteFallbackURL("Main_Res.version"));
        }
    }
}
