/*
 * Checks the init request that the host sends at boot and what its reply does to GameSetting. Some
 * tests post to a loopback server and run the loop until a callback records an outcome; others
 * hand a reply body straight to PostInitCallback, with no network. They cover signing, review and
 * test channels, replies with odd values, and keeping secret fields from the log and from Lua.
 * PhpManager.Instance and the static GameSetting hold the state, so the reply must be applied
 * before a setting is checked.
 */
using DevServer;
using Engine.Platform;
using Host.Boot;
using Host.LuaHost;
using Lua.Core;
using TestSupport;

namespace Host.Tests.Boot;

public class PhpManagerTests : HostLoopbackTestBase
{
    /// <summary>
    /// The server is mapped by path alone, so the query part is checked separately on the recorded
    /// request.
    /// </summary>
    private const string InitPath = "/index.php?s=game/index/init";

    /// <summary>What one init attempt reported.</summary>
    private sealed class Outcome
    {
        /// <summary>
        /// Kept in order of arrival. Comparing the whole list with one expected event also proves
        /// that no second callback ran.
        /// </summary>
        public readonly List<string> Events = new();

        public void Post(string url) =>
            PhpManager.Instance.PostInit(url, () => Events.Add("reply"), () => Events.Add("timeout"), e => Events.Add("error " + e));
    }

    /// <summary>
    /// Wraps the JSON as the data of a reply with code 200 and applies it directly. The callback is
    /// cleared first, so nothing continues the boot afterwards.
    /// </summary>
    private static void Apply(string dataJson)
    {
        PhpManager.Instance.initCallbak = null;
        PhpManager.Instance.PostInitCallback("{\"code\":200,\"data\":" + dataJson + "}");
    }

    [Fact]
    public void The_init_form_is_signed_with_the_setting_and_sent_in_order()
    {
        Server.MapText("/index.php", "{\"data\":{\"cdn\":\"http://cdn.test\"}}", "application/json");
        (GameSetting.Channel, GameSetting.Language, GameSetting.sSign, GameSetting.DevelopEnv) = ("ch9", "Cnft", "s-sign", "prod");
        GameSetting.InitSignKey = "k9Zq2Lm4Np6Rs8";
        var outcome = new Outcome();
        // Taken before the post, as the lower bound for the time the form carries; the upper bound
        // is read after the reply.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        outcome.Post(Server.Url(InitPath));
        Assert.True(Runner.RunUntil(() => outcome.Events.Count > 0, 10));

        var request = Server.Requests.Single();
        Assert.Equal(("POST", "s=game/index/init"), (request.Method, request.Query));
        // The field order is checked on the raw list, before the form is turned into a dictionary
        // for lookup by name. The spelling "verstionCode" is the name sent over the wire, so
        // correcting it would change the request.
        Assert.Equal(["time", "sign", "channel", "language", "verstionCode", "sSign", "env", "system"], request.Form.Select(f => f.Key));
        var form = request.Form.ToDictionary(f => f.Key, f => f.Value);
        Assert.InRange(long.Parse(form["time"]), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The sign is the MD5 of the time text followed directly by the key, with no separator.
        Assert.Equal(CommonUtils.md5(form["time"] + "k9Zq2Lm4Np6Rs8"), form["sign"]);
        // The "0" and "Android" are not set by this test; they are what the form holds without
        // further setup.
        Assert.Equal(["ch9", "Cnft", "0", "s-sign", "prod", "Android"], new[] { "channel", "language", "verstionCode", "sSign", "env", "system" }.Select(k => form[k]));
        Assert.Equal(["reply"], outcome.Events);
        Assert.Equal("http://cdn.test", GameSetting.CDNUrl);
    }

    [Theory]
    [InlineData(DevServerOptions.DefaultSignKey, true)]
    [InlineData("anotherkey0000", false)]
    public async Task The_dev_server_answers_only_requests_signed_with_the_shared_key(string clientKey, bool accepted)
    {
        var data = Path.Combine(Root, "init-data.json");
        // The server puts its own base address in place of {server}, which is why the accepted
        // case expects BaseUrl + "/cdn".
        File.WriteAllText(data, """{ "cdn": "{server}/cdn", "LogLevel": "1" }""");
        // Port 0 lets the system choose a free port, so the address is known only after the start
        // and is read from dev.
        await using var dev = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, DataPath = data });
        GameSetting.InitSignKey = clientKey;
        var outcome = new Outcome();

