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

    public Material(string shaderName, string name = "Material") : base(name) => ShaderName = shaderName;

    public string ShaderName { get; set; }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    /// <summary>True when a value of any kind was set under the name.</summary>
    public bool HasProperty(string property) =>
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _vectors.ContainsKey(property);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;
}
