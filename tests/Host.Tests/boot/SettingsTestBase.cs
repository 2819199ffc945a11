namespace Host.Tests.Boot;

/// <summary>Starts each test with default settings, empty path caches and temporary package and user folders (<see cref="TestSettings"/>).</summary>
public abstract class SettingsTestBase : IDisposable
{
    private readonly TestSettings _settings = new();

    protected string Root => _settings.Root;
    protected string PersistentDir => _settings.PersistentDir;
    protected string StreamingDir => _settings.StreamingDir;

    protected static string WriteFile(string path, string text = "{}") => TestSettings.WriteFile(path, text);

    public void Dispose()
    {
        _settings.Dispose();
        GC.SuppressFinalize(this);
    }
}
