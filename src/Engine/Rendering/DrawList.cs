using System.Numerics;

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
/// A run of quads that share a texture (null: plain white), a clip rectangle (screen pixels, origin bottom left)
/// and a material (null: textured, vertex-coloured quads).
/// </summary>
public readonly record struct DrawBatch(Texture? Texture, Rect? Clip, int FirstVertex, int QuadCount, Material? Material = null);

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
    public void AddQuad(Texture? texture, Rect? clip, Material? material, in DrawVertex bl, in DrawVertex tl, in DrawVertex tr, in DrawVertex br)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = bl;
        _vertices[VertexCount + 1] = tl;
        _vertices[VertexCount + 2] = tr;
        _vertices[VertexCount + 3] = br;
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Texture == texture && last.Clip == clip && last.Material == material)
            {
                _batches[^1] = last with { QuadCount = last.QuadCount + 1 };
                VertexCount += 4;
                return;
            }
        }
        _batches.Add(new DrawBatch(texture, clip, VertexCount, 1, material));
        VertexCount += 4;
    }

    /// <summary>
    /// Adds a quad drawn with a material and returns its four corners (bottom-left, top-left, top-right,
    /// bottom-right) for the caller to fill at once, before anything else is added.
    /// </summary>
    public Span<DrawVertex> AddQuadSpan(Texture? texture, Rect? clip, Material? material)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var first = VertexCount;
        VertexCount += 4;
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Texture == texture && last.Clip == clip && last.Material == material)
            {
                _batches[^1] = last with { QuadCount = last.QuadCount + 1 };
                return _vertices.AsSpan(first, 4);
            }
        }
        _batches.Add(new DrawBatch(texture, clip, first, 1, material));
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

    static FrameComposer() => GameLoop.Created += _ => Sources.Clear();

    public static Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);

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
