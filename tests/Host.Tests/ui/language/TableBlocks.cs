/*
 * Turns a test's pairs of source and translated text into a compressed table: Table serialises
 * them to JSON, the string overload of Gzip encodes that as UTF-8, and the byte overload
 * compresses it.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Host.Tests.UI.Language;

/// <summary>Language table blocks as the content host serves them: UTF-8 JSON, gzip-compressed.</summary>
internal static class TableBlocks
{
    public static byte[] Gzip(string json) => Gzip(Encoding.UTF8.GetBytes(json));

    public static byte[] Gzip(byte[] content)
    {
        using var output = new MemoryStream();
        // The inner using must end before ToArray, because GZipStream writes its last data and
        // trailer on disposal.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal)) gzip.Write(content);
        return output.ToArray();
    }

    /// <summary>
    /// A source given twice makes ToDictionary throw; no pairs give the JSON object {}.
    /// </summary>
    public static byte[] Table(params (string Source, string Translated)[] entries) =>
        Gzip(JsonSerializer.Serialize(entries.ToDictionary(e => e.Source, e => e.Translated)));
}
