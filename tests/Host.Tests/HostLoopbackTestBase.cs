using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests;

/// <summary>The loopback test base on temporary package and user folders (<see cref="TestFolders"/>).</summary>
public abstract class HostLoopbackTestBase : LoopbackTestBase, IDisposable
{
    private readonly TestFolders _folders = new();

    protected HostLoopbackTestBase() => _folders.PointApplication();

    protected string Root => _folders.Root;
    protected string PersistentDir => _folders.PersistentDir;
    protected string StreamingDir => _folders.StreamingDir;

    public void Dispose()
    {
        _folders.Dispose();
        GC.SuppressFinalize(this);
    }
}
