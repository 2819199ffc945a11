using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a texture (or plain colour without one) over the rectangle, showing the part given by <see cref="UvRect"/>.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set { if (_texture != value) { _texture = value; SetVerticesDirty(); } }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => _texture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels, collapsing the anchors.</summary>
    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void FillMesh(MeshBuilder vh) => vh.AddRect(RectTransform.Rect, _uvRect, Color.ToColor32());
}
