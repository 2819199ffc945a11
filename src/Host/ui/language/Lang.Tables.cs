using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Platform;

namespace Host.UI.Language;

public static partial class Lang
{
    /// <summary>Folder of the built-in tables in the application package; each table is "{code}.bytes".</summary>
    internal const string BuiltInFolder = "Language";
    internal const string TableExtension = ".bytes";

    // A real table is some hundred kilobytes; anything far larger is not a table.
    private const int MaxTableBytes = 64 * 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file of a language's built-in table in the application package.</summary>
    internal static string BuiltInTablePath(string code) =>
        Path.Combine(Application.StreamingAssetsPath, BuiltInFolder, code + TableExtension);

    /// <summary>
    /// Replaces the table with the built-in table of the language, or of the default language when that one is
    /// missing; with both missing, or an unreadable table, the table stays as it was.
    /// </summary>
    public static void LoadLanguageFromResource(string code)
    {
        var bytes = ReadBuiltInTable(code);
        if (bytes is null)
        {
            EngineLog.LogWarning(string.Format("Language file not found: {0}/{1}, trying default: {2}", BuiltInFolder, code, DefaultLang));
            bytes = ReadBuiltInTable(DefaultLang);
            if (bytes is null) return;
        }
        LoadFromBinary(bytes);
    }

    private static byte[]? ReadBuiltInTable(string code)
    {
        // A code is a plain name; anything that would leave the folder names no table.
        if (string.IsNullOrEmpty(code) || code.IndexOfAny(['/', '\\']) >= 0 || code.Contains("..", StringComparison.Ordinal)) return null;
        try
        {
            return File.ReadAllBytes(BuiltInTablePath(code));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError(string.Format("Language file unreadable: {0}/{1}: {2}", BuiltInFolder, code, e.Message));
            return null;
        }
    }

    /// <summary>
    /// Makes the table in the block (gzip of a UTF-8 JSON object of strings) the current table. A block that
    /// does not decompress or parse is logged and leaves the current table in place; the result says which.
    /// </summary>
    public static bool LoadFromBinary(byte[] bytes)
    {
        try
        {
            langDic = ParseTable(bytes);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or DecoderFallbackException or ArgumentException)
        {
            EngineLog.LogError("Language table unreadable: " + e.Message);
            return false;
        }
    }

    /// <exception cref="InvalidDataException">Not a gzip stream, or too large.</exception>
    /// <exception cref="JsonException">Not one JSON object of strings.</exception>
    /// <exception cref="DecoderFallbackException">Not UTF-8.</exception>
    internal static Dictionary<string, string> ParseTable(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = StrictUtf8.GetString(Decompress(bytes)).TrimStart('\uFEFF');
        var table = JsonSerializer.Deserialize<Dictionary<string, string?>>(text)
            ?? throw new JsonException("The table is null, not an object.");
        var result = new Dictionary<string, string>(table.Count, StringComparer.Ordinal);
        foreach (var (source, translated) in table)
            result[source] = translated ?? throw new JsonException($"The entry \"{source}\" is null, not a text.");
        return result;
    }

    private static byte[] Decompress(byte[] bytes)
    {
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > MaxTableBytes) throw new InvalidDataException("The table is too large.");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}
