/*
 * Takes the name of the player's default clip at each enable and uses it to find the clip's state.
 * ResetAnimation rewinds and plays that clip, and the base class also calls it for a replay.
 * Pausing and resuming only change the state's speed, so the clip keeps its position.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>Plays its object's default clip from the start each time the effect is reused.</summary>
public class NcAnimation : NcEffectAniBehaviour
{
    [DontSerialize] public ClipPlayer? m_animation;
    public string m_default = "";

    protected override void Awake() => m_animation ??= GameObject.GetComponent<ClipPlayer>();

    protected override void OnEnable()
    {
        if (m_animation is not null && m_animation.DefaultClip is { } clip) m_default = clip.Name;
    }

    /// <summary>
    /// Null without a player or a clip name, which lets the callers skip their work.
    /// </summary>
    private ClipState? DefaultState => m_animation is not null && !string.IsNullOrEmpty(m_default) ? m_animation[m_default] : null;

    public override void ResetAnimation()
    {
        base.ResetAnimation();
        if (m_animation is null || string.IsNullOrEmpty(m_default)) return;
        if (DefaultState is { } state)
        {
            // A pause leaves the speed at 0, so it must be restored or the replayed clip would
            // stand still.
            state.Speed = 1;
            state.NormalizedTime = 0;
        }
        m_animation.Play(m_default);
    }

    public override void PauseAnimation()
    {
        base.PauseAnimation();
        if (DefaultState is { } state) state.Speed = 0;
    }

    public override void ResumeAnimation()
    {
        base.ResumeAnimation();
        if (DefaultState is { } state) state.Speed = 1;
    }
}
