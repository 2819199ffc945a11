using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Net;
using Host.Boot;
using Host.Resources.Web;
using TestSupport;

namespace Host.Tests.Resources.Web;

public class WebRequestManagerTests : HostLoopbackTestBase
{
    private static WebRequestManager Manager => WebRequestManager.Instance;

    /// <summary>What a caller of the loader was told, in order.</summary>
    private sealed class Calls
    {
        public readonly List<string> Events = new();
        public readonly List<WebRequest> Requests = new();

        public Action<WebRequest> Succeed(string who) => r =>
        {
            Events.Add($"{who} ok {r.ResponseCode} {r.ResponseText}");
            Requests.Add(r);
        };

        public Action<string> Error(string who) => e => Events.Add($"{who} error");
        public Action Timeout(string who) => () => Events.Add($"{who} timeout");
        public Action Dispose(string who) => () => Events.Add($"{who} dispose");

        public void Load(string url, string who, int retries = 0, bool retryFlag = false, WebForm? form = null) =>
            Manager.load(url, form, Succeed(who), Error(who), Timeout(who), null, retryFlag, retries, Dispose(who));
    }

    private static WebForm Form(string name, string value)
    {
        var form = new WebForm();
        form.AddField(name, value);
        return form;
    }

    private static bool IsRegistered(string url)
    {
        try
        {
            Manager.GetLoader(url);
            return true;
        }
        catch (KeyNotFoundException)
        {
            return false;
        }
    }

    [Fact]
    public void Two_loads_of_one_url_send_one_request_and_call_back_in_order()
    {
        Server.MapText("/version", "v7");
        var calls = new Calls();
        Manager.load(Server.Url("/version"), null, _ => throw new InvalidOperationException("caller bug"), null, null, null, false, 0, null);
        calls.Load(Server.Url("/version"), "first");
        calls.Load(Server.Url("/version"), "second");

        Assert.True(Runner.RunUntil(() => calls.Events.Count == 4, 10));

        Assert.Equal(["first ok 200 v7", "second ok 200 v7", "first dispose", "second dispose"], calls.Events);
        Assert.Same(calls.Requests[0], calls.Requests[1]);
        Assert.Single(Server.Requests);
        Assert.False(IsRegistered(Server.Url("/version")));
    }

    [Fact]
    public void A_stalled_get_is_tried_three_times_then_times_out()
    {
        GameSetting.TimeoutTime = 1;
        Server.InjectFault("/version", Fault.StallBeforeFirstByte());
        var calls = new Calls();
        calls.Load(Server.Url("/version"), "caller", retries: 2);

        Assert.True(Runner.RunUntil(() => calls.Events.Count > 0, 60));

        Assert.Equal(["caller timeout", "caller dispose"], calls.Events);
        Assert.Equal(3, Server.RequestsTo("/version").Count);
        // Each attempt ends after its own stall of more than the limit.
        Assert.InRange(Runner.Clock.Seconds, 3.0, 3.2);
        Assert.False(IsRegistered(Server.Url("/version")));
    }

    [Fact]
    public void A_connection_error_uses_the_retries_then_reports_the_error_text()
    {
        Server.InjectFault("/version", Fault.ResetConnection());
        string? error = null;
        Manager.load(Server.Url("/version"), null, e => error = e, null, null, false, 1);

        Assert.True(Runner.RunUntil(() => error is not null, 30));

        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(2, Server.RequestsTo("/version").Count);
    }

