using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A corner of a UI quad in the graphic's local space, with a second set of texture coordinates for shaders that want one.</summary>
public struct MeshVertex(Vector3 position, Color32 color, Vector2 uv0)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 Uv0 = uv0;
    public Vector4 Uv1;
}

/// <summary>
/// The quads a graphic draws, in its local space: four vertices per quad (bottom-left, top-left, top-right,
/// bottom-right) and, per quad, a texture (null: the graphic's main texture).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<MeshVertex> _vertices = new();
    private readonly List<Texture?> _textures = new();

    public int QuadCount => _textures.Count;
    public int VertexCount => _vertices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _textures.Clear();
    }

    public void AddQuad(in MeshVertex bottomLeft, in MeshVertex topLeft, in MeshVertex topRight, in MeshVertex bottomRight, Texture? texture = null)
    {
        _vertices.Add(bottomLeft);
        _vertices.Add(topLeft);
        _vertices.Add(topRight);
        _vertices.Add(bottomRight);
        _textures.Add(texture);
    }

    /// <summary>An axis-aligned quad of one colour.</summary>
    public void AddRect(Rect position, Rect uv, Color32 color, Texture? texture = null) => AddQuad(
        new MeshVertex(new Vector3(position.X, position.Y, 0), color, new Vector2(uv.X, uv.Y)),
        new MeshVertex(new Vector3(position.X, position.YMax, 0), color, new Vector2(uv.X, uv.YMax)),
        new MeshVertex(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax)),
        new MeshVertex(new Vector3(position.XMax, position.Y, 0), color, new Vector2(uv.XMax, uv.Y)),
        texture);

    /// <summary>
    /// The quads as a triangle list: six vertices per quad, top-left, top-right, bottom-right, bottom-right,
    /// bottom-left, top-left, written into <paramref name="triangles"/> (cleared first).
    /// </summary>
    public void GetTriangleList(List<MeshVertex> triangles)
    {
        triangles.Clear();
        for (var q = 0; q < QuadCount; q++)
        {
            MeshVertex bl = _vertices[q * 4], tl = _vertices[q * 4 + 1], tr = _vertices[q * 4 + 2], br = _vertices[q * 4 + 3];
            triangles.Add(tl);
            triangles.Add(tr);
            triangles.Add(br);
            triangles.Add(br);
            triangles.Add(bl);
            triangles.Add(tl);
        }
    }

    /// <summary>
    /// Replaces the quads by a triangle list in the order <see cref="GetTriangleList"/> gives (vertices 0, 1, 2 and 4
    /// of each six are the quad's corners); quad k keeps the texture quad k had, and a trailing part of six is dropped.
    /// </summary>
    public void SetTriangleList(IReadOnlyList<MeshVertex> triangles)
    {
        var quads = triangles.Count / 6;
        var textures = new Texture?[quads];
        for (var q = 0; q < quads; q++) textures[q] = q < _textures.Count ? _textures[q] : null;
        Clear();
        for (var q = 0; q < quads; q++)
            AddQuad(triangles[q * 6 + 4], triangles[q * 6], triangles[q * 6 + 1], triangles[q * 6 + 2], textures[q]);
    }

    public MeshVertex GetVertex(int index) => _vertices[index];
    public void SetVertex(int index, in MeshVertex vertex) => _vertices[index] = vertex;
    public Texture? GetQuadTexture(int quad) => _textures[quad];
}

/// <summary>A component that changes the quads of the graphic on its object after they are built (gradients, outlines).</summary>
public interface IGraphicMeshEdit
{
    void ModifyMesh(MeshBuilder vh);
}
