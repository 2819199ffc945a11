/*
 * Sets up the engine loop and folder that the logger tests write to, and gives them the path and
 * content of today's file.
 */
using Engine.Headless;
using Engine.Platform;

namespace Host.Tests.Boot;

/// <summary>Each test gets a fresh engine, a fresh logger and a temporary persistent folder.</summary>
public abstract class LoggerTestBase : IDisposable
{
    protected LoggerTestBase()
    {
        // The loop comes first because creating one resets the application's folders, which would
        // undo the path set below.
        Runner = new HeadlessRunner();
        Root = Directory.CreateTempSubdirectory("host-log-").FullName;
        Application.PersistentDataPath = Root;
    }

    protected HeadlessRunner Runner { get; }
    protected string Root { get; }
    protected string LogFolder => Path.Combine(Root, "log");
    /// <summary>
    /// Worked out from the local date at each use.
    /// </summary>
    protected static string TodayFileName => $"log_{DateTime.Now:yyyyMMdd}.txt";
    protected string TodayFile => Path.Combine(LogFolder, TodayFileName);

    protected string ReadLog() => File.ReadAllText(TodayFile);

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
