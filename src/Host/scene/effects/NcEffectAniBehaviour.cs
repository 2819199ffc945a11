using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>
/// The common base of the self-running animated effect parts: an effect timer, start and end flags and the
/// material instance they change. Every disable resets the animation, so a pooled effect starts over when shown.
/// </summary>
public abstract class NcEffectAniBehaviour : EffectBase
{
    [DontSerialize] public EffectTimer? m_Timer;
    [DontSerialize] public bool m_isEndAnimation;
    [DontSerialize] public bool m_isStartAnimation;
    [DontSerialize] public Material? m_material;
    [DontSerialize] public Renderer? m_render;

    public override void OnResetReplayStage(bool bClearOldParticle) => ResetAnimation();

    public virtual void ResetAnimation()
    {
        ResetMaterial();
        m_isEndAnimation = false;
        m_isStartAnimation = true;
        m_Timer?.Reset(0);
    }

    public virtual void PauseAnimation() => m_Timer?.Pause();

    public virtual void ResumeAnimation() => m_Timer?.Resume();

    public virtual void MoveAnimation(float fElapsedTime) => m_Timer?.Reset(fElapsedTime);

    public virtual void UpdateAnimation(float fElapsedTime) { }

    /// <summary>
    /// Keeps the renderer and takes its own material instance, so shared materials stay untouched. A renderer
    /// without a material (a world sprite of a sheet) is given a plain one, which then carries the tile placement.
    /// </summary>
    public virtual void InitMaterial(Renderer? render)
    {
        m_render = render;
        if (render is null || m_material is not null) return;
        if (render.SharedMaterial is null) render.SharedMaterial = new Material("", GameObject.Name + " (sheet)");
        m_material = render.Material;
    }

    public virtual void ResetMaterial() { }

    public void InitAnimationTimer()
    {
        m_Timer ??= new EffectTimer();
        m_isEndAnimation = false;
        m_Timer.Start();
    }

    public bool IsStartAnimation() => m_Timer is { IsRunning: true, IsPaused: false };

    public bool IsEndAnimation() => m_isEndAnimation;

    public void OnEndAnimation() => m_isEndAnimation = true;
}
