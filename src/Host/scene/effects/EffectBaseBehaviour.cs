using Engine.Core;

namespace Host.Scene.Effects;

/// <summary>The common base of the delay, move, rotate and spawn parts of effects.</summary>
public class EffectBaseBehaviour : Behaviour;
