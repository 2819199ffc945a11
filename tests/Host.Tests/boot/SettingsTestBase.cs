using Engine;
using Host.Boot;

namespace Host.Tests.Boot;

/// <summary>Starts each test with default settings, empty path caches and temporary package and user folders.</summary>
public abstract class SettingsTestBase : IDisposable
{
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldProduct = Application.ProductName;

    protected SettingsTestBase()
    {
        Root = Directory.CreateTempSubdirectory("host-boot-").FullName;
        PersistentDir = Directory.CreateDirectory(Path.Combine(Root, "user data")).FullName;
        StreamingDir = Directory.CreateDirectory(Path.Combine(Root, "package")).FullName;
        Application.PersistentDataPath = PersistentDir;
        Application.StreamingAssetsPath = StreamingDir;
        GameSetting.ResetToDefaults();
        CommonPath.ResetForTests();
        SharpFuncMgr.funcDic.Clear();
        // An earlier test may have lowered the log level (the boot's settings update does).
        EngineLog.Enabled = true;
        EngineLog.Filter = LogType.Log;
    }

    protected string Root { get; }
    protected string PersistentDir { get; }
    protected string StreamingDir { get; }

    protected static string WriteFile(string path, string text = "{}")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _oldPersistent;
        Application.StreamingAssetsPath = _oldStreaming;
        Application.ProductName = _oldProduct;
        GameSetting.ResetToDefaults();
        CommonPath.ResetForTests();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
