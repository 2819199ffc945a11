using Engine.Audio;

namespace Host.Resources.Audio;

/// <summary>One sound of the URL sound cache and how many components hold it.</summary>
public sealed class AudioClipData
{
    public AudioClip? Clip;
    public int RefCount;
}
