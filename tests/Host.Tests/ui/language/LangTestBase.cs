using Engine.Platform;
using Host.Tests.Boot;
using TestSupport;

namespace Host.Tests.UI.Language;

/// <summary>A fresh engine and language state, temporary package and user folders, and a record of the engine log.</summary>
public abstract class LangTestBase : SettingsTestBase
{
    protected LangTestBase()
    {
        Application.DeviceLanguage = DeviceLanguage.English;
        Recorder = new LogRecorder();
    }

    protected LogRecorder Recorder { get; }
    protected (string Message, LogType Type)[] Log => Recorder.Entries;

    protected IEnumerable<string> Logged(LogType type) => Recorder.Of(type);

    protected void WriteBuiltIn(string code, byte[] block)
    {
        var path = Path.Combine(StreamingDir, "Language", code + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, block);
    }
}
