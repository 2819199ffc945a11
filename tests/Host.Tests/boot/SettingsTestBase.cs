using Engine.Headless;

namespace Host.Tests.Boot;

/// <summary>A fresh loop, so every setting at its default, on temporary package and user folders (<see cref="TestFolders"/>).</summary>
public abstract class SettingsTestBase : IDisposable
{
    private readonly TestFolders _folders = new();

    protected SettingsTestBase() => Runner = Restart();

    protected HeadlessRunner Runner { get; private set; }
    protected string Root => _folders.Root;
    protected string PersistentDir => _folders.PersistentDir;
    protected string StreamingDir => _folders.StreamingDir;

    /// <summary>A new loop, as after a restart of the application, on the same folders.</summary>
    protected HeadlessRunner Restart()
    {
        Runner = new HeadlessRunner();
        _folders.PointApplication();
        return Runner;
    }

    protected static string WriteFile(string path, string text = "{}") => TestFolders.WriteFile(path, text);

    public void Dispose()
    {
        _folders.Dispose();
        GC.SuppressFinalize(this);
    }
}
