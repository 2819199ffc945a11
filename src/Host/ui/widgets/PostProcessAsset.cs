using Engine.Core;
using Engine.Scenes;

namespace Host.UI.Widgets;

/// <summary>Holds the post-processing resources so that they are part of the build.</summary>
public class PostProcessAsset : Behaviour
{
    public DataAsset? m_Resources;
}
