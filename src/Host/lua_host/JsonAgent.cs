using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;
using Host.Boot;
using Lua.Binding;

namespace Host.LuaHost;

/// <summary>JSON for the scripts: parse and walk nodes, and build flat objects of text values.</summary>
[LuaExport]
public static class JsonAgent
{
    private static readonly JsonSerializerOptions NestedText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode? Parse(string text) => Host.Boot.JsonText.Parse(text);

    /// <summary>The member under the key; none for a missing member or a node that is not an object.</summary>
    public static JsonNode? Node(JsonNode? node, string key) => (node as JsonObject)?[key];

    /// <summary>The element at the index; none out of range or for a node that is not an array.</summary>
    public static JsonNode? Node(JsonNode? node, int index) =>
        node is JsonArray array && index >= 0 && index < array.Count ? array[index] : null;

    /// <summary>The member's value as text (strings as they stand, numbers and booleans in JSON); the empty text when missing.</summary>
    public static string Value(JsonNode? node, string key) => JsonText.Of(Node(node, key)) ?? "";

    /// <summary>The number of members or elements; 0 for a plain value or none.</summary>
    public static int Count(JsonNode? node) => node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    public static JsonObject CreateJsonClass() => new();

    // Values are kept as text: the scripts read them back as strings.
    public static void WriteJsonClass(JsonObject node, string key, string value) => node[key] = value;
    public static void WriteJsonClass(JsonObject node, string key, int value) => node[key] = value.ToString(CultureInfo.InvariantCulture);
    public static void WriteJsonClass(JsonObject node, string key, bool value) => node[key] = value ? "true" : "false";

    /// <summary>"{", the members in order as "key":value separated by ", ", then "}".</summary>
    public static string JsonClassToString(JsonObject node)
    {
        var text = new StringBuilder("{");
        var first = true;
        foreach (var (key, value) in node)
        {
            if (!first) text.Append(", ");
            first = false;
            JsonString.AppendQuoted(text, key);
            text.Append(':');
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String) JsonString.AppendQuoted(text, v.GetValue<string>());
            else text.Append(value?.ToJsonString(NestedText) ?? "null");
        }
        return text.Append('}').ToString();
    }
}
