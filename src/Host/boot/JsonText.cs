using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host.Boot;

/// <summary>How the host reads JSON from outside, and the text form in which settings read JSON values.</summary>
internal static class JsonText
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Parses a text from outside strictly: a key given twice makes the text unreadable rather than ambiguous
    /// (and, read leniently, would throw later on, at the first access to that object).
    /// </summary>
    /// <exception cref="JsonException">Not JSON, or a key given twice.</exception>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: Strict);

    /// <summary>Null for JSON null; a string as it stands; a number or boolean in its JSON text; an object or array as the empty text.</summary>
    public static string? Of(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
