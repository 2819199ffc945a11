using Engine.Core;

namespace Engine.Tweening;

/// <summary>The chainable settings of a tween; each returns the tween itself.</summary>
public abstract class Tween<TSelf> : Tween where TSelf : Tween<TSelf>
{
    private protected Tween() { }

    private TSelf Self => (TSelf)this;

    /// <summary>The curve of each cycle (tweeners only; a sequence plays its timeline evenly).</summary>
    public TSelf SetEasing(Ease ease)
    {
        EaseKind = ease;
        EaseCurve = null;
        return Self;
    }

    /// <summary>A custom curve: progress 0..1 to eased progress (0 and 1 at the ends for the end values to be met exactly).</summary>
    public TSelf SetEasing(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        EaseCurve = curve;
        return Self;
    }

    /// <summary>Seconds to wait before the first cycle (not repeated by loops; negative counts as none).</summary>
    public TSelf SetStartDelay(float seconds)
    {
        EnsureUnstarted("The delay");
        DelaySeconds = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return Self;
    }

    /// <summary>Number of cycles: −1 (or any negative number) loops without end, 0 counts as 1.</summary>
    public TSelf SetCycles(int loops, CycleMode type = CycleMode.FromStart)
    {
        EnsureUnstarted("Loops");
        LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        LoopKind = type;
        return Self;
    }

    /// <summary>Whether the tween is killed once it completes (the default); a tween kept alive can be restarted.</summary>
    public TSelf SetKillOnComplete(bool autoKill = true)
    {
        AutoKill = autoKill;
        return Self;
    }

    /// <summary>Plays on real time, ignoring the time scale, instead of scaled game time.</summary>
    public TSelf SetUnscaledTime(bool unscaled = true)
    {
        Unscaled = unscaled;
        return Self;
    }

    /// <summary>The object the tween animates, for killing by target; a scene object or component that is destroyed kills its tweens.</summary>
    public TSelf SetTarget(object? target)
    {
        Target = target;
        TargetObject = target as EngineObject;
        return Self;
    }

    public TSelf SetId(object? id)
    {
        Id = id;
        return Self;
    }

    /// <summary>Once, when the tween starts playing after its delay.</summary>
    public TSelf OnStart(Action? callback)
    {
        StartCallback = callback;
        return Self;
    }

    /// <summary>After every change of the shown value.</summary>
    public TSelf OnUpdate(Action? callback)
    {
        UpdateCallback = callback;
        return Self;
    }

    /// <summary>Each time a cycle ends.</summary>
    public TSelf OnCycleComplete(Action? callback)
    {
        StepCompleteCallback = callback;
        return Self;
    }

    /// <summary>When the tween reaches its end (played or completed).</summary>
    public TSelf OnComplete(Action? callback)
    {
        CompleteCallback = callback;
        return Self;
    }

    /// <summary>When the tween is killed, by hand, by its target's destruction or on completion.</summary>
    public TSelf OnKill(Action? callback)
    {
        KillCallback = callback;
        return Self;
    }
}
