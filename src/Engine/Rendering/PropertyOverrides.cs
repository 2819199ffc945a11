using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Shader values one renderer draws with in place of its materials' own, so that renderers sharing a material
/// can differ (a texture per language, a clip rectangle per list item) without copies of the material.
/// A value not set here reads from the material.
/// </summary>
public sealed class PropertyOverrides
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    /// <summary>Counts changes, so that a holder can tell whether what it derived from the values is stale.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Version++;
    }

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        Version++;
    }

    public void SetVector(string property, Vector4 value)
    {
        _vectors[property] = value;
        Version++;
    }

    public void SetTexture(string property, Texture? value)
    {
        _textures[property] = value;
        Version++;
    }

    public bool TryGetFloat(string property, out float value) => _floats.TryGetValue(property, out value);
    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(property, out value);
    public bool TryGetVector(string property, out Vector4 value) => _vectors.TryGetValue(property, out value);
    public bool TryGetTexture(string property, out Texture? value) => _textures.TryGetValue(property, out value);

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);
    public Color GetColor(string property) => _colors.GetValueOrDefault(property);
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);
    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    /// <summary>True when a value of any kind is set under the name.</summary>
    public bool Has(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public void Clear()
    {
        if (IsEmpty) return;
        _floats.Clear();
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
        Version++;
    }

    /// <summary>Replaces every value with those of another set.</summary>
    public void CopyFrom(PropertyOverrides source)
    {
        if (ReferenceEquals(source, this)) return;
        _floats.Clear();
        _colors.Clear();
        _vectors.Clear();
        _textures.Clear();
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        Version++;
    }
}
