using Engine;

namespace Host.ScenePresentation;

/// <summary>The common base of the delay, move, rotate and spawn parts of effects.</summary>
public class EffectBaseBehaviour : Behaviour;
