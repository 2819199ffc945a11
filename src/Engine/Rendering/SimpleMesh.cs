using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Triangles in an object's local space: positions, texture coordinates (v = 0 at the bottom) and vertex
/// colours (white when none are given). Two triangles (a, b, c), (a, c, d) in a row draw as one quad.
/// </summary>
public sealed class SimpleMesh
{
    private static SimpleMesh? _quad;

    public SimpleMesh(Vector3[] positions, Vector2[] uvs, int[] triangles, Color32[]? colors = null)
    {
        if (uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per position is needed.", nameof(uvs));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per position is needed.", nameof(colors));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come as three indices each.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {i} lies outside the {positions.Length} positions.");
        Positions = positions;
        Uvs = uvs;
        Triangles = triangles;
        Colors = colors;
        VertexCount = positions.Length;
        IndexCount = triangles.Length;
        UpdateBounds();
    }

    /// <summary>Works the bounds out again after <see cref="Positions"/> were written in place.</summary>
    public void UpdateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions.AsSpan(0, VertexCount))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        LocalBounds = VertexCount == 0 ? default : WorldBounds.FromMinMax(min, max);
    }

    /// <summary>The positions in use, from the first: all of them unless a mesh kept with room to spare draws fewer.</summary>
    public int VertexCount { get; private set; }

    /// <summary>The triangle indices drawn, from the first (whole triangles of used positions).</summary>
    public int IndexCount { get; private set; }

    /// <summary>Draws only the first positions and indices of the arrays (written in place), and works the bounds out again.</summary>
    internal void UseFirst(int vertexCount, int indexCount)
    {
        if ((uint)vertexCount > (uint)Positions.Length) throw new ArgumentOutOfRangeException(nameof(vertexCount));
        if ((uint)indexCount > (uint)Triangles.Length || indexCount % 3 != 0) throw new ArgumentOutOfRangeException(nameof(indexCount));
        VertexCount = vertexCount;
        IndexCount = indexCount;
        UpdateBounds();
    }

    public Vector3[] Positions { get; }
    public Vector2[] Uvs { get; }
    public int[] Triangles { get; }
    public Color32[]? Colors { get; }
    public WorldBounds LocalBounds { get; private set; }

    /// <summary>The built-in quad: one unit square in the x-y plane centred on the origin, facing -z.</summary>
    public static SimpleMesh Quad => _quad ??= MakeQuad(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Rect(0, 0, 1, 1));

    /// <summary>A quad in the x-y plane from <paramref name="min"/> to <paramref name="max"/> showing an area of a texture.</summary>
    public static SimpleMesh MakeQuad(Vector2 min, Vector2 max, Rect uv) => new(
        [new(min.X, min.Y, 0), new(min.X, max.Y, 0), new(max.X, max.Y, 0), new(max.X, min.Y, 0)],
        [new(uv.X, uv.Y), new(uv.X, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.Y)],
        [0, 1, 2, 0, 2, 3]);
}

/// <summary>An axis-aligned box: centre and size.</summary>
public readonly record struct WorldBounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static WorldBounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.Z >= Min.Z && point.X <= Max.X && point.Y <= Max.Y && point.Z <= Max.Z;

    /// <summary>The box around this box carried through a matrix.</summary>
    public WorldBounds Transformed(in Matrix4x4 matrix)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lo = Min;
        var hi = Max;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, matrix);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }
}
