using Engine.Core;

namespace Engine.Effects;

/// <summary>
/// The common base of effect behaviours: every disable runs the replay-stage reset (without clearing old
/// particles), so a pooled effect shown again starts over.
/// </summary>
public abstract class EffectBase : Behaviour
{
    /// <summary>Puts the effect back to its start; <paramref name="clearOldParticles"/> also drops particles in flight.</summary>
    public virtual void OnResetReplayStage(bool clearOldParticles) { }

    protected internal override void OnDisable() => OnResetReplayStage(false);
}
