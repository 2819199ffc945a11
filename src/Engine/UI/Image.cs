/*
 * Turns a sprite, or a flat colour when there is none, into the quads that a graphic draws. The
 * base class calls FillMesh from GetMesh when the mesh is dirty or the rectangle or canvas values
 * have changed, so the setters here mark it dirty whenever a value really changes. FillMesh picks
 * a path by image type: bordered sprites go to AddSliced, partial fills to AddFilled, and the rest
 * become one quad over DrawRect. PixelsPerUnit converts sprite pixels to canvas units for borders,
 * preferred sizes and the native size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// Draws a sprite (or plain colour without one): stretched over the rectangle, nine-sliced by the sprite's
/// borders, or filled along one axis up to <see cref="FillAmount"/>.
/// </summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } }
    }

    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced images draw their centre piece.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>The filled share, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so writing 1.5 to an image already at 1 causes
            // no rebuild.
            var v = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Where filling starts: 0 the left (or bottom) edge, 1 the right (or top) edge.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (_sprite?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    /// <summary>
    /// A sliced image asks only for its two side borders, since its middle can stretch: borders of
    /// 12 and 8 pixels at PixelsPerUnit 2 give 10 units. Other types ask for the sprite's full
    /// width.
    /// </summary>
    public float PreferredWidth => _sprite is null ? 0 : (_type == ImageType.Sliced ? _sprite.Border.X + _sprite.Border.Z : _sprite.Rect.Width) / PixelsPerUnit;
    public float PreferredHeight => _sprite is null ? 0 : (_type == ImageType.Sliced ? _sprite.Border.Y + _sprite.Border.W : _sprite.Rect.Height) / PixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's pixel size in canvas units, collapsing the anchors.</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        // Merging the anchors first lets SizeDelta stand for the whole size, not an addition to
        // the span between them. Sliced images get the full sprite size here too, unlike in
        // PreferredWidth.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = _sprite.Rect.Size / PixelsPerUnit;
    }

    protected override void FillMesh(MeshBuilder vh)
    {
        var color = Color.ToColor32();
        var uv = _sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image without a sprite or without borders fails this guard and drops to the
            // default case, one stretched quad. AddSliced works on the whole rectangle, so
            // PreserveAspect has no effect on it.
            case ImageType.Sliced when _sprite is { HasBorder: true }:
                AddSliced(vh, _sprite, color);
                break;
            case ImageType.Filled:
                AddFilled(vh, DrawRect(), uv, color);
                break;
            default:
                vh.AddRect(DrawRect(), uv, color);
                break;
        }
    }

    /// <summary>The rectangle, narrowed to the sprite's aspect ratio (around the pivot) when asked to.</summary>
    private Rect DrawRect()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        // An empty rectangle returns early because its height is a divisor in the ratio test
        // below.
        if (!_preserveAspect || _sprite is null || r.Width <= 0 || r.Height <= 0) return r;
        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        // The sprite is wider in proportion than the rectangle, so the width stays and the height
        // shrinks. A 100x50 sprite in a 100x100 rectangle gets height 50, and a pivot Y of 0.5
        // adds 25 to Y.
        if (spriteRatio > r.Width / r.Height)
        {
            var height = r.Width / spriteRatio;
            return r with { Y = r.Y + (r.Height - height) * rt.Pivot.Y, Height = height };
        }
        var width = r.Height * spriteRatio;
        return r with { X = r.X + (r.Width - width) * rt.Pivot.X, Width = width };
    }

    private void AddFilled(MeshBuilder vh, Rect r, Rect uv, Color32 color)
    {
        if (_fillAmount <= 0) return;
        // Any origin other than 1 fills from the left or bottom edge.
        var fromEnd = _fillOrigin == 1;
        if (_fillMethod == FillMethod.Horizontal)
        {
            // The rectangle and its texture area are cut by the same share, so the sprite is
            // cropped, not squeezed. With width 200 and amount 0.25, w is 50, and filling from the
            // right starts at XMax - 50.
            var w = r.Width * _fillAmount;
            var uw = uv.Width * _fillAmount;
            r = fromEnd ? r with { X = r.XMax - w, Width = w } : r with { Width = w };
            uv = fromEnd ? uv with { X = uv.XMax - uw, Width = uw } : uv with { Width = uw };
        }
        else
        {
            var h = r.Height * _fillAmount;
            var uh = uv.Height * _fillAmount;
            r = fromEnd ? r with { Y = r.YMax - h, Height = h } : r with { Height = h };
            uv = fromEnd ? uv with { Y = uv.YMax - uh, Height = uh } : uv with { Height = uh };
        }
        vh.AddRect(r, uv, color);
    }

    private void AddSliced(MeshBuilder vh, Sprite sprite, Color32 color)
    {
        var r = RectTransform.Rect;
        var border = sprite.Border / PixelsPerUnit;
        // Borders that do not fit the rectangle shrink in proportion.
        var horizontal = border.X + border.Z;
        // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and leave no
        // middle column.
        if (horizontal > r.Width && horizontal > 0) { var k = r.Width / horizontal; border.X *= k; border.Z *= k; }
        var vertical = border.Y + border.W;
        if (vertical > r.Height && vertical > 0) { var k = r.Height / vertical; border.Y *= k; border.W *= k; }

        var outer = sprite.UvRect;
        var inner = sprite.InnerUvRect;
        // Four cut positions per axis bound three strips, and strip x runs from entry x to x + 1.
        // Positions use the shrunken borders while texture cuts use the sprite's own, so a
        // squeezed corner still shows its whole piece of the sprite.
        Span<float> xs = [r.X, r.X + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.Y, r.Y + border.Y, r.YMax - border.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.XMax, outer.XMax];
        Span<float> vs = [outer.Y, inner.Y, inner.YMax, outer.YMax];
        for (var x = 0; x < 3; x++)
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Strips without width or height, such as a side whose border is 0, add no quad.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                vh.AddRect(Rect.FromMinMax(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1])),
                    Rect.FromMinMax(new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1])), color);
            }
    }
}
