using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host.Boot;

/// <summary>The text form in which settings read JSON values.</summary>
internal static class JsonText
{
    /// <summary>Null for JSON null; a string as it stands; a number or boolean in its JSON text; an object or array as the empty text.</summary>
    public static string? Of(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => "",
    };
}
