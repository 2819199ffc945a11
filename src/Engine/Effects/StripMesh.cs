using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>Builds a ribbon through world points whose width turns to face a camera; u runs along the ribbon.</summary>
internal static class StripMesh
{
    /// <summary>A mesh kept for building ribbons into: one quad per segment between two points.</summary>
    public static ReusedMesh NewMesh() => new(2, 2, 6, static tris =>
    {
        for (var i = 0; i < tris.Length / 6; i++)
        {
            int a = 2 * i, b = 2 * i + 1, c = 2 * i + 3, d = 2 * i + 2;
            tris[6 * i] = a;
            tris[6 * i + 1] = b;
            tris[6 * i + 2] = c;
            tris[6 * i + 3] = a;
            tris[6 * i + 4] = c;
            tris[6 * i + 5] = d;
        }
    });

    /// <summary>
    /// A ribbon of (points.Length - 1) quads built into <paramref name="into"/>; the width and colour go from the
    /// start values at the first point to the end values at the last, by the share of the length. Null for fewer than two points.
    /// </summary>
    public static SimpleMesh? Build(ReusedMesh into, ReadOnlySpan<Vector3> points, Vector3 cameraPosition, float startWidth, float endWidth,
        Color startColor, Color endColor, Vector2 uvScale)
    {
        var n = points.Length;
        if (n < 2) return null;
        var length = 0f;
        for (var i = 1; i < n; i++) length += Vector3.Distance(points[i - 1], points[i]);
        var mesh = into.Take(n - 1);
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors!;
        var run = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(points[i - 1], points[i]);
            var share = length > 0 ? run / length : i / (float)(n - 1);
            var along = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var toCamera = cameraPosition - points[i];
            var side = Vector3.Cross(along, toCamera);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            var half = side * ((startWidth + (endWidth - startWidth) * share) * 0.5f);
            positions[2 * i] = points[i] - half;
            positions[2 * i + 1] = points[i] + half;
            uvs[2 * i] = new Vector2(share * uvScale.X, 0);
            uvs[2 * i + 1] = new Vector2(share * uvScale.X, uvScale.Y);
            colors[2 * i] = colors[2 * i + 1] = Color.Lerp(startColor, endColor, share).ToColor32();
        }
        return into.Use(n - 1);
    }
}
