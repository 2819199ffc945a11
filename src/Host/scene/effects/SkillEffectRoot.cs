using Engine;

namespace Host.ScenePresentation;

/// <summary>Marks the root object of a skill effect; the host reads nothing of it.</summary>
public class SkillEffectRoot : Behaviour
{
    [DontSerialize] public Renderer[]? rendererList;
}
