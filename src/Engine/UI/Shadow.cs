/*
 * Rewrites a graphic's mesh so that each quad also appears displaced and recoloured. ModifyMesh
 * does the rewriting, with Shifted making the shadow's vertices. Enabling, disabling and the
 * colour and distance setters mark the graphic's vertices dirty, so that the mesh is built again.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws the graphic's quads once more behind it, offset by <see cref="EffectDistance"/>, in <see cref="EffectColor"/>.</summary>
public sealed class Shadow : UIBehaviour, IGraphicMeshEdit
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => _effectColor;
        set { _effectColor = value; Dirty(); }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set { _effectDistance = value; Dirty(); }
    }

    /// <summary>Multiplies the shadow's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    protected internal override void OnEnable() => Dirty();

    protected internal override void OnDisable() => Dirty();

    public void ModifyMesh(MeshBuilder vh)
    {
        var count = vh.QuadCount;
        var quads = new (MeshVertex[] Corners, Texture? Texture)[count];
        for (var q = 0; q < count; q++)
            quads[q] = ([vh.GetVertex(q * 4), vh.GetVertex(q * 4 + 1), vh.GetVertex(q * 4 + 2), vh.GetVertex(q * 4 + 3)], vh.GetQuadTexture(q));
        // The quads had to be copied out first, because they are now added afresh. All the shadows
        // go in before the first original, so that one quad's shadow does not cover its neighbour.
        vh.Clear();
        foreach (var (c, texture) in quads) vh.AddQuad(Shifted(c[0]), Shifted(c[1]), Shifted(c[2]), Shifted(c[3]), texture);
        foreach (var (c, texture) in quads) vh.AddQuad(c[0], c[1], c[2], c[3], texture);
    }

    private MeshVertex Shifted(MeshVertex v)
    {
        var color = _effectColor.ToColor32();
        // The product is computed as int, so it cannot overflow a byte: alphas of 128 and 128 give
        // 16384 / 255 = 64.
        if (UseGraphicAlpha) color = color with { A = (byte)(color.A * v.Color.A / 255) };
        v.Position += new Vector3(_effectDistance, 0);
        v.Color = color;
        return v;
    }

    private void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();
}
