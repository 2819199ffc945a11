/*
 * Covers the static settings that the boot fills: reading a key of the init reply, reading a URL
 * parameter, and the return to defaults when a new loop starts. The tests write the static members
 * directly and read them back through the lookup methods, so no server is needed.
 */
using System.Text.Json.Nodes;
using Host.Boot;

namespace Host.Tests.Boot;

public class GameSettingTests : SettingsTestBase
{
    [Fact]
    public void Init_data_is_null_before_any_reply() => Assert.Null(GameSetting.GetInitData("cdn"));

    /// <summary>
    /// Numbers keep their written form, so 1.50 does not become 1.5. Objects and arrays read as
    /// empty text, while a JSON null reads as null, just like a missing key.
    /// </summary>
    [Theory]
    [InlineData("""{"k": "v"}""", "v")]
    [InlineData("""{"k": ""}""", "")]
    [InlineData("""{"k": 1}""", "1")]
    [InlineData("""{"k": 1.50}""", "1.50")]
    [InlineData("""{"k": true}""", "true")]
    [InlineData("""{"k": false}""", "false")]
    [InlineData("""{"k": {"a": 1}}""", "")]
    [InlineData("""{"k": [1]}""", "")]
    [InlineData("""{"k": null}""", null)]
    [InlineData("""{"other": "v"}""", null)]
    public void Init_data_reads_a_key_as_text(string data, string? expected)
    {
        GameSetting.RequestedInitData = JsonNode.Parse(data)!.AsObject();
        Assert.Equal(expected, GameSetting.GetInitData("k"));
    }

    [Fact]
    public void Url_data_reads_the_stored_parameters()
    {
        GameSetting.UrlParameters["token"] = "abc";
        Assert.Equal("abc", GameSetting.GetUrlData("token"));
        Assert.Null(GameSetting.GetUrlData("missing"));
    }

    [Fact]
    public void A_new_loop_restores_the_defaults_including_a_fresh_parameter_map()
    {
        // Read before the restart because the test has no literal for this default to compare
        // with.
        var defaultPackTime = GameSetting.PackTime;
        GameSetting.Channel = "changed";
        GameSetting.packageDownLv = 9;
        GameSetting.TimeoutTime = 1;
        GameSetting.LuaType = GameSetting.LoadLuaEnum.AB;
        GameSetting.RequestedInitData = new JsonObject();
        // Changes the existing map in place, so the check for an empty one fails if the restart
        // keeps its contents.
        GameSetting.UrlParameters["a"] = "b";

        Restart();

        Assert.Equal("korvane", GameSetting.Channel);
        Assert.Equal(0, GameSetting.packageDownLv);
        Assert.Equal(8.0f, GameSetting.TimeoutTime);
        Assert.Equal(GameSetting.LoadLuaEnum.Files, GameSetting.LuaType);
        Assert.Null(GameSetting.RequestedInitData);
        Assert.Empty(GameSetting.UrlParameters);
        Assert.Equal(defaultPackTime, GameSetting.PackTime);
    }
}
