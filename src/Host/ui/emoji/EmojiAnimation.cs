using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

namespace Host.UI.Emoji;

/// <summary>Plays an animated emoji in the image on its object: the sprites in turn, the last one held longer.</summary>
public class EmojiAnimation : Behaviour
{
    public List<Sprite> frameList = new();

    /// <summary>Frames per second.</summary>
    public int frameSpeed = 2;

    /// <summary>Milliseconds the last frame is held on top of its own time.</summary>
    public int pauseTime = 1000;

    public float curPauseTime;
    public int index;
    public Image? image;
    public float time;
    public float changeTime;

    protected override void Start()
    {
        image = GetComponent<Image>();
        changeTime = frameSpeed > 0 ? 1f / frameSpeed : float.PositiveInfinity;
        if (frameList.Count > 0 && image is not null) image.Sprite = frameList[0];
    }

    protected override void Update()
    {
        if (frameList.Count < 2) return;
        time += Time.DeltaTime;
        if (time < changeTime + curPauseTime) return;
        time = 0;
        index = (index + 1) % frameList.Count;
        if (image is not null) image.Sprite = frameList[index];
        curPauseTime = index == frameList.Count - 1 ? pauseTime / 1000f : 0;
    }
}
