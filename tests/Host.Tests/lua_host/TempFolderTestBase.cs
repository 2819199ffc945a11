using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Host.Tests.LuaHost;

/// <summary>A temporary folder that is also the persistent data folder (the scripts' own), and a record of the engine log.</summary>
public abstract class TempFolderTestBase : IDisposable
{
    private readonly TempFolder _folder = new();

    protected TempFolderTestBase()
    {
        Runner = new HeadlessRunner();
        Application.PersistentDataPath = Root;
        Recorder = new LogRecorder();
    }

    protected HeadlessRunner Runner { get; }
    protected string Root => _folder.Path;
    protected LogRecorder Recorder { get; }
    protected (string Message, LogType Type)[] Logged => Recorder.Entries;

    protected string PathOf(string relative) => _folder.File(relative);

    protected string Write(string relative, string text = "x") => _folder.Write(relative, text);

    public void Dispose()
    {
        _folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
