using Engine.Platform;

namespace Host.Tests.Boot;

/// <summary>
/// Temporary package and user folders for the application; <see cref="PointApplication"/> points it at them, after
/// each new loop (which points it back at its own). Dispose deletes them.
/// </summary>
public sealed class TestFolders : IDisposable
{
    public TestFolders()
    {
        Root = Directory.CreateTempSubdirectory("host-boot-").FullName;
        PersistentDir = Directory.CreateDirectory(Path.Combine(Root, "user data")).FullName;
        StreamingDir = Directory.CreateDirectory(Path.Combine(Root, "package")).FullName;
    }

    public string Root { get; }
    public string PersistentDir { get; }
    public string StreamingDir { get; }

    public void PointApplication()
    {
        Application.PersistentDataPath = PersistentDir;
        Application.StreamingAssetsPath = StreamingDir;
    }

    public static string WriteFile(string path, string text = "{}")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
