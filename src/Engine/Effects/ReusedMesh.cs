using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A mesh of repeated pieces (quads, ribbon segments) rebuilt every frame in the same arrays: they grow, to twice
/// the room, only when more pieces are wanted than they hold, and only the pieces in use are drawn. The triangles
/// follow a fixed pattern per piece, so they are written once for the whole room.
/// </summary>
internal sealed class ReusedMesh(int verticesPerPiece, int extraVertices, int indicesPerPiece, Action<int[]> writeTriangles)
{
    private SimpleMesh? _mesh;
    private int _room = -1;

    /// <summary>The mesh with room for at least <paramref name="pieces"/> pieces; write its arrays, then call <see cref="Use"/>.</summary>
    public SimpleMesh Take(int pieces)
    {
        if (_mesh is null || pieces > _room)
        {
            var room = Math.Max(pieces, Math.Max(4, _room * 2));
            var vertices = room * verticesPerPiece + extraVertices;
            var triangles = new int[room * indicesPerPiece];
            writeTriangles(triangles);
            _mesh = new SimpleMesh(new Vector3[vertices], new Vector2[vertices], triangles, new Color32[vertices]);
            _room = room;
        }
        return _mesh;
    }

    /// <summary>Draws the first <paramref name="pieces"/> pieces written.</summary>
    public SimpleMesh Use(int pieces)
    {
        var mesh = _mesh ?? throw new InvalidOperationException("Take the mesh before using it.");
        mesh.UseFirst(pieces * verticesPerPiece + extraVertices, pieces * indicesPerPiece);
        return mesh;
    }
}
