using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text label: the string laid out in the rectangle by <see cref="TextGenerator"/> with the label's font
/// (the default font when none is set), size, alignment and overflow settings. Glyphs are rasterised at the
/// canvas's scale so that they stay sharp.
/// </summary>
public class Text : Graphic
{
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private TextGenerationSettings? _generatedWith;
    private string? _generatedText;
    private string _content = "";
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;

    public Text() => Color = new Color(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>The string shown.</summary>
    public string Content
    {
        get => _content;
        set => Set(ref _content, value ?? "");
    }

    /// <summary>The font; null uses <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    public int FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public TextAnchor Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }
    public bool ResizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int ResizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    public int ResizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    /// <summary>Screen pixels per canvas unit, the scale glyphs are rasterised at.</summary>
    public float PixelsPerUnit => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The layout for the current string, settings and rectangle (made again only when one of them changed).</summary>
    public TextGenerator CachedTextGenerator
    {
        get
        {
            var settings = GetGenerationSettings(RectTransform.Rect);
            if (settings != _generatedWith || _content != _generatedText)
            {
                _generator.Populate(_content, settings);
                _generatedWith = settings;
                _generatedText = _content;
            }
            return _generator;
        }
    }

    /// <summary>Width of the longest line when nothing wraps, in canvas units.</summary>
    public float PreferredWidth => _measure.GetPreferredWidth(_content, GetGenerationSettings(default));

    /// <summary>Height of the text wrapped at the rectangle's width, in canvas units.</summary>
    public float PreferredHeight => _measure.GetPreferredHeight(_content, GetGenerationSettings(new Rect(0, 0, RectTransform.Rect.Width, 0)));

    public TextGenerationSettings GetGenerationSettings(Rect rect) => new()
    {
        Font = _font ?? Engine.Font.Default,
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
    };

    protected override void FillMesh(MeshBuilder vh)
    {
        var color = Color.ToColor32();
        foreach (var g in CachedTextGenerator.Glyphs) vh.AddRect(g.Position, g.Uv, color, g.Texture);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
