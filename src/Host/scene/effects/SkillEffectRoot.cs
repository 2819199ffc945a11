using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Marks the root object of a skill effect; the host reads nothing of it.</summary>
public class SkillEffectRoot : Behaviour
{
    [DontSerialize] public Renderer[]? rendererList;
}
