using Engine.Headless;
using Engine.Platform;
using Host.Boot;
using Host.Resources.Update;
using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests.Resources;

/// <summary>
/// A fresh engine (so a fresh logger and empty version records) on temporary package and user folders (see
/// <see cref="SettingsTestBase"/>), and a record of the engine log.
/// </summary>
public abstract class ResourcesTestBase : SettingsTestBase, IDisposable
{
    protected ResourcesTestBase() => Recorder.Attach();

    protected LogRecorder Recorder { get; } = new();
    protected (string Message, LogType Type)[] Logged => Recorder.Entries;
    protected string ResDir => Path.Combine(PersistentDir, "res");

    protected IEnumerable<string> Errors => Recorder.Of(LogType.Error);

    /// <summary>A new engine, as after a restart of the application: preferences are read from disk again.</summary>
    protected new HeadlessRunner Restart()
    {
        var runner = base.Restart();
        Recorder.Attach();
        return runner;
    }

    /// <summary>What the host logger has written to today's file so far.</summary>
    protected static string HostLog()
    {
        var path = LoggerHelper.m_logWriter?.m_logFilePath;
        if (path is null || !File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    public new void Dispose()
    {
        ResListManager.WaitUntilIdle(TimeSpan.FromSeconds(10));
        base.Dispose();
    }
}
