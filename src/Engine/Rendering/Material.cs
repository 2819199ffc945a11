using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A shader by name with its named values (floats, colours, vectors, textures with their offset and scale) and
/// switched-on keywords. Renderers share a material; changing it changes every renderer that holds it. A value
/// the material does not set reads as its shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The texture a renderer's material draws its object with.</summary>
    public const string MainTextureProperty = "_MainTex";

    /// <summary>A colour multiplied into what the material draws.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>An opacity multiplied into what the material draws.</summary>
    public const string AlphaProperty = "_Alpha";

    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly HashSet<string> _keywords = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _placements = new();
    private int _renderQueue = -1;

    public Material(string shaderName, string name = "Material") : base(name) => _shaderName = shaderName ?? "";

    public Material(Shader shader, string name = "Material") : this(shader.Name, name) { }

    /// <summary>A copy of another material: its shader, values, keywords, render queue and switches.</summary>
    public Material(Material source) : base(source.Name)
    {
        _shaderName = source.ShaderName;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._placements) _placements[k] = v;
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        GpuInstancing = source.GpuInstancing;
    }

    /// <summary>The shader as an object (made from its name).</summary>
    public Shader Shader
    {
        get => Engine.Rendering.Shader.Find(ShaderName) ?? new Shader(ShaderName);
        set => ShaderName = value.Name;
    }

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? "";
            Changed();
        }
    }

    private string _shaderName = "";
    private int _version;

    /// <summary>Bumped by every change to the material's values, shader or render queue.</summary>
    internal int Version => _version;

    /// <summary>Bumped by every change to any material: while it stands, no material has changed.</summary>
    internal static int Changes { get; private set; }

    private void Changed()
    {
        _version++;
        Changes++;
    }
    private DrawValues _drawValues;
    private int _drawValuesVersion = -1, _drawValuesRegistry = -1;
    private Shader? _resolved;
    private int _resolvedRegistry = -1;

    /// <summary>The render queue: set on the material, else its shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Resolved?.RenderQueue ?? Engine.Rendering.Shader.GeometryQueue;
        set
        {
            _renderQueue = value < 0 ? -1 : value;
            Changed();
        }
    }

    /// <summary>Whether renderers sharing the material may be drawn together in one instanced call.</summary>
    public bool GpuInstancing { get; set; }

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Changed();
    }
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : Declared(property)?.Default.X ?? 0f;

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        Changed();
    }

    public Color GetColor(string property)
    {
        if (_colors.TryGetValue(property, out var c)) return c;
        return Declared(property) is { } p ? new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W) : default;
    }

    public void SetVector(string property, Vector4 value)
    {
        _vectors[property] = value;
        Changed();
    }
    public Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : Declared(property)?.Default ?? default;

    public void SetTexture(string property, Texture? value)
    {
        _textures[property] = value;
        Changed();
    }
    public Texture? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        _placements[property] = (offset, GetTextureScale(property));
        Changed();
    }
    public Vector2 GetTextureOffset(string property) => _placements.TryGetValue(property, out var p) ? p.Offset : Vector2.Zero;
    public void SetTextureScale(string property, Vector2 scale)
    {
        _placements[property] = (GetTextureOffset(property), scale);
        Changed();
    }
    public Vector2 GetTextureScale(string property) => _placements.TryGetValue(property, out var p) ? p.Scale : Vector2.One;

    /// <summary>True when the shader declares the property or a value of any kind was set under the name.</summary>
    public bool HasProperty(string property) =>
        Declared(property) is not null ||
        _floats.ContainsKey(property) || _colors.ContainsKey(property) || _vectors.ContainsKey(property) || _textures.ContainsKey(property);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public void EnableKeyword(string keyword)
    {
        _keywords.Add(keyword);
        Changed();
    }

    public void DisableKeyword(string keyword)
    {
        _keywords.Remove(keyword);
        Changed();
    }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    private ShaderProperty? Declared(string property) =>
        Resolved is { } shader ? shader.Properties.GetValueOrDefault(property) : null;

    /// <summary>The shader registered under the name, looked up again only after a registration.</summary>
    private Shader? Resolved
    {
        get
        {
            var registry = Engine.Rendering.Shader.RegistryVersion;
            if (_resolvedRegistry != registry || _resolvedName != _shaderName)
            {
                _resolved = Engine.Rendering.Shader.Find(_shaderName);
                _resolvedName = _shaderName;
                _resolvedRegistry = registry;
            }
            return _resolved;
        }
    }

    private string? _resolvedName;

    /// <summary>What the engine itself honours when it draws world renderers with the material.</summary>
    internal readonly record struct DrawValues(Color Tint, bool HasTint, Vector2 UvScale, Vector2 UvOffset, Texture? MainTexture, int RenderQueue,
        bool HasRendererClip = false, Vector4 RendererClip = default, bool HasGraphicClip = false, Vector4 GraphicClip = default, bool ReadsWorldToPixels = false);

    /// <summary>The values the engine honours ("_Color", "_Alpha", "_MainTex" and its placement, the render queue, the clip rectangles), kept until a change.</summary>
    internal ref readonly DrawValues GetDrawValues()
    {
        var registry = Engine.Rendering.Shader.RegistryVersion;
        if (_drawValuesVersion == _version && _drawValuesRegistry == registry) return ref _drawValues;
        var tint = Color.White;
        if (HasProperty(ColorProperty)) tint *= GetColor(ColorProperty);
        if (HasProperty(AlphaProperty)) tint = tint.WithAlpha(tint.A * GetFloat(AlphaProperty));
        var clip = ClipProperties.FromMaterial(this);
        _drawValues = new DrawValues(tint, tint != Color.White, GetTextureScale(MainTextureProperty), GetTextureOffset(MainTextureProperty), MainTexture, RenderQueue,
            clip.HasRenderer, clip.Renderer, clip.HasGraphic, clip.Graphic, Resolved?.ReadsWorldToPixels ?? false);
        _drawValuesVersion = _version;
        _drawValuesRegistry = registry;
        return ref _drawValues;
    }
}
