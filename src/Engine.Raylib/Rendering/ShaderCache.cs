using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GpuShader = Raylib_cs.Shader;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Compiled shaders by name, built from the sources registered with <see cref="Engine.Rendering.Shader"/> on first use.
/// A shader that fails to compile is remembered as missing (logged once); one not registered yet is looked for
/// again at every use (logged once). Their materials draw as plain quads meanwhile.
/// </summary>
internal sealed class ShaderCache(TextureCache textures) : IDisposable
{
    private readonly Dictionary<string, GpuShader?> _shaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);

    /// <summary>The uniform that maps world units to pixels: (scale x, scale y, offset x, offset y).</summary>
    public const string WorldToPixelsUniform = Engine.Rendering.Shader.WorldToPixelsUniform;

    /// <summary>The uniform that maps the units of a graphic's canvas to pixels, as above.</summary>
    public const string CanvasToPixelsUniform = "_CanvasToPixels";

    private static readonly Vector4 Identity = new(1, 1, 0, 0);

    /// <summary>
    /// Switches drawing to the batch material's shader with its values as uniforms (a renderer's own values over
    /// the material's) and the unit mappings; false when it has none that works.
    /// </summary>
    public bool Begin(in DrawBatch batch)
    {
        var material = batch.Material!;
        if (Resolve(material.ShaderName) is not { } shader) return false;
        BeginShaderMode(shader);
        var overrides = batch.Overrides;
        foreach (var (name, value) in material.Floats) Set(shader, name, value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.Vectors) Set(shader, name, value, ShaderUniformDataType.Vec4);
        foreach (var (name, c) in material.Colors) Set(shader, name, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        if (overrides is not null)
        {
            foreach (var (name, value) in overrides.Floats) Set(shader, name, value, ShaderUniformDataType.Float);
            foreach (var (name, value) in overrides.Vectors) Set(shader, name, value, ShaderUniformDataType.Vec4);
            foreach (var (name, c) in overrides.Colors) Set(shader, name, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
        Set(shader, WorldToPixelsUniform, batch.WorldToPixels.X == 0 ? Identity : batch.WorldToPixels, ShaderUniformDataType.Vec4);
        Set(shader, CanvasToPixelsUniform, batch.CanvasToPixels.X == 0 ? Identity : batch.CanvasToPixels, ShaderUniformDataType.Vec4);
        foreach (var (name, texture) in material.Textures)
            if (overrides is null || !overrides.Textures.ContainsKey(name)) Bind(shader, name, texture);
        if (overrides is not null)
            foreach (var (name, texture) in overrides.Textures) Bind(shader, name, texture);
        return true;
    }

    private void Bind(GpuShader shader, string name, Engine.Rendering.Texture? texture)
    {
        if (texture is null) return;
        var loc = GetShaderLocation(shader, name);
        var id = textures.Resolve(texture);
        if (loc < 0 || id == 0) return;
        SetShaderValueTexture(shader, loc, new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void End() => EndShaderMode();

    private static void Set<T>(GpuShader shader, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var loc = GetShaderLocation(shader, name);
        if (loc >= 0) SetShaderValue(shader, loc, value, type);
    }

    private GpuShader? Resolve(string name)
    {
        if (_shaders.TryGetValue(name, out var known)) return known;
        // A material made without a shader draws plain, which is what it asks for.
        if (name.Length == 0) return null;
        GpuShader? compiled = null;
        if (Engine.Rendering.Shader.Find(name) is not { } source)
        {
            if (_unknown.Add(name)) EngineLog.LogWarning($"Shader '{name}' is not known; its materials draw plain.");
            return null;
        }
        var shader = LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        if (IsShaderValid(shader)) compiled = shader;
        else EngineLog.LogError($"Shader '{name}' did not compile; its materials draw plain.");
        _shaders[name] = compiled;
        return compiled;
    }

    public void Dispose()
    {
        foreach (var shader in _shaders.Values)
            if (shader is { } s) UnloadShader(s);
        _shaders.Clear();
    }
}
