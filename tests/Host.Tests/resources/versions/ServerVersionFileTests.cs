using Host.Boot;
using Host.Resources.Versions;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Host.Tests.Resources.Versions;

public class ServerVersionFileTests : ResourcesTestBase, IAsyncLifetime
{
    private const string VersionPath = "/Android/VERSION";

    private LoopbackServer Server { get; set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await LoopbackServer.StartAsync();
        GameSetting.CDNUrl = Server.BaseUrl.TrimEnd('/');
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    private (bool Done, string? Error) RunLoadServerConfig()
    {
        var done = false;
        string? error = null;
        GameVersionManager.LoadServerConfig(() => done = true, message => error = message);
        Assert.True(Runner.RunUntil(() => done || error is not null, 60));
        return (done, error);
    }

    private static (string, int) ServerRecord => (GameVersionManager.serverVersion.version, GameVersionManager.serverVersion.versionCode);

    [Fact]
    public void The_server_file_becomes_the_server_version_and_is_asked_for_past_any_cache()
    {
        Server.MapText(VersionPath, "1.0.2.12\n");

        Assert.Equal((true, null), RunLoadServerConfig());

        Assert.Equal(("1.0.2.12", 12), ServerRecord);
        var stamp = long.Parse(Assert.Single(Server.RequestsTo(VersionPath)).Query);
        Assert.InRange(stamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void Failed_and_stalled_attempts_are_retried_three_times()
    {
        Server.MapText(VersionPath, "1.0.2.12");
        Server.InjectFault(VersionPath, Fault.ResetConnection(), times: 2);
        Server.InjectFault(VersionPath, Fault.StallBeforeFirstByte(), times: 1);
        Runner.Step = TimeSpan.FromSeconds(0.1);

        Assert.Equal((true, null), RunLoadServerConfig());

        Assert.Equal(("1.0.2.12", 12), ServerRecord);
    }

    [Fact]
    public void A_server_that_never_answers_is_reported_after_four_attempts()
    {
        Server.MapText(VersionPath, "1.0.2.12");
        Server.InjectFault(VersionPath, Fault.ResetConnection());

        var (done, error) = RunLoadServerConfig();

        Assert.False(done);
        Assert.NotNull(error);
        Assert.Equal(4, Server.RequestsTo(VersionPath).Count);
        Assert.Contains(Errors, e => e == "LoadServerConfig:" + error);
        Assert.Equal(("", 0), ServerRecord);
    }

    [Fact]
    public void A_stalled_server_is_reported_as_a_time_out()
    {
        Server.InjectFault(VersionPath, Fault.StallBeforeFirstByte());
        Runner.Step = TimeSpan.FromSeconds(0.1);

        var (done, error) = RunLoadServerConfig();

        Assert.False(done);
        Assert.Contains("time-out", error);
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "<html>oops</html>")]
    [InlineData(200, "1.0.2.")]
    [InlineData(404, "1.0.2.99")]
    [InlineData(500, "1.0.2.99")]
    public void An_error_status_or_a_text_without_a_version_is_reported_and_changes_no_record(int status, string body)
    {
        Server.Map(VersionPath, async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
        GameVersionManager.SetGameVersion("1.0.2.4", 2);

        var (done, error) = RunLoadServerConfig();

        Assert.False(done);
        Assert.NotNull(error);
        Assert.Equal(("1.0.2.4", 4), ServerRecord);
    }
}
