/*
 * Boots the real scene against a local server and checks how the init request copes with stalls,
 * resets, error statuses, empty replies and text that is not JSON. A test first sets the faults or
 * replies on the server, then calls Boot, which writes the configuration and loads the scene. It
 * then runs the loop until a notice appears or a package start is recorded. Attempts are counted
 * from the server's request list and timed from the PostInit log messages.
 */
using Host.Boot;
using TestSupport;

namespace Host.Tests.Boot;

/// <summary>The init request of the real boot scene against a loopback init endpoint with injected faults.</summary>
public class InitBootTests : BootTestBase, IAsyncLifetime
{
    private const string DomainPath = "/index.php";
    private const string IpPath = "/ip/index.php";
    private const string Query = "?s=game/index/init";

    protected LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    /// <summary>The init attempts so far: the URL each posted to and when.</summary>
    private (string Url, double At)[] Attempts() => Recorder.Timed.Where(m => m.Message.StartsWith("PostInit:"))
        .Select(m => (m.Message["PostInit:".Length..m.Message.IndexOf(" args:")], m.At)).ToArray();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// The config must be written before the scene loads, since the boot takes its endpoints from
    /// there. InitIP is set only for the test that switches between the two addresses.
    /// </summary>
    private void Boot(bool withIp = false)
    {
        WriteConfig(c =>
        {
            c["UseInit"] = true;
            c["InitDomain"] = Server.Url(DomainPath + Query);
            if (withIp) c["InitIP"] = Server.Url(IpPath + Query);
        });
        LoadBootScene();
    }

    /// <summary>
    /// The frame after the click lets the loop act on what the callback started.
    /// </summary>
    private void PressNoticeButton()
    {
        NoticeButton("_btnOK").OnClick.Invoke();
        Runner.RunFrame();
    }

    [Fact]
    public void An_unreachable_endpoint_gets_five_stalled_attempts_two_seconds_apart_then_a_retry_that_alternates_domain_and_ip()
    {
        // A stalled request ends only by the time limit, while the IP path fails by a reset
        // connection, so both kinds of failure are retried.
        Server.InjectFault(DomainPath, Fault.StallBeforeFirstByte());
        Server.InjectFault(IpPath, Fault.ResetConnection());
        // Keeps the stalls short; the gaps checked below are this one second plus the two-second
        // wait.
        GameSetting.TimeoutTime = 1;
        Boot(withIp: true);

        Assert.True(Runner.RunUntil(() => Notice.ActiveSelf, limitSeconds: 120));

        Assert.Equal(5, Server.RequestsTo(DomainPath).Count);
        var attempts = Attempts();
        Assert.Equal(5, attempts.Length);
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b.At - a.At);
        Assert.All(gaps, g => Assert.InRange(g, 3.0, 3.1)); // a stall of just over the 1-s limit, then the 2-s wait
        Assert.Equal("当前网络状态不稳定，请检查网络后重新连接", NoticeText);
        Assert.Equal("重试", NoticeButtonText("_btnOK"));
        // Thirty seconds would hold many more attempts, so an unchanged count shows that the boot
        // waits for the button.
        Runner.RunFor(30);
        Assert.Equal(5, Server.Requests.Count);

        PressNoticeButton();
        Assert.True(Runner.RunUntil(() => Notice.ActiveSelf, limitSeconds: 60));
        Assert.Equal(5, Server.RequestsTo(IpPath).Count);

        // The first press used the IP address for its five attempts; this one returns to the
        // domain, whose count goes from five to six.
        PressNoticeButton();
        Assert.True(Runner.RunUntil(() => Server.RequestsTo(DomainPath).Count == 6, 5));
        Assert.Empty(PackageStarts);
    }

    [Fact]
    public void An_error_status_with_a_json_body_is_applied_and_the_boot_goes_on()
    {
        // The body decides, not the status: a 500 that carries usable JSON is applied at the first
        // attempt.
        Server.InjectFault(DomainPath, Fault.Status(500, """{"data":{"cdn":"http://cdn.test"}}"""));
        Boot();

        Assert.True(Runner.RunUntil(() => PackageStarts.Count > 0, 10));

        Assert.Equal("http://cdn.test", GameSetting.CDNUrl);
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void An_empty_reply_is_a_failed_attempt_that_is_retried_after_two_seconds()
    {
        Server.MapText(DomainPath, """{"data":{"cdn":"http://cdn.test"}}""");
        // The fault covers one request only, so the second attempt reaches the mapped reply.
        Server.InjectFault(DomainPath, Fault.EmptyBody(), times: 1);
        Boot();

        Assert.True(Runner.RunUntil(() => PackageStarts.Count > 0, 10));

        Assert.Contains(Log, l => l.Message == "[异常]初始化PostInit异常：获取初始化数据失败，请重登游戏尝试！");
        var attempts = Attempts();
        Assert.Equal(2, attempts.Length);
        // The two-second wait plus a small allowance for the reply and the frames around it.
        Assert.InRange(attempts[1].At - attempts[0].At, 2.0, 2.2);
        Assert.False(Notice.ActiveSelf);
    }

    [Fact]
    public void A_reply_that_is_not_json_shows_the_quitting_notice_and_goes_no_further()
    {
        Server.InjectFault(DomainPath, Fault.NotJson());
        Boot();

        Assert.True(Runner.RunUntil(() => Notice.ActiveSelf, 10));
        // Long enough for retries two seconds apart to show up, so a single request means that a
        // parse failure is final.
        Runner.RunFor(30);

        Assert.Equal("解析初始化数据失败，请重登游戏尝试！", NoticeText);
        Assert.Equal("退出游戏", NoticeButtonText("_btnOK"));
        Assert.Single(Server.Requests);
        Assert.Empty(PackageStarts);
        PressNoticeButton();
        Assert.True(Runner.Loop.HasQuit);
    }
}
