namespace Engine.Rendering;

/// <summary>The kind of a value a shader declares.</summary>
public enum ShaderPropertyKind { Float, Color, Vector, Texture }

/// <summary>A named value a shader declares, with the value a material reads while it sets none.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, System.Numerics.Vector4 Default = default);

/// <summary>
/// A shader known by name: GLSL 330 sources that the window compiles when a material first uses it, the
/// properties and keywords it declares, and the render queue its materials draw in (lower first, among renderers
/// of the same sorting layer and order). Materials pass their named values to it as uniforms of the same names
/// (textures as samplers bound after the main one). The vertex stage receives <c>vertexPosition</c>,
/// <c>vertexTexCoord</c>, <c>vertexColor</c> and the second texture coordinates as <c>vertexNormal</c> = (u, v, 1)
/// scaled to unit length on the way, so that <c>vertexNormal.xy / vertexNormal.z</c> gives them back; <c>mvp</c>
/// is the projection. Headless runs only keep the names.
/// </summary>
public sealed class Shader
{
    /// <summary>Render queue of opaque scene art.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Render queue of see-through art, drawn after opaque art.</summary>
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private readonly Dictionary<string, ShaderProperty> _properties;

    private Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderProperty>? properties, IEnumerable<string>? keywords, int renderQueue)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        _properties = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in properties ?? []) _properties[p.Name] = p;
        Keywords = (keywords ?? []).Distinct(StringComparer.Ordinal).ToArray();
        RenderQueue = renderQueue;
        ReadsWorldToPixels = vertexSource.Contains(WorldToPixelsUniform, StringComparison.Ordinal) || fragmentSource.Contains(WorldToPixelsUniform, StringComparison.Ordinal);
    }

    /// <summary>The uniform through which a shader learns how world units become pixels (see <see cref="Rendering.DrawBatch"/>).</summary>
    public const string WorldToPixelsUniform = "_WorldToPixels";

    /// <summary>Whether the shader reads <see cref="WorldToPixelsUniform"/>: only then do renderers at different places need batches of their own.</summary>
    public bool ReadsWorldToPixels { get; }

    /// <summary>Internal use: a shader object standing for a name (it may not be registered).</summary>
    internal Shader(string name) : this(name, "", "", null, null, GeometryQueue) { }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

    /// <summary>The properties the shader declares, by name.</summary>
    public IReadOnlyDictionary<string, ShaderProperty> Properties => _properties;

    /// <summary>The keywords its materials may switch on.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public int RenderQueue { get; }

    public bool HasProperty(string property) => _properties.ContainsKey(property);

    /// <summary>The vertex stage most UI shaders share: passes position, colour and both texture coordinate sets on.</summary>
    public const string StandardVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord1;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord1 = vertexNormal.z != 0.0 ? vertexNormal.xy / vertexNormal.z : vec2(0.0);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Counts registrations, so that holders of a looked-up shader know when to look again.</summary>
    internal static int RegistryVersion { get; private set; }

    /// <summary>Makes a shader known under its name (a later registration of the name replaces the earlier one).</summary>
    public static Shader Register(string name, string fragmentSource, string? vertexSource = null,
        IEnumerable<ShaderProperty>? properties = null, IEnumerable<string>? keywords = null, int renderQueue = GeometryQueue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, string.IsNullOrEmpty(vertexSource) ? StandardVertexSource : vertexSource, fragmentSource, properties, keywords, renderQueue);
        lock (Gate)
        {
            Known[name] = shader;
            RegistryVersion++;
        }
        return shader;
    }

    /// <summary>The shader registered under the name, or null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return Known.GetValueOrDefault(name);
    }

    public override string ToString() => Name;
}