    [Fact]
    public void An_error_status_with_a_body_is_an_answer()
    {
        Server.InjectFault("/init", Fault.Status(500, "{\"data\":{}}"));
        var calls = new Calls();
        calls.Load(Server.Url("/init"), "caller", retries: 2, form: Form("a", "1"));

        Assert.True(Runner.RunUntil(() => calls.Events.Count == 2, 30));

        Assert.Equal(["caller ok 500 {\"data\":{}}", "caller dispose"], calls.Events);
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void A_later_load_replaces_the_form_for_the_next_attempt_only()
    {
        Server.MapText("/init", "ok");
        Server.InjectFault("/init", Fault.StallBeforeFirstByte(), times: 1);
        var calls = new Calls();
        calls.Load(Server.Url("/init"), "first", retries: 1, form: Form("form", "old"));
        Assert.True(Runner.RunUntil(() => Server.Requests.Count == 1, 10));
        calls.Load(Server.Url("/init"), "second", retries: 5, form: Form("form", "new"));

        Assert.True(Runner.RunUntil(() => calls.Events.Count == 4, 30));

        Assert.Equal(["old", "new"], Server.Requests.Select(r => r.Form.Single().Value));
        Assert.Equal(["first ok 200 ok", "second ok 200 ok", "first dispose", "second dispose"], calls.Events);
    }

    [Fact]
    public void The_manager_adopts_an_active_object_of_its_name_or_makes_one_that_survives_scene_loads()
    {
        var existing = new GameObject(WebRequestManager.ObjectName);
        Assert.Same(existing, WebRequestManager.Instance.GameObject);

        var runner = new HeadlessRunner();
        var made = WebRequestManager.Instance;
        Assert.Same(made, WebRequestManager.Instance);
        Assert.Equal(WebRequestManager.ObjectName, made.Name);
        Assert.Same(runner.Loop.Scenes.Persistent, made.GameObject.Scene);
    }

    [Fact]
    public void Unknown_urls_are_ignored_by_retry_and_remove_and_refused_by_get()
    {
        Manager.retryLoader("http://127.0.0.1:1/none");
        Manager.removeLoader("http://127.0.0.1:1/none");
        Assert.Throws<KeyNotFoundException>(() => Manager.GetLoader("http://127.0.0.1:1/none"));
    }

    [Fact]
    public void Remove_in_flight_disposes_once_and_reports_nothing_else()
    {
        Server.InjectFault("/version", Fault.StallBeforeFirstByte());
        var calls = new Calls();
        calls.Load(Server.Url("/version"), "caller");
        Runner.RunFrames(3);

        Manager.removeLoader(Server.Url("/version"));
        Runner.RunFor(20);

        Assert.Equal(["caller dispose"], calls.Events);
        Assert.False(IsRegistered(Server.Url("/version")));
    }

    [Fact]
    public void With_the_retry_flag_the_hook_gets_the_url_and_the_loader_waits_for_a_retry()
    {
        GameSetting.TimeoutTime = 1;
        Server.MapText("/version", "v2");
        Server.InjectFault("/version", Fault.StallBeforeFirstByte(), times: 1);
        var hooked = new List<string>();
        WebRequestLoader.SetRetryFunc(hooked.Add);
        var calls = new Calls();
        var url = Server.Url("/version");
        calls.Load(url, "caller", retryFlag: true);

        Assert.True(Runner.RunUntil(() => hooked.Count == 1, 30));
        Runner.RunFor(5);
        Assert.Equal([url], hooked);
        Assert.Empty(calls.Events);
        Assert.True(Manager.GetLoader(url).m_isTimeOut);

        Manager.retryLoader(url);
        Assert.True(Runner.RunUntil(() => calls.Events.Count == 2, 10));
        Assert.Equal(["caller ok 200 v2", "caller dispose"], calls.Events);
    }

    [Theory]
    [InlineData("stall")]
    [InlineData("reset")]
    public void With_the_retry_flag_and_no_hook_the_failure_is_reported(string fault)
    {
        Server.InjectFault("/version", fault == "stall" ? Fault.StallBeforeFirstByte() : Fault.ResetConnection());
        var calls = new Calls();
        calls.Load(Server.Url("/version"), "caller", retryFlag: true);

        Assert.True(Runner.RunUntil(() => calls.Events.Count == 2, 30));

        Assert.Equal([fault == "stall" ? "caller timeout" : "caller error", "caller dispose"], calls.Events);
        Assert.False(IsRegistered(Server.Url("/version")));
    }

    [Fact]
    public void A_caller_that_asks_again_from_its_error_callback_gets_a_fresh_request()
    {
        Server.MapText("/version", "v3");
        Server.InjectFault("/version", Fault.ResetConnection(), times: 1);
        var calls = new Calls();
        var url = Server.Url("/version");
        Manager.load(url, null, error => calls.Load(url, "again"), null, null, false, 0);

        Assert.True(Runner.RunUntil(() => calls.Events.Count == 2, 30));

        Assert.Equal(["again ok 200 v3", "again dispose"], calls.Events);
        Assert.Equal(2, Server.Requests.Count);
    }

    [Fact]
    public void A_retried_attempt_that_progresses_below_the_first_attempts_mark_is_not_stalled()
    {
        // 100 bytes: the first attempt gets 90 and stalls; the second gets 10 more each time the test lets it.
        GameSetting.TimeoutTime = 1;
        var release = new SemaphoreSlim(0);
        var attempt = 0;
        Server.Map("/bundle", async context =>
        {
            var first = Interlocked.Increment(ref attempt) == 1;
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[first ? 90 : 10], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            if (first) await Task.Delay(Timeout.Infinite, context.RequestAborted);
            for (var sent = 10; sent < 100; sent += 10)
            {
                await release.WaitAsync(context.RequestAborted);
                await context.Response.Body.WriteAsync(new byte[10], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        var progress = new List<float>();
        var calls = new Calls();
        var url = Server.Url("/bundle");
        Manager.load(url, null, calls.Succeed("caller"), calls.Error("caller"), calls.Timeout("caller"), progress.Add, false, 1, null);

        Assert.True(Runner.RunUntil(() => attempt == 2 && Manager.GetLoader(url).www!.DownloadedBytes == 10, 30));
        for (var bytes = 20; bytes <= 90; bytes += 10)
        {
            Runner.RunFor(0.6);
            Assert.Empty(calls.Events);
            release.Release();
            var request = Manager.GetLoader(url).www!;
            Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == bytes, TimeSpan.FromSeconds(10)));
        }
        release.Release();

        Assert.True(Runner.RunUntil(() => calls.Events.Count > 0, 10));
        Assert.StartsWith("caller ok 200", calls.Events[0]);
        Assert.Contains(0.9f, progress);
        Assert.Contains(0.5f, progress);
    }

    [Fact]
    public void The_stall_limit_is_the_setting_in_real_time()
    {
        GameSetting.TimeoutTime = 3;
        Time.TimeScale = 0.5f;
        Server.InjectFault("/version", Fault.StallBeforeFirstByte());
        var calls = new Calls();
        calls.Load(Server.Url("/version"), "caller");

        Assert.True(Runner.RunUntil(() => calls.Events.Count > 0, 30));

        Assert.InRange(Runner.Clock.Seconds, 3.0, 3.1);
    }
}
