using Engine.Core;

namespace Host.Scene.Effects;

/// <summary>Marks a particle effect shown in the UI; it has no behaviour of its own.</summary>
public class UIParticle : Behaviour;
