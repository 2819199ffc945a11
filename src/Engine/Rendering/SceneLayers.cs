using System.Text.Json;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// The 32 scene layers by name: an object's layer decides which cameras draw it and which overlap queries see it.
/// Layers 0, 1, 2, 4 and 5 are the engine's ("Default", "TransparentFX", "Ignore Raycast", "Water", "UI"); a
/// project names the others with <see cref="Define"/> or a layer file.
/// </summary>
public static class SceneLayers
{
    public const int Count = 32;
    private static readonly string[] BuiltIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    private static readonly string[] Names = new string[Count];

    static SceneLayers() => Reset();

    /// <summary>The layer of a name; -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : "";

    /// <summary>Names a layer; the engine's own layers keep their names.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers run from 0 to {Count - 1}.");
        if (layer < BuiltIn.Length && BuiltIn[layer].Length > 0) return;
        Names[layer] = name ?? "";
    }

    /// <summary>
    /// Reads a layer file: a JSON object from layer numbers (as text) to names, e.g. { "8": "Map" }. A file
    /// that cannot be read or has a bad entry is reported and leaves the layers as they were.
    /// </summary>
    public static bool LoadFile(string path)
    {
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
            var parsed = new List<(int, string)>();
            foreach (var (key, name) in map)
            {
                if (!int.TryParse(key, out var layer) || (uint)layer >= Count)
                    throw new InvalidDataException($"'{key}' is not a layer number from 0 to {Count - 1}.");
                parsed.Add((layer, name));
            }
            foreach (var (layer, name) in parsed) Define(layer, name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            EngineLog.LogError($"Layer file '{path}' was not read: {e.Message}");
            return false;
        }
    }

    internal static void Reset()
    {
        Array.Fill(Names, "");
        Array.Copy(BuiltIn, Names, BuiltIn.Length);
    }
}
