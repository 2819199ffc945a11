using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// One corner of a quad: a screen position in pixels (origin bottom left), texture coordinates (v = 0 at the
/// bottom), a colour, and a second pair of texture coordinates that only a material's shader reads.
/// </summary>
public struct DrawVertex(Vector2 position, Vector2 uv, Color32 color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
    public Vector2 Uv1;
}

/// <summary>
/// A run of quads that share a texture (null: plain white), a clip rectangle (screen pixels, origin bottom left),
/// a material (null: textured, vertex-coloured quads) and the values one renderer draws over that material
/// (<see cref="Overrides"/>). A material's shader also learns how world units and canvas units become screen pixels:
/// <see cref="WorldToPixels"/> and <see cref="CanvasToPixels"/>, each (scale x, scale y, offset x, offset y) so that
/// pixel = unit × scale + offset; zero scales stand for units that are pixels already (world renderers pass theirs
/// only to a shader that reads it, <see cref="Shader.ReadsWorldToPixels"/>).
/// </summary>
public readonly record struct DrawBatch(Texture? Texture, Rect? Clip, int FirstVertex, int QuadCount, Material? Material = null,
    PropertyOverrides? Overrides = null, Vector4 WorldToPixels = default, Vector4 CanvasToPixels = default)
{
    /// <summary>The shader the batch was drawn with, by name ("" without a material).</summary>
    public string ShaderName => Material?.ShaderName ?? "";

    /// <summary>A float the shader received: the renderer's own value, else the material's.</summary>
    public float ReadFloat(string property) =>
        Overrides is not null && Overrides.TryGetFloat(property, out var v) ? v : Material?.GetFloat(property) ?? 0f;

    /// <summary>A vector the shader received: the renderer's own value, else the material's.</summary>
    public Vector4 ReadVector(string property) =>
        Overrides is not null && Overrides.TryGetVector(property, out var v) ? v : Material?.GetVector(property) ?? default;

    /// <summary>A colour the shader received: the renderer's own value, else the material's.</summary>
    public Color ReadColor(string property) =>
        Overrides is not null && Overrides.TryGetColor(property, out var v) ? v : Material?.GetColor(property) ?? default;

    /// <summary>A texture the shader received: the renderer's own value, else the material's.</summary>
    public Texture? ReadTexture(string property) =>
        Overrides is not null && Overrides.TryGetTexture(property, out var v) ? v : Material?.GetTexture(property);
}

/// <summary>How a batch's shader maps units to pixels, and whose values it draws with (see <see cref="DrawBatch"/>).</summary>
public readonly record struct BatchValues(PropertyOverrides? Overrides = null, Vector4 WorldToPixels = default, Vector4 CanvasToPixels = default);

