/*
 * Rebuilds a graphic's quad list as an outline: it copies the quads out, clears the builder, then
 * adds four shifted, recoloured copies of each and finally the originals, so n quads become 5n.
 * The colour and distance setters mark the graphic's vertices dirty, because a new value shows
 * only once the mesh is built again.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws the graphic's quads four more times behind it, offset diagonally by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public sealed class Outline : UIBehaviour, IGraphicMeshEdit
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => _effectColor;
        set { _effectColor = value; GetComponent<Graphic>()?.SetVerticesDirty(); }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { _effectDistance = value; GetComponent<Graphic>()?.SetVerticesDirty(); }
    }

    /// <summary>Multiplies the outline's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public void ModifyMesh(MeshBuilder vh)
    {
        // Corners and textures are copied out first, since Clear empties the builder they are read
        // from.
        var quads = new List<(MeshVertex[] Corners, Texture? Texture)>();
        for (var q = 0; q < vh.QuadCount; q++)
            quads.Add(([vh.GetVertex(q * 4), vh.GetVertex(q * 4 + 1), vh.GetVertex(q * 4 + 2), vh.GetVertex(q * 4 + 3)], vh.GetQuadTexture(q)));
        vh.Clear();
        var d = _effectDistance;
        // The default (1, -1) yields (1, -1), (1, 1), (-1, -1) and (-1, 1), one copy per diagonal.
        foreach (var offset in new[] { d, new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), -d })
            foreach (var (corners, texture) in quads)
                vh.AddQuad(Shifted(corners[0], offset), Shifted(corners[1], offset), Shifted(corners[2], offset), Shifted(corners[3], offset), texture);
        // The originals go last so that they cover the copies.
        foreach (var (corners, texture) in quads) vh.AddQuad(corners[0], corners[1], corners[2], corners[3], texture);
    }

    private MeshVertex Shifted(MeshVertex v, Vector2 offset)
    {
        var color = _effectColor.ToColor32();
        // The division keeps the product within a byte: alphas 128 and 128 give 16384 / 255 = 64.
        if (UseGraphicAlpha) color = color with { A = (byte)(color.A * v.Color.A / 255) };
        return new MeshVertex(v.Position + new Vector3(offset, 0), color, v.Uv0);
    }
}
