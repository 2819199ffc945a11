using System.Globalization;
using System.Text.Json;

namespace Host.Platform.Sdk;

/// <summary>
/// One callback message of the publisher's libraries: a JSON object whose head and body fields stand side by
/// side. Missing fields read as 0 or the empty text; numbers given as text are accepted.
/// </summary>
internal sealed class SdkMessage
{
    private readonly JsonElement _root;

    private SdkMessage(JsonElement root) => _root = root;

    /// <summary>The message, or null (with the reason) when the text is not a JSON object.</summary>
    public static SdkMessage? Parse(string? text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return new SdkMessage(doc.RootElement.Clone());
            error = "not a JSON object";
        }
        catch (JsonException e)
        {
            error = e.Message;
        }
        return null;
    }

    public bool Has(string name) => _root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public int Int(string name)
    {
        if (!_root.TryGetProperty(name, out var v)) return 0;
        return v.ValueKind switch
        {
            JsonValueKind.Number when v.TryGetInt32(out var n) => n,
            JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
            _ => 0,
        };
    }

    public string Text(string name)
    {
        if (!_root.TryGetProperty(name, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        };
    }
}
