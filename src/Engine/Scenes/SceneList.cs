using System.Text.Json;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// The application's scenes in order: a scene's place in the list is its index, which every loaded scene carries
/// (−1 for a scene the list does not name). Scene files read it from "scene-list.json" in their folder, a JSON
/// array of scene names.
/// </summary>
public sealed class SceneList
{
    public const string FileName = "scene-list.json";

    private readonly List<string> _names = new();

    public IReadOnlyList<string> Names => _names;

    /// <summary>The index of a scene name, or −1 when the list does not hold it.</summary>
    public int IndexOf(string name) => _names.IndexOf(name);

    /// <summary>Replaces the list; a name given twice keeps its first place.</summary>
    public void Set(IEnumerable<string> names)
    {
        _names.Clear();
        foreach (var name in names)
            if (!_names.Contains(name)) _names.Add(name);
    }

    /// <summary>Reads the list from a file; a missing file leaves it empty, a malformed one is logged and leaves it empty.</summary>
    public void ReadFile(string path)
    {
        _names.Clear();
        if (!File.Exists(path)) return;
        try
        {
            var names = JsonSerializer.Deserialize<string?[]>(File.ReadAllText(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (names is null || names.Any(n => string.IsNullOrEmpty(n))) throw new JsonException("it is not an array of scene names");
            Set(names!);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Scene list {path} cannot be read; scenes load with index -1: {e.Message}");
        }
    }
}
