using Engine.Assets;

namespace Host.Resources;

/// <summary>One sound of the URL sound cache and how many components hold it.</summary>
public sealed class AudioClipData
{
    public AudioClip? Clip;
    public int RefCount;
}
