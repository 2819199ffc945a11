using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Reads shaders kept as data: one <c>*.shader.json</c> file per shader naming it, its render queue, its
/// properties with their kinds and defaults, its keywords and its GLSL 330 stages (files beside it; the
/// standard vertex stage when none is named). The format is described in docs/shader-format.md.
/// </summary>
public static class ShaderFiles
{
    public const string Extension = ".shader.json";

    private sealed record PropertyEntry(string Name, ShaderPropertyKind Kind, float[]? Default);

    private sealed record Entry(string Name, int? RenderQueue, PropertyEntry[]? Properties, string[]? Keywords, string Fragment, string? Vertex);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Registers every shader file of a folder; a file that cannot be read is reported and skipped. The count registered.</summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var count = 0;
        foreach (var file in Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal))
            if (Load(file) is not null) count++;
        return count;
    }

    /// <summary>Registers the shader of one file; null (reported) when it cannot be read.</summary>
    public static Shader? Load(string file)
    {
        try
        {
            var entry = JsonSerializer.Deserialize<Entry>(File.ReadAllText(file), Options) ?? throw new InvalidDataException("The file is empty.");
            if (string.IsNullOrEmpty(entry.Name)) throw new InvalidDataException("The shader has no name.");
            if (string.IsNullOrEmpty(entry.Fragment)) throw new InvalidDataException("The shader names no fragment stage.");
            var folder = Path.GetDirectoryName(file) ?? ".";
            var fragment = File.ReadAllText(Path.Combine(folder, entry.Fragment));
            var vertex = string.IsNullOrEmpty(entry.Vertex) ? null : File.ReadAllText(Path.Combine(folder, entry.Vertex));
            var properties = (entry.Properties ?? []).Select(p =>
            {
                if (string.IsNullOrEmpty(p.Name)) throw new InvalidDataException("A property has no name.");
                var d = p.Default ?? [];
                if (d.Length > 4) throw new InvalidDataException($"The default of '{p.Name}' has more than four numbers.");
                return new ShaderProperty(p.Name, p.Kind, new Vector4(At(d, 0), At(d, 1), At(d, 2), At(d, 3)));
            }).ToArray();
            return Shader.Register(entry.Name, fragment, vertex, properties, entry.Keywords, entry.RenderQueue ?? Shader.GeometryQueue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            EngineLog.LogError($"Shader file '{file}' was not read: {e.Message}");
            return null;
        }
    }

    private static float At(float[] values, int i) => i < values.Length ? values[i] : 0f;
}
