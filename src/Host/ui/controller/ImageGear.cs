using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Host.UI.Controller;

/// <summary>One image's sprite in an <see cref="ImageGear"/>.</summary>
[Serializable]
public class ImageSettings
{
    public Image? image;
    public Sprite? sprite;
    public bool isClearOnExit = true;
}

/// <summary>Sprites of images shown while the state is selected; rows that clear on exit hide their image on undo.</summary>
[Serializable]
public class ImageGear : IGearBase
{
    public List<ImageSettings> imageSettings = [new ImageSettings()];

    public void OnEnable()
    {
        foreach (var row in imageSettings)
        {
            if (row is null || !row.image.IsAlive()) continue;
            row.image!.Enabled = true;
            row.image.Sprite = row.sprite;
        }
    }

    public void OnDisable()
    {
        foreach (var row in imageSettings)
        {
            if (row is null || !row.isClearOnExit || !row.image.IsAlive()) continue;
            row.image!.Enabled = false;
            row.image.Sprite = null;
        }
    }
}
