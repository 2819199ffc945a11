using System.Numerics;
using Engine.Rendering.Text;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Labels;

/// <summary>A text label whose best fit shrinks the font until every character of the text is shown.</summary>
[LuaExport]
public class MultilineBestFit : Text
{
    private readonly TextLayouter _fit = new();

    /// <summary>The line count of the last layout.</summary>
    public int VisibleLines { get; set; }

    /// <summary>The font size the last layout was made at.</summary>
    public int BuiltFontSize { get; private set; }

    protected override void FillMesh(MeshBuilder vh)
    {
        var settings = GetGenerationSettings(RectTransform.Rect) with { ResizeTextForBestFit = false };
        var text = Content;
        if (ResizeTextForBestFit)
        {
            var size = ResizeTextMaxSize;
            for (; size >= ResizeTextMinSize; size--)
            {
                _fit.Populate(text, settings with { FontSize = size });
                if (_fit.CharacterCountVisible == text.Length) break;
            }
            // None fitted: the smallest size, as the last try left it.
            BuiltFontSize = Math.Max(size, ResizeTextMinSize);
            if (size < ResizeTextMinSize) _fit.Populate(text, settings with { FontSize = BuiltFontSize });
        }
        else
        {
            _fit.Populate(text, settings);
            BuiltFontSize = FontSize;
        }

        var verts = _fit.Verts;
        var unitsPerPixel = 1f / PixelsPerUnit;
        var offset = verts.Count == 0 ? Vector3.Zero : SnapOffset(verts[0].Position * unitsPerPixel);
        for (var q = 0; q * 4 + 3 < verts.Count; q++)
            vh.AddQuad(Scaled(verts[q * 4 + 3], unitsPerPixel, offset), Scaled(verts[q * 4], unitsPerPixel, offset),
                Scaled(verts[q * 4 + 1], unitsPerPixel, offset), Scaled(verts[q * 4 + 2], unitsPerPixel, offset), _fit.GetQuadTexture(q));
        VisibleLines = _fit.LineCount;
    }

    // The whole text moves by the offset that puts its first vertex on a pixel.
    private Vector3 SnapOffset(Vector3 first)
    {
        var point = new Vector2(first.X, first.Y);
        var offset = PixelAdjustPoint(point) - point;
        return offset.LengthSquared() < 1e-10f ? Vector3.Zero : new Vector3(offset, 0);
    }
}
