using Engine;

namespace Host.Tests.LuaHost;

/// <summary>A temporary folder that is also the persistent data folder, and a record of the engine log.</summary>
public abstract class TempFolderTestBase : IDisposable
{
    private readonly string _oldPersistent = Application.PersistentDataPath;

    protected TempFolderTestBase()
    {
        Runner = new HeadlessRunner();
        Root = Directory.CreateTempSubdirectory("host-io-").FullName;
        Application.PersistentDataPath = Root;
        EngineLog.MessageReceived += (message, _, type) => Logged.Add((type, message));
    }

    protected HeadlessRunner Runner { get; }
    protected string Root { get; }
    protected List<(LogType Type, string Message)> Logged { get; } = new();

    protected string PathOf(string relative) => Path.Combine(Root, relative);

    protected string Write(string relative, string text = "x")
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _oldPersistent;
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
