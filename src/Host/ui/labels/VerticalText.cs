using System.Numerics;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Labels;

/// <summary>
/// A text label set in vertical columns: the characters of a line run downwards, the lines stand side by side to
/// the right, every glyph upright.
/// </summary>
[LuaExport]
public class VerticalText : Text
{
    // Half a turn about the vertical axis, then a quarter turn about the view axis: (x, y, z) becomes (-y, -x, -z).
    private static readonly Matrix4x4 Turn = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateRotationZ(MathF.PI / 2);
    private readonly List<MeshVertex> _triangles = new();

    protected override void FillMesh(MeshBuilder vh)
    {
        base.FillMesh(vh);
        vh.GetTriangleList(_triangles);
        for (var g = 0; g + 5 < _triangles.Count; g += 6)
        {
            Vector3 p0 = _triangles[g].Position, p1 = _triangles[g + 1].Position, p2 = _triangles[g + 2].Position;
            var centre = (p0 + p2) / 2;
            var w = MathF.Abs(p1.X - p0.X) / 2;
            var h = MathF.Abs(p1.Y - p2.Y) / 2;
            var c = Vector3.Transform(centre, Turn);
            Place(g, c.X - w, c.Y + h, c.Z);
            Place(g + 1, c.X + w, c.Y + h, c.Z);
            Place(g + 2, c.X + w, c.Y - h, c.Z);
            Place(g + 3, c.X + w, c.Y - h, c.Z);
            Place(g + 4, c.X - w, c.Y - h, c.Z);
            Place(g + 5, c.X - w, c.Y + h, c.Z);
        }
        vh.SetTriangleList(_triangles);
    }

    private void Place(int i, float x, float y, float z)
    {
        var v = _triangles[i];
        v.Position = new Vector3(x, y, z);
        _triangles[i] = v;
    }
}
