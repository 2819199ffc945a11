using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests;

/// <summary>The loopback test base with default settings and temporary folders (<see cref="TestSettings"/>).</summary>
public abstract class HostLoopbackTestBase : LoopbackTestBase, IDisposable
{
    private readonly TestSettings _settings = new();

    protected string Root => _settings.Root;
    protected string PersistentDir => _settings.PersistentDir;
    protected string StreamingDir => _settings.StreamingDir;

    public void Dispose()
    {
        _settings.Dispose();
        GC.SuppressFinalize(this);
    }
}