/// <summary>
/// What a frame draws, in order, as textured quads. The engine fills it; backends only draw it.
/// Consecutive quads with the same texture and clip share one batch.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private readonly List<DrawBatch> _batches = new();

    public Color ClearColor { get; set; } = Color.Black;
    public int VertexCount { get; private set; }
    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public IReadOnlyList<DrawBatch> Batches => _batches;

    public void Clear()
    {
        VertexCount = 0;
        _batches.Clear();
    }

    /// <summary>Adds a quad; corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture? texture, Rect? clip, in DrawVertex bl, in DrawVertex tl, in DrawVertex tr, in DrawVertex br) =>
        AddQuad(texture, clip, null, bl, tl, tr, br);

    /// <summary>Adds a quad drawn with a material; corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Texture? texture, Rect? clip, Material? material, in DrawVertex bl, in DrawVertex tl, in DrawVertex tr, in DrawVertex br) =>
        AddQuad(texture, clip, material, default, bl, tl, tr, br);

    /// <summary>Adds a quad drawn with a material and the values of <paramref name="values"/>; corners as above.</summary>
    public void AddQuad(Texture? texture, Rect? clip, Material? material, in BatchValues values, in DrawVertex bl, in DrawVertex tl, in DrawVertex tr, in DrawVertex br)
    {
        var quad = AddQuadSpan(texture, clip, material, values);
        quad[0] = bl;
        quad[1] = tl;
        quad[2] = tr;
        quad[3] = br;
    }

    /// <summary>
    /// Adds a quad drawn with a material and returns its four corners (bottom-left, top-left, top-right,
    /// bottom-right) for the caller to fill at once, before anything else is added.
    /// </summary>
    public Span<DrawVertex> AddQuadSpan(Texture? texture, Rect? clip, Material? material) => AddQuadSpan(texture, clip, material, default);

    /// <summary>As <see cref="AddQuadSpan(Texture?, Rect?, Material?)"/>, with the values the material's shader draws with.</summary>
    public Span<DrawVertex> AddQuadSpan(Texture? texture, Rect? clip, Material? material, BatchValues values)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var first = VertexCount;
        VertexCount += 4;
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Texture == texture && last.Clip == clip && last.Material == material && ReferenceEquals(last.Overrides, values.Overrides)
                && last.WorldToPixels == values.WorldToPixels && last.CanvasToPixels == values.CanvasToPixels)
            {
                _batches[^1] = last with { QuadCount = last.QuadCount + 1 };
                return _vertices.AsSpan(first, 4);
            }
        }
        _batches.Add(new DrawBatch(texture, clip, first, 1, material, values.Overrides, values.WorldToPixels, values.CanvasToPixels));
        return _vertices.AsSpan(first, 4);
    }

    /// <summary>Adds a triangle; it travels as a quad whose last two corners coincide.</summary>
    public void AddTriangle(Texture? texture, Rect? clip, Material? material, in DrawVertex a, in DrawVertex b, in DrawVertex c) =>
        AddQuad(texture, clip, material, a, b, c, c);

    /// <summary>An axis-aligned rectangle with the whole texture (or plain colour).</summary>
    public void AddRect(Texture? texture, Rect rect, Color32 color, Rect? clip = null, Rect? uv = null)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        AddQuad(texture, clip,
            new DrawVertex(new Vector2(rect.X, rect.Y), new Vector2(u.X, u.Y), color),
            new DrawVertex(new Vector2(rect.X, rect.YMax), new Vector2(u.X, u.YMax), color),
            new DrawVertex(new Vector2(rect.XMax, rect.YMax), new Vector2(u.XMax, u.YMax), color),
            new DrawVertex(new Vector2(rect.XMax, rect.Y), new Vector2(u.XMax, u.Y), color));
    }
}

/// <summary>Something that draws into the frame: cameras (with the world renderers they see), canvases, the immediate-mode GUI.</summary>
public interface IDrawSource
{
    /// <summary>Lower keys draw first (further back).</summary>
    int DrawOrder { get; }
    void Draw(DrawList list);
}

/// <summary>The registered draw sources of the running loop, composed into one draw list per frame.</summary>
public static class FrameComposer
{
    private static readonly List<IDrawSource> Sources = new();
    private static bool _sorted;

    private static readonly Color DefaultClearColor = new(0.1f, 0.1f, 0.12f);

    static FrameComposer() => GameLoop.Created += _ =>
    {
        Sources.Clear();
        ClearColor = DefaultClearColor;
    };

    public static Color ClearColor { get; set; } = DefaultClearColor;

    public static void Register(IDrawSource source)
    {
        if (Sources.Contains(source)) return;
        Sources.Add(source);
        _sorted = false;
    }

    public static void Unregister(IDrawSource source) => Sources.Remove(source);

    /// <summary>Tells the composer that some source's order changed.</summary>
    public static void Invalidate() => _sorted = false;

    public static void Compose(DrawList list)
    {
        SceneProjector.BeginFrame();
        list.Clear();
        list.ClearColor = ClearColor;
        if (!_sorted)
        {
            // OrderBy is stable: equal orders keep their registration order.
            var ordered = Sources.OrderBy(s => s.DrawOrder).ToList();
            Sources.Clear();
            Sources.AddRange(ordered);
            _sorted = true;
        }
        foreach (var s in Sources)
        {
            try { s.Draw(list); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        SceneProjector.EndFrame();
    }
}
