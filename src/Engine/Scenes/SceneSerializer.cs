using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Writes object trees as scene text and builds them back. The format is described in docs/scene-format.md.
/// Loading never throws on bad data: faults are logged with the source and the field, and what can be built is built.
/// </summary>
public static class SceneSerializer
{
    private const int MaxDepth = 512;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        MaxDepth = MaxDepth,
        // Keep Chinese and other text readable in the files.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Save(GameObject root) => Save([root]);

    /// <summary>Writes several roots (a whole scene) into one text; references between them are kept.</summary>
    public static string Save(IEnumerable<GameObject> roots) =>
        CompactNumberArrays(new SceneWriter(keepLive: false).Write(roots).ToJsonString(WriteOptions));

    // Vectors, colours and rectangles read best on one line: [0, 0.5, 1].
    private static readonly System.Text.RegularExpressions.Regex NumberArray =
        new(@"\[\s*(-?[\d.eE+-]+(?:,\s*-?[\d.eE+-]+)*)\s*\]", System.Text.RegularExpressions.RegexOptions.Compiled);

    private static string CompactNumberArrays(string json) =>
        NumberArray.Replace(json, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]");

    /// <summary>Builds the objects of a scene text under <paramref name="parent"/> (or as roots of the active scene) and wakes them.</summary>
    /// <param name="source">Names the text in error messages (a file path).</param>
    public static IReadOnlyList<GameObject> Load(string json, Transform? parent = null, string source = "scene text")
    {
        var doc = Parse(json, source);
        return doc is null ? [] : new SceneReader(source).Build(doc, parent);
    }

    /// <summary>The top-level object of a scene text, or null after logging why it is unreadable.</summary>
    internal static JsonObject? Parse(string json, string source)
    {
        try
        {
            if (JsonNode.Parse(json, documentOptions: ReadOptions) is JsonObject doc) return doc;
            EngineLog.LogError($"{source}: the top level must be an object holding \"objects\"; nothing was loaded.");
        }
        catch (JsonException e)
        {
            EngineLog.LogError($"{source}: not valid JSON ({e.Message}); nothing was loaded.");
        }
        return null;
    }

    /// <summary>Reads a whole file, or logs why it cannot and returns null.</summary>
    internal static string? ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"{path}: could not be read ({e.Message}); nothing was loaded.");
            return null;
        }
    }
}
