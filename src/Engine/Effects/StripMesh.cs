using System.Numerics;

namespace Engine;

/// <summary>Builds a ribbon through world points whose width turns to face a camera; u runs along the ribbon.</summary>
internal static class StripMesh
{
    /// <summary>
    /// A ribbon of (points.Length - 1) quads; <paramref name="widthAt"/> gives the width at a point's share of the
    /// length (0 at the first point, 1 at the last), <paramref name="colorAt"/> its colour. Null for fewer than two points.
    /// </summary>
    public static SimpleMesh? Build(ReadOnlySpan<Vector3> points, Vector3 cameraPosition, Func<float, float> widthAt,
        Func<float, Color> colorAt, Vector2 uvScale)
    {
        var n = points.Length;
        if (n < 2) return null;
        var length = 0f;
        for (var i = 1; i < n; i++) length += Vector3.Distance(points[i - 1], points[i]);
        var positions = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        var colors = new Color32[n * 2];
        var run = 0f;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(points[i - 1], points[i]);
            var share = length > 0 ? run / length : i / (float)(n - 1);
            var along = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var toCamera = cameraPosition - points[i];
            var side = Vector3.Cross(along, toCamera);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            var half = side * (widthAt(share) * 0.5f);
            positions[2 * i] = points[i] - half;
            positions[2 * i + 1] = points[i] + half;
            uvs[2 * i] = new Vector2(share * uvScale.X, 0);
            uvs[2 * i + 1] = new Vector2(share * uvScale.X, uvScale.Y);
            colors[2 * i] = colors[2 * i + 1] = colorAt(share).ToColor32();
        }
        var tris = new int[(n - 1) * 6];
        for (var i = 0; i < n - 1; i++)
        {
            int a = 2 * i, b = 2 * i + 1, c = 2 * i + 3, d = 2 * i + 2;
            tris[6 * i] = a;
            tris[6 * i + 1] = b;
            tris[6 * i + 2] = c;
            tris[6 * i + 3] = a;
            tris[6 * i + 4] = c;
            tris[6 * i + 5] = d;
        }
        return new SimpleMesh(positions, uvs, tris, colors);
    }
}
