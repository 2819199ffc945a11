using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.ImmediateGui;

/// <summary>The styles controls use when the caller names none.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new();

    public GuiStyle Box { get; set; } = new()
    {
        Alignment = TextPlacement.UpperCenter,
        Padding = 4,
        NormalBackground = SolidTexture(new Color(0.1f, 0.1f, 0.12f, 0.8f), "GuiBox"),
    };

    public GuiStyle Button { get; set; } = new()
    {
        Alignment = TextPlacement.MiddleCenter,
        Padding = 4,
        NormalBackground = SolidTexture(new Color(0.3f, 0.3f, 0.34f, 0.95f), "GuiButton"),
        HoverBackground = SolidTexture(new Color(0.42f, 0.42f, 0.48f, 0.95f), "GuiButtonHover"),
    };

    /// <summary>Windows: the title sits in the top <see cref="Gui.TitleBarHeight"/> pixels.</summary>
    public GuiStyle Window { get; set; } = new()
    {
        Alignment = TextPlacement.MiddleCenter,
        NormalBackground = SolidTexture(new Color(0.08f, 0.08f, 0.1f, 0.88f), "GuiWindow"),
    };

    /// <summary>Text entries: the hover background shows while the entry holds the keyboard.</summary>
    public GuiStyle Entry { get; set; } = new()
    {
        Alignment = TextPlacement.MiddleLeft,
        Padding = 3,
        NormalBackground = SolidTexture(new Color(0.18f, 0.18f, 0.2f, 1), "GuiEntry"),
        HoverBackground = SolidTexture(new Color(0.26f, 0.26f, 0.32f, 1), "GuiEntryEditing"),
    };

    /// <summary>A plain white texture, for backgrounds tinted by the GUI colours.</summary>
    public Texture PlainWhite { get; } = SolidTexture(Color.White, "GuiWhite");

    private readonly Dictionary<string, GuiStyle> _named = new()
    {
        ["Grad Down Swatch"] = new() { Alignment = TextPlacement.MiddleCenter, NormalBackground = SolidTexture(new Color(0.85f, 0.85f, 0.88f, 1), "GradDownSwatch") },
        ["GameViewBackground"] = new() { NormalBackground = SolidTexture(new Color(0.16f, 0.16f, 0.18f, 1), "GameViewBackground") },
    };

    /// <summary>The skin's style of that name; an unknown name gives a plain label style.</summary>
    public GuiStyle GetStyle(string name) => _named.TryGetValue(name, out var style) ? style : Label;

    /// <summary>A 1 × 1 texture of one colour, for flat backgrounds.</summary>
    public static Texture SolidTexture(Color color, string name = "Solid")
    {
        var c = color.ToColor32();
        return new Texture(1, 1, [c.R, c.G, c.B, c.A], name) { FilterMode = FilterMode.Point };
    }
}