        outcome.Post(dev.InitUrl);
        Assert.True(Runner.RunUntil(() => outcome.Events.Count > 0, 10));

        // A refusal is still an answer (403 with a JSON body): applied, without data.
        Assert.Equal(["reply"], outcome.Events);
        Assert.Equal(accepted ? dev.BaseUrl + "/cdn" : "", GameSetting.CDNUrl);
        // The accepted reply holds the level as the text "1", which becomes the number 1. A
        // refusal brings no data and the level stays at 3.
        Assert.Equal(accepted ? 1 : 3, GameSetting.LogLevel);
        Assert.Equal(accepted, GameSetting.RequestedInitData is not null);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" \n")]
    public void An_empty_reply_is_an_error_with_the_text_and_nothing_is_applied(string body)
    {
        // A body of only white space counts as empty, even with status 200.
        Server.InjectFault("/index.php", body == "" ? Fault.EmptyBody() : Fault.Status(200, body));
        var outcome = new Outcome();

        outcome.Post(Server.Url(InitPath));
        Assert.True(Runner.RunUntil(() => outcome.Events.Count > 0, 10));

        // One error and no "reply": the caller is not told to go on when there was nothing to
        // apply.
        Assert.Equal(["error 获取初始化数据失败，请重登游戏尝试！"], outcome.Events);
        Assert.Null(GameSetting.RequestedInitData);
    }

    [Theory]
    // Review: the channel is marked, the review host replaces the content host when there is one.
    [InlineData("""{"cdn":"http://a","ShenheVersion":"1"}""", false, "", true, false, "korvane_shenhe", "http://a")]
    [InlineData("""{"cdn":"http://a","ShenheVersion":"1","ShenheCDN":"http://r"}""", false, "", true, false, "korvane_shenhe", "http://r")]
    [InlineData("""{"cdn":"http://a","ShenheVersion":"1.0.3"}""", false, "1.0.4", false, false, "korvane", "http://a")]
    [InlineData("""{"cdn":"http://a","ShenheVersion":["1.0.3","1.0.4"]}""", false, "1.0.4", true, false, "korvane_shenhe", "http://a")]
    // A stored test flag wins over review, for one boot.
    [InlineData("""{"cdn":"http://a","ShenheVersion":"1"}""", true, "", false, true, "korvane", "http://a")]
    [InlineData("""{"cdn":"http://a","ShenheVersion":"1","TestChannel":"tc","TestCDN":"http://t"}""", true, "", false, true, "tc", "http://t")]
    // No content host in the reply: none, the configured one goes too.
    [InlineData("""{}""", false, "", false, false, "korvane", "")]
    public void Review_and_test_channel_rules(string data, bool storedTestFlag, string buildVersion, bool audit, bool tempTest, string channel, string cdn)
    {
        // Starts with a host configured, so the row that ends with "" shows that a reply without a
        // cdn clears it.
        GameSetting.CDNUrl = "http://configured";
        GameSetting.WX_Build_Version = buildVersion;
        if (storedTestFlag) Preferences.SetString("TestChannel", "true");

        Apply(data);

        Assert.Equal((audit, tempTest, channel, cdn), (GameSetting.WX_IsAudit, GameSetting.WX_IsTempTest, GameSetting.Channel, GameSetting.CDNUrl));
        // Applying the reply uses up the stored flag, so the next boot follows the normal rules
        // again.
        Assert.False(Preferences.HasKey("TestChannel"));
    }

    [Fact]
    public void Switches_that_do_not_convert_are_skipped_and_logged_and_the_boot_goes_on()
    {
        using var log = new LogRecorder();
        var continued = false;
        PhpManager.Instance.initCallbak = () => continued = true;
        (GameSetting.ShowLog, GameSetting.ShowFPS, GameSetting.ShowGM, GameSetting.LogLevel) = (true, true, true, 3);

        // "False" as text and false as a JSON value both convert. "yes" and "high" do not, so
        // ShowLog keeps true and LogLevel keeps 3 from the values set above.
        PhpManager.Instance.PostInitCallback("""{"data":{"ShowLog":"yes","ShowFPS":"False","ShowGM":false,"LogLevel":"high"}}""");

        Assert.True(continued);
        Assert.Equal((true, false, false, 3), (GameSetting.ShowLog, GameSetting.ShowFPS, GameSetting.ShowGM, GameSetting.LogLevel));
        Assert.Contains(log.Messages, l => l.Contains("\"ShowLog\" holds \"yes\""));
        Assert.Contains(log.Messages, l => l.Contains("\"LogLevel\" holds \"high\""));
    }

    [Theory]
    [InlineData("\"0\"", 0)]
    [InlineData("5", 5)]
    public void The_log_level_is_taken_from_text_or_number(string value, int level)
    {
        // The value is pasted in as raw JSON, so the first row sends a quoted text and the second
        // a bare number.
        Apply("{\"LogLevel\":" + value + "}");
        Assert.Equal(level, GameSetting.LogLevel);
    }

    [Theory]
    [InlineData("""{"data":{"cdn":"http://a","cdn":"http://b"}}""")]
    [InlineData("""{"data":[1,2]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""null""")]
    public void Odd_replies_never_leave_an_ambiguous_or_foreign_data_object(string body)
    {
        PhpManager.Instance.PostInitCallback(body);

        // A repeated key rejects the whole data object, rather than letting the first or last cdn
        // win. Data that is an array, or a body that is no object, also leaves nothing stored.
        Assert.Null(GameSetting.RequestedInitData);
        Assert.Null(GameSetting.GetInitData("cdn"));
    }

    [Fact]
    public void Secrets_of_the_reply_and_the_signing_key_never_reach_the_log()
    {
        GameSetting.InitSignKey = "topsecret1234x";
        // The secret sits at two depths, so masking only the top level would let the inner one
        // through.
        Server.MapText("/index.php", """{"data":{"appid":"wx1","MultiChannelSign":"s3cr3t-sign","more":{"MultiChannelSign":"s3cr3t-inner"}}}""");
        using var log = new LogRecorder();
        var outcome = new Outcome();

        outcome.Post(Server.Url(InitPath));
        Assert.True(Runner.RunUntil(() => outcome.Events.Count > 0, 10));

        Assert.DoesNotContain(log.Messages, l => l.Contains("s3cr3t") || l.Contains("topsecret1234x"));
        // Single with a condition returns the one matching line, so this also proves that the
        // reply is logged just once.
        var line = Assert.Single(log.Messages, l => l.StartsWith("postInitCallback:"));
        Assert.Contains("\"appid\":\"wx1\"", line);
        Assert.Contains("\"MultiChannelSign\":\"***\"", line);
        // Masking affects the logged text only; the host can still read the real value.
        Assert.Equal("s3cr3t-sign", GameSetting.GetInitSecret("MultiChannelSign"));
    }

    [Fact]
    public void The_secrets_of_the_reply_are_the_hosts_and_never_reach_a_script()
    {
        Apply("""{"appid":"wx1","MultiChannelSign":"s3cr3t-sign","more":[{"MultiChannelSign":"s3cr3t-inner"}]}""");
        using var lua = new LuaState();
        // Exposes the assembly that holds GameSetting, so the script can reach what scripts are
        // allowed to see.
        lua.Bind(typeof(GameSetting).Assembly);

        // tostring turns nil into text, so hidden members do not break the joining. The last value
        // is joined without it and must be real text, which proves that ordinary fields do reach
        // the script.
        Assert.True(lua.DoString("""
            return tostring(GameSetting.GetInitData('MultiChannelSign')) .. tostring(GameSetting.RequestedInitData)
              .. tostring(GameSetting.GetInitSecret) .. tostring(GameSetting.InitReplySecrets) .. GameSetting.GetInitData('appid')
            """, out string? seen), lua.LastError);
        Assert.DoesNotContain("s3cr3t", seen);
        Assert.EndsWith("wx1", seen);
        Assert.Equal("s3cr3t-sign", GameSetting.GetInitSecret("MultiChannelSign"));
    }

    [Fact]
    public void A_script_request_answered_after_its_state_closed_calls_nothing_and_logs_no_error()
    {
        Server.MapText("/late", "body", "text/plain");
        using var log = new LogRecorder();
        var lua = new Lua.Core.LuaState();
        Assert.True(lua.DoString("return function() end", out Lua.References.LuaFunction? success, "test"), lua.LastError);
        PhpManager.Instance.PostURLLua(Server.Url("/late"), null, success, null, null);
        // Closing the state before the loop runs again leaves the request with a callback whose
        // function no longer exists.
        lua.Dispose();

        Assert.True(Runner.RunUntil(() => Server.Requests.Count == 1, 10));
        // The wait above ends when the server has seen the request; this extra time lets the
        // answer come back and meet the closed state.
        Runner.RunFor(1);
        Assert.DoesNotContain(log.Messages, line => line.Contains("used after it was released", StringComparison.Ordinal));
    }
}
