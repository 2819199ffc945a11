using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;
using Host.Tests.Boot;
using Host.UI.Language;

namespace Host.Tests.UI.Language;

/// <summary>A fresh engine and language state, temporary package and user folders, and a record of the engine log.</summary>
public abstract class LangTestBase : SettingsTestBase, IDisposable
{
    private readonly SystemLanguage _oldSystemLanguage = Application.SystemLanguage;

    protected LangTestBase()
    {
        Runner = new HeadlessRunner();
        Lang.ResetForTests();
        LangAssetPath.IsValidLocation = null;
        Application.SystemLanguage = SystemLanguage.English;
        EngineLog.MessageReceived += (message, _, type) => Log.Add((message, type));
    }

    protected HeadlessRunner Runner { get; }
    protected List<(string Message, LogType Type)> Log { get; } = new();

    protected IEnumerable<string> Logged(LogType type) => Log.Where(l => l.Type == type).Select(l => l.Message);

    /// <summary>A table block: the JSON text, UTF-8, gzip-compressed.</summary>
    protected static byte[] Gzip(string json) => Gzip(Encoding.UTF8.GetBytes(json));

    protected static byte[] Gzip(byte[] content)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(content);
        return output.ToArray();
    }

    protected static byte[] Table(params (string Source, string Translated)[] entries) =>
        Gzip(JsonSerializer.Serialize(entries.ToDictionary(e => e.Source, e => e.Translated)));

    protected void WriteBuiltIn(string code, byte[] block)
    {
        var path = Path.Combine(StreamingDir, "Language", code + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, block);
    }

    public new void Dispose()
    {
        Application.SystemLanguage = _oldSystemLanguage;
        Lang.ResetForTests();
        LangAssetPath.IsValidLocation = null;
        base.Dispose();
    }
}
