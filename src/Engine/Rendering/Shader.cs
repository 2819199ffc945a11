namespace Engine;

/// <summary>
/// A shader known by name: GLSL 330 sources that the window compiles when a material first uses it. Materials
/// pass their named values to it as uniforms of the same names (textures as samplers bound after the main one).
/// The vertex stage receives <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexColor</c> and the second
/// texture coordinates as <c>vertexNormal</c> = (u, v, 1) scaled to unit length on the way, so that
/// <c>vertexNormal.xy / vertexNormal.z</c> gives them back; <c>mvp</c> is the projection. Headless runs only keep the names.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    /// <summary>Internal use: a shader object standing for a name (it may not be registered).</summary>
    internal Shader(string name) : this(name, "", "") { }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }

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

    /// <summary>Makes a shader known under its name (a later registration of the name replaces the earlier one).</summary>
    public static Shader Register(string name, string fragmentSource, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var shader = new Shader(name, vertexSource ?? StandardVertexSource, fragmentSource);
        lock (Gate) Known[name] = shader;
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
