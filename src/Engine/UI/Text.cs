using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.UI;

/// <summary>
/// A text label: the string laid out in the rectangle by <see cref="TextLayouter"/> with the label's font
/// (the default font when none is set), size, alignment and overflow settings. Glyphs are rasterised at the
/// canvas's scale so that they stay sharp.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayouter _generator = new();
    private readonly TextLayouter _measure = new();
    private TextLayoutSettings? _generatedWith;
    private string? _generatedText;
    private string _content = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextPlacement _alignment = TextPlacement.UpperLeft;
    private HorizontalOverflowRule _horizontalOverflow = HorizontalOverflowRule.Wrap;
    private VerticalOverflowRule _verticalOverflow = VerticalOverflowRule.Truncate;
    private bool _bestFit;
    private bool _richText = true;
    private int _minSize = 10, _maxSize = 40;

    public Text() => Color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => _content;
        set => Set(ref _content, value ?? "");
    }

    /// <summary>The font; null uses <see cref="Engine.Rendering.Text.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public int FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public TextPlacement Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalOverflowRule HorizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalOverflowRule VerticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }

    /// <summary>Whether colour, size, bold and italic tags in the string are markup (on by default).</summary>
    public bool SupportRichText { get => _richText; set => Set(ref _richText, value); }
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    /// <summary>Screen pixels per canvas unit, the scale glyphs are rasterised at.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The layout for the current string, settings and rectangle (made again only when one of them changed).</summary>
    public TextLayouter CachedTextGenerator
    {
        get
        {
            var settings = GetGenerationSettings(RectTransform.Rect);
            var text = TextForLayout;
            if (settings != _generatedWith || text != _generatedText)
            {
                _generator.Populate(text, settings);
                _generatedWith = settings;
                _generatedText = text;
            }
            return _generator;
        }
    }

    /// <summary>The string that is laid out: the shown string itself, unless a subclass rewrites it.</summary>
    protected virtual string TextForLayout => _content;

    /// <summary>Width of the longest line when nothing wraps, in canvas units.</summary>
    public float PreferredWidth => _measure.GetPreferredWidth(TextForLayout, GetGenerationSettings(default));

    /// <summary>Height of the text wrapped at the rectangle's width, in canvas units.</summary>
    public float PreferredHeight => _measure.GetPreferredHeight(TextForLayout, GetGenerationSettings(new Rect(0, 0, RectTransform.Rect.Width, 0)));

    public TextLayoutSettings GetGenerationSettings(Rect rect) => new()
    {
        Font = _font ?? Engine.Rendering.Text.Font.Default,
        FontSize = _fontSize,
        ScaleFactor = PixelsPerUnit,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        Rect = rect,
        ResizeTextForBestFit = _bestFit,
        ResizeTextMinSize = _minSize,
        ResizeTextMaxSize = _maxSize,
        RichText = _richText,
        Color = Color,
    };

    /// <summary>
    /// The offset that moves the text onto whole pixels when the canvas snaps to pixels: the rectangle's point at
    /// the alignment's anchor, snapped, minus itself (zero otherwise).
    /// </summary>
    protected Vector2 PixelSnapOffset()
    {
        var rect = RectTransform.Rect;
        var pivot = AnchorPivot(_alignment);
        var point = new Vector2(rect.X + rect.Width * Math.Clamp(pivot.X, 0, 1), rect.Y + rect.Height * Math.Clamp(pivot.Y, 0, 1));
        var offset = PixelAdjustPoint(point) - point;
        return offset.LengthSquared() < 1e-10f ? Vector2.Zero : offset;
    }

    /// <summary>The point of a rectangle (0..1 on each axis) that an alignment lines the text up with.</summary>
    private static Vector2 AnchorPivot(TextPlacement anchor) => new(((int)anchor % 3) * 0.5f, 1 - ((int)anchor / 3) * 0.5f);

    protected override void FillMesh(MeshBuilder vh)
    {
        var generator = CachedTextGenerator;
        var verts = generator.Verts;
        var unitsPerPixel = 1f / PixelsPerUnit;
        var offset = new Vector3(PixelSnapOffset(), 0);
        for (var q = 0; q * 4 < verts.Count; q++)
        {
            var tl = verts[q * 4];
            var tr = verts[q * 4 + 1];
            var br = verts[q * 4 + 2];
            var bl = verts[q * 4 + 3];
            vh.AddQuad(Scaled(bl, unitsPerPixel, offset), Scaled(tl, unitsPerPixel, offset), Scaled(tr, unitsPerPixel, offset),
                Scaled(br, unitsPerPixel, offset), generator.GetQuadTexture(q));
        }
    }

    /// <summary>A generator vertex (pixels) in the rectangle's local units, moved by the snapping offset.</summary>
    protected static MeshVertex Scaled(MeshVertex v, float unitsPerPixel, Vector3 offset)
    {
        v.Position = v.Position * unitsPerPixel + offset;
        return v;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
