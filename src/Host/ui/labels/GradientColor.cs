/*
 * Recolours a graphic's vertices each time its mesh is built. ModifyMesh reads the triangles into
 * a shared list, picks a colour for each vertex by its place in the glyph or in an area, blends it
 * in Paint and writes the list back. The properties, enabling and disabling mark the graphic dirty
 * so that it is built again.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Labels;

/// <summary>Colours the mesh of the graphic on its object with a two-colour gradient, per glyph or over an area.</summary>
[LuaExport]
public class GradientColor : Behaviour, IGraphicMeshEdit
{
    [LuaExport] public enum GradientMode { Local = 0, GlobalTextArea = 1, GlobalFullRect = 2 }
    [LuaExport] public enum GradientDirection { Vertical = 0, Horizontal = 1 }
    [LuaExport] public enum ColorMode { Override = 0, Additive = 1, Multiply = 2 }

    /// <summary>
    /// Writing these fields directly does not rebuild the mesh; the properties below do.
    /// </summary>
    public GradientMode m_GradientMode = GradientMode.Local;
    public GradientDirection m_GradientDirection = GradientDirection.Vertical;
    public ColorMode m_ColorMode = ColorMode.Override;
    public Color m_FirstColor = Color.White;
    public Color m_SecondColor = Color.Black;
    public bool m_UseGraphicAlpha = true;

    private readonly List<MeshVertex> _triangles = new();

    public GradientMode gradientMode { get => m_GradientMode; set { m_GradientMode = value; Dirty(); } }
    public GradientDirection gradientDirection { get => m_GradientDirection; set { m_GradientDirection = value; Dirty(); } }
    public ColorMode colorMode { get => m_ColorMode; set { m_ColorMode = value; Dirty(); } }
    public Color firstColor { get => m_FirstColor; set { m_FirstColor = value; Dirty(); } }
    public Color secondColor { get => m_SecondColor; set { m_SecondColor = value; Dirty(); } }
    public bool useGraphicAlpha { get => m_UseGraphicAlpha; set { m_UseGraphicAlpha = value; Dirty(); } }

    private void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    public void ModifyMesh(MeshBuilder vh)
    {
        // While disabled the mesh passes through unchanged, so the rebuild asked for by OnDisable
        // brings back the graphic's own colours.
        if (!IsActiveAndEnabled) return;
        vh.GetTriangleList(_triangles);
        // Bounds relies on this return: without vertices its limits would keep their extreme
        // starting values.
        if (_triangles.Count == 0) return;
        if (m_GradientMode == GradientMode.Local) ColourGlyphs();
        else ColourArea(m_GradientMode == GradientMode.GlobalTextArea ? Bounds() : ((RectTransform)Transform).Rect);
        vh.SetTriangleList(_triangles);
    }

    private void ColourGlyphs()
    {
        var first = m_FirstColor.ToColor32();
        var second = m_SecondColor.ToColor32();
        for (var i = 0; i < _triangles.Count; i++)
        {
            // Expects six vertices, two triangles, per glyph. Vertex 10 has k = 4, which takes the
            // second colour in a vertical gradient and the first in a horizontal one.
            var k = i % 6;
            var isFirst = m_GradientDirection == GradientDirection.Vertical ? k is 0 or 1 or 5 : k is 0 or 4 or 5;
            Paint(i, isFirst ? first : second);
        }
    }

    private void ColourArea(Rect area)
    {
        for (var i = 0; i < _triangles.Count; i++)
        {
            // The first colour lies at the top or left. With YMax 20 and height 40, a vertex at y
            // = 10 gets t = 0.25. Vertices outside the area are clamped to the end colours.
            var p = _triangles[i].Position;
            // A flat area has no gradient to run along: it takes the first colour.
            var t = m_GradientDirection == GradientDirection.Vertical
                ? area.Height == 0 ? 0f : (area.YMax - p.Y) / area.Height
                : area.Width == 0 ? 0f : (p.X - area.X) / area.Width;
            Paint(i, Color.Lerp(m_FirstColor, m_SecondColor, Math.Clamp(t, 0f, 1f)).ToColor32());
        }
    }

    private Rect Bounds()
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in _triangles)
        {
            minX = Math.Min(minX, v.Position.X);
            minY = Math.Min(minY, v.Position.Y);
            maxX = Math.Max(maxX, v.Position.X);
            maxY = Math.Max(maxY, v.Position.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private void Paint(int i, Color32 chosen)
    {
        var v = _triangles[i];
        var own = v.Color;
        var result = m_ColorMode switch
        {
            ColorMode.Additive => new Color32(Add(chosen.R, own.R), Add(chosen.G, own.G), Add(chosen.B, own.B), Add(chosen.A, own.A)),
            ColorMode.Multiply => new Color32(Mul(chosen.R, own.R), Mul(chosen.G, own.G), Mul(chosen.B, own.B), Mul(chosen.A, own.A)),
            _ => chosen,
        };
        // Replaces the alpha the colour mode produced: a chosen alpha of 255 over an own alpha of
        // 128 gives 128, so a faded graphic stays faded even in Override.
        if (m_UseGraphicAlpha) result = result with { A = (byte)(chosen.A * own.A / 255) };
        v.Color = result;
        _triangles[i] = v;
    }

    /// <summary>
    /// The sum is an int, so 200 + 100 is capped at 255 instead of wrapping round to 44.
    /// </summary>
    private static byte Add(byte a, byte b) => (byte)Math.Min(255, a + b);
    /// <summary>
    /// 255 acts as one: 128 with 255 stays 128, and 128 with 128 gives 64, rounded down.
    /// </summary>
    private static byte Mul(byte a, byte b) => (byte)(a * b / 255);
}
