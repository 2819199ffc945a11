using System.Text.Encodings.Web;
using System.Text.Json;

namespace Host.Platform.Sdk;

/// <summary>
/// The JSON form of the argument records: every public field in declaration order, texts as strings (null as
/// the empty string), numbers as numbers, no spaces; non-ASCII text is written as it stands.
/// </summary>
public static class SdkJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T record) where T : class => JsonSerializer.Serialize(record, Options);

    /// <summary>A text as a JSON string, quotes, backslashes and control characters escaped.</summary>
    public static string Quote(string? text) => JsonSerializer.Serialize(text ?? "", Options);
}
