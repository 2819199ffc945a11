/*
 * Checks the helper functions of GameStart that need no running scene: channel records, the user
 * reply, request signing, URL parameters and the side bands of wide screens. They are called
 * directly with plain values. Some read or write the static GameSetting, so a test sets the host
 * or init reply first, or looks for the result there.
 */
using System.Text.Json.Nodes;
using Host.Boot;
using static Host.Boot.GameStart;

namespace Host.Tests.Boot;

public class GameStartChannelTests : SettingsTestBase
{
    /// <summary>
    /// The third part means Force when it is "1" or exactly "Force"; other values, such as "7",
    /// "force" or nothing, fall back to Normal. Parts after the third are ignored.
    /// </summary>
    [Theory]
    [InlineData("ch1,20250101,1", "ch1", "20250101", ChannelEnterType.Force)]
    [InlineData("ch1,20250101,Force,extra", "ch1", "20250101", ChannelEnterType.Force)]
    [InlineData("ch2,20250101,Normal", "ch2", "20250101", ChannelEnterType.Normal)]
    [InlineData("ch2,20250101,0", "ch2", "20250101", ChannelEnterType.Normal)]
    [InlineData("ch3,t,7", "ch3", "t", ChannelEnterType.Normal)]
    [InlineData("ch3,t,force", "ch3", "t", ChannelEnterType.Normal)]
    [InlineData("ch3,t,", "ch3", "t", ChannelEnterType.Normal)]
    public void Channel_records_are_read_from_three_or_more_parts(string text, string channel, string endTime, ChannelEnterType type)
    {
        // No init reply is set, so the record takes its host from this setting.
        GameSetting.CDNUrl = "http://cdn.test";
        var info = ParseWxChannelVersion(text);
        Assert.Equal((channel, endTime, type, "http://cdn.test"), (info.channel, info.endTime, info.enterType, info.cdn));
    }

    [Theory]
    [InlineData("ch1,20250101")]
    [InlineData("")]
    [InlineData(null)]
    public void Fewer_parts_give_an_empty_record(string? text)
    {
        var info = ParseWxChannelVersion(text);
        // The host is empty as well, so a record that could not be read does not carry the general
        // one.
        Assert.Equal(("", "", ChannelEnterType.Normal, ""), (info.channel, info.endTime, info.enterType, info.cdn));
    }

    [Fact]
    public void The_record_takes_the_init_replys_channel_host_when_there_is_one()
    {
        GameSetting.RequestedInitData = new JsonObject { ["MultiChannelCDN"] = "http://channel-cdn.test" };
        Assert.Equal("http://channel-cdn.test", ParseWxChannelVersion("a,b,1").cdn);
    }

    [Fact]
    public void A_record_prints_its_four_fields()
    {
        var info = new VersionInfo { channel = "c", endTime = "t", enterType = ChannelEnterType.Force, cdn = "u" };
        Assert.Equal("[Channel: c, Time: t, Type: Force, CDN: u]", info.ToString());
    }

    /// <summary>
    /// Null means the reply does not settle the question, which callers must keep apart from false.
    /// A number and a string are both accepted, but a missing key, a repeated key or invalid JSON
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"is_exist":0}}""", false)]
    [InlineData("""{"data":{"is_exist":"1"}}""", true)]
    [InlineData("""{"data":{}}""", null)]
    [InlineData("""{"data":{"is_exist":0,"is_exist":1}}""", null)]
    [InlineData("""{"data":1,"data":2}""", null)]
    [InlineData("not json", null)]
    public void The_user_reply_says_whether_the_user_exists_only_when_it_reads_clearly(string body, bool? exists) =>
        Assert.Equal(exists, GameStart.IsExistingUser(body));

    [Fact]
    public void The_sign_is_the_md5_of_the_sorted_entries_and_the_key()
    {
        // The entries are deliberately out of order, so the hash matches only if they are sorted
        // by key before joining.
        var parameters = new Dictionary<string, string> { ["time"] = "1700000000", ["appid"] = "wx1", ["code"] = "abc", ["reg_time"] = "20240101" };
        // md5("appid=wx1&code=abc&reg_time=20240101&time=1700000000|k9")
        Assert.Equal("798ca9c9cbc97373415c2e2adbcc680e", GetWxSign(parameters, "k9"));
    }

    [Fact]
    public void The_sign_orders_keys_ordinally_and_trims_each_entry()
    {
        // md5("B=2&a=1&b=3|key"): capitals first, whatever the user's locale.
        Assert.Equal("960b0ff9491c25f9606588a9c512f317", GetWxSign(new Dictionary<string, string> { ["b"] = "3", ["a"] = "1", ["B"] = "2" }, "key"));
        // md5("code= abc|k")
        Assert.Equal("fde920e866577742e93c52f61734a169", GetWxSign(new Dictionary<string, string> { ["code"] = " abc  " }, "k"));
    }

    [Fact]
    public void The_sign_is_empty_without_parameters_or_key()
    {
        // An empty map, a null map and an empty key each give an empty sign instead of a hash or
        // an exception.
        Assert.Equal("", GetWxSign(new Dictionary<string, string>(), "k"));
        Assert.Equal("", GetWxSign(null, "k"));
        Assert.Equal("", GetWxSign(new Dictionary<string, string> { ["a"] = "1" }, ""));
    }

    [Fact]
    public void Url_parameters_are_unescaped_and_later_keys_win()
    {
        // "c=1=2" and "flag" are dropped because they do not have exactly one equals sign, and the
        // second "a" replaces the first. Both "%20" and "+" become spaces. Reading stops at the #,
        // so "z" is not found although a question mark precedes it.
        GetUrlParameters("https://game.test/play/index.html?a=1&name=Li%20Lei&b=x+y&c=1=2&flag&a=3&%E8%AF%AD=%E4%B8%AD#top?z=9");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "3", ["name"] = "Li Lei", ["b"] = "x y", ["语"] = "中" }, GameSetting.UrlParameters);
        Assert.Equal("Li Lei", GameSetting.GetUrlData("name"));
    }

    [Fact]
    public void A_url_without_query_stores_nothing()
    {
        // The pair after the # belongs to the fragment and must not be taken for a parameter.
        GetUrlParameters("https://game.test/play/index.html#a=1");
        Assert.Empty(GameSetting.UrlParameters);
    }

    /// <summary>
    /// The margin is in units of a 720 by 1280 design. A 1440 by 1920 screen scaled to a height of
    /// 1280 is 960 wide, so (960 - 720) / 2 = 120 is left on each side. A height of 0 must give no
    /// bands.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, false, 0)]
    [InlineData(1080, 1920, false, 0)]
    [InlineData(1440, 1920, true, 120)]
    [InlineData(2560, 1280, true, 920)]
    [InlineData(1920, 0, false, 0)]
    public void Side_bands_appear_only_on_screens_wider_than_the_design(float width, float height, bool wide, float margin)
    {
        var fit = ComputeMaskFit(width, height);
        Assert.Equal(wide, fit.Wide);
        if (wide) Assert.Equal(margin, fit.Margin, 3);
        else Assert.True(fit.Margin <= 0.001f);
    }
}
