using Engine;

namespace Host.UI;

/// <summary>Holds the post-processing resources so that they are part of the build.</summary>
public class PostProcessAsset : Behaviour
{
    public DataAsset? m_Resources;
}
