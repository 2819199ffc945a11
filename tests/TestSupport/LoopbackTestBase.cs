using Engine.Headless;
using Engine.Net;

namespace TestSupport;

/// <summary>A fresh engine on the virtual clock, made first so that a test's settings come after it, and a loopback server per test.</summary>
public abstract class LoopbackTestBase : IAsyncLifetime
{
    protected HeadlessRunner Runner { get; } = new();
    protected LoopbackServer Server { get; private set; } = null!;

    public virtual async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public virtual async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>Sends the request and runs frames until it is done.</summary>
    protected WebRequest Complete(WebRequest request)
    {
        var op = request.Send();
        Assert.True(Runner.RunUntil(() => op.IsDone, 30), $"{request.Url} did not finish");
        return request;
    }
}
