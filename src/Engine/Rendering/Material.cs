using System.Numerics;

namespace Engine;

/// <summary>
/// A shader by name with its named values (floats, colours, vectors) and switched-on keywords. Renderers share
/// a material; changing it changes every renderer that holds it.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly HashSet<string> _keywords = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material(string shaderName, string name = "Material") : base(name) => ShaderName = shaderName;

    public Material(Shader shader, string name = "Material") : this(shader.Name, name) { }

    /// <summary>A copy of another material: its shader, values and keywords, held apart from it from now on.</summary>
    public Material(Material source) : this(source.ShaderName, source.Name)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _keywords.UnionWith(source._keywords);
    }

    /// <summary>The shader as an object (made from its name).</summary>
    public Shader Shader
    {
        get => Engine.Shader.Find(ShaderName) ?? new Shader(ShaderName);
        set => ShaderName = value.Name;
    }

    public string ShaderName { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    public void SetTexture(string property, Texture? value) => _textures[property] = value;
    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    /// <summary>True when a value of any kind was set under the name.</summary>
    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;
}
