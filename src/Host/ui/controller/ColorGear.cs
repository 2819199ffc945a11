using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Host.UI.Controller;

/// <summary>One graphic's colour in a <see cref="ColorGear"/>, and the colour it replaced.</summary>
[Serializable]
public class ColorSettings
{
    public Graphic? graphic;
    public Color color = Color.White;
    public Color originalColor;
}

/// <summary>Colours of graphics; the colours they replaced come back on undo.</summary>
[Serializable]
public class ColorGear : IGearBase
{
    public bool enabled;
    public List<ColorSettings> colorSettings = [new ColorSettings()];

    public void OnEnable()
    {
        enabled = true;
        foreach (var row in colorSettings)
        {
            if (row is null || !row.graphic.IsAlive()) continue;
            row.originalColor = row.graphic!.Color;
            row.graphic.Color = row.color;
        }
    }

    public void OnDisable()
    {
        if (!enabled) return;
        enabled = false;
        foreach (var row in colorSettings)
            if (row is not null && row.graphic.IsAlive()) row.graphic!.Color = row.originalColor;
    }
}
