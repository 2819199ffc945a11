/*
 * Records which state layer 0 is in at each enable and replays that state on reset. Pause and
 * resume set the animator's speed to 0 and 1, which affects the whole animator and not just that
 * state. The base methods run first to keep the effect timer in step.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Plays its animator's default state from the start each time the effect is reused.</summary>
public class NcMecanimAnimation : NcEffectAniBehaviour
{
    [DontSerialize] public Animator? m_animator;
    public int m_defaultState;

    protected override void Awake() => m_animator ??= GameObject.GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (m_animator is not null) m_defaultState = m_animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
    }

    public override void ResetAnimation()
    {
        base.ResetAnimation();
        if (m_animator is null) return;
        // Undoes an earlier pause, which would otherwise hold the replayed state at its first
        // frame.
        m_animator.Speed = 1;
        m_animator.Play(m_defaultState, 0, 0);
    }

    public override void PauseAnimation()
    {
        base.PauseAnimation();
        if (m_animator is not null) m_animator.Speed = 0;
    }

    public override void ResumeAnimation()
    {
        base.ResumeAnimation();
        if (m_animator is not null) m_animator.Speed = 1;
    }
}
