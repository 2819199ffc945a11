using Engine;
using TestSupport;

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
        Recorder = new LogRecorder();
    }

    protected HeadlessRunner Runner { get; }
    protected string Root { get; }
    protected LogRecorder Recorder { get; }
    protected (string Message, LogType Type)[] Logged => Recorder.Entries;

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
