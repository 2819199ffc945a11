using Engine;
using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests;

/// <summary>Default settings, temporary folders, a fresh engine on the virtual clock and a loopback server per test.</summary>
public abstract class LoopbackTestBase : SettingsTestBase, IAsyncLifetime
{
    protected HeadlessRunner Runner { get; private set; } = null!;
    protected LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Runner = new HeadlessRunner();
        Server = await LoopbackServer.StartAsync();
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>Collects the engine log's lines from now on.</summary>
    protected List<string> CaptureLog()
    {
        var lines = new List<string>();
        EngineLog.MessageReceived += (message, _, _) => lines.Add(message);
        return lines;
    }
}
