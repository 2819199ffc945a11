/*
 * Gives a test its own folders and resets the static state that boot code reads and writes. The
 * constructor moves the application paths to a new temporary folder and clears settings, caches
 * and registered names. `Dispose` restores the saved paths and resets again, so that changes do
 * not leak into the next test.
 */
using Engine;
using Host.Boot;

namespace Host.Tests.Boot;

/// <summary>Default settings, empty path caches and temporary package and user folders; dispose puts the old ones back.</summary>
public sealed class TestSettings : IDisposable
{
    /// <summary>
    /// These initializers run before the constructor body, so they hold the values from before the
    /// redirection.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly string _oldStreaming = Application.StreamingAssetsPath;
    private readonly string _oldProduct = Application.ProductName;

    public TestSettings()
    {
        Root = Directory.CreateTempSubdirectory("host-boot-").FullName;
        // The space in the name makes tests run on a path that contains one.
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

    public string Root { get; }
    public string PersistentDir { get; }
    public string StreamingDir { get; }

    public static string WriteFile(string path, string text = "{}")
    {
        // Creates missing parents, so callers may name nested files; the path must have a folder
        // part. The path is returned for use in the same expression.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _oldPersistent;
        Application.StreamingAssetsPath = _oldStreaming;
        // The constructor does not change this value; it is restored in case a test did.
        Application.ProductName = _oldProduct;
        GameSetting.ResetToDefaults();
        CommonPath.ResetForTests();
        Directory.Delete(Root, recursive: true);
    }
}
