using Engine.Core;
using Engine.Platform;

namespace Engine.Tweening;

/// <summary>
/// A running animation handle: a tweener of one value or a sequence of tweens. A tween waits its delay, then plays
/// its cycles (loops) and completes; by default it is killed when it completes. Tweens run on the frame loop, one
/// step per frame after the behaviours' Update, on scaled game time unless set to unscaled time. A tween inside a
/// sequence is played by its sequence and cannot be controlled on its own.
/// </summary>
/// <remarks>
/// Position is the time played after the delay, across all cycles. Callbacks run in this order within a step:
/// OnStart (once, when the delay is over), OnUpdate, OnCycleComplete (per cycle finished), OnComplete, OnKill.
/// A callback may kill, complete or restart any tween, its own included: a change to the tween whose callback is
/// running takes effect as soon as that callback returns.
/// </remarks>
public abstract class Tween
{
    /// <summary>Times closer than this count as equal, so that frame deltas summed up land on the intended frame.</summary>
    internal const double Epsilon = 1e-6;

    private static int _callbacksSuppressed;

    internal double DelaySeconds;
    internal int LoopCount = 1;
    internal CycleMode LoopKind;
    internal Ease EaseKind = Tweens.DefaultEase;
    internal Func<float, float>? EaseCurve;
    internal bool AutoKill = true;
    internal bool Unscaled;
    internal EngineObject? TargetObject;
    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;
    internal Sequence? Parent;

    private enum Job { None, Step, Complete, Restart }

    private double _delayElapsed;
    private double _position;
    private bool _started, _complete, _killed, _paused;
    private int _runDepth;
    private Job _pending;
    private bool _completing, _killAfterJob;

    private protected Tween() { }

    public object? Id { get; internal set; }
    public object? Target { get; internal set; }

    /// <summary>False once the tween (or the sequence it belongs to) has been killed.</summary>
    public bool IsActive => !_killed && (Parent is null || Parent.IsActive);

    /// <summary>True while the tween is active, not paused and not complete (in a sequence: while it plays there).</summary>
    public bool IsPlaying => Parent is null ? !_killed && !_paused && !_complete : _started && !_complete && Parent.IsPlaying;

    public bool IsComplete => _complete;

    /// <summary>Seconds of one cycle, without the delay.</summary>
    public float Duration => (float)Cycle;

    /// <summary>Seconds of all cycles, without the delay; infinite for a tween that loops without end.</summary>
    public float TotalDuration => (float)Total;

    /// <summary>Seconds played after the delay, across all cycles.</summary>
    public float Elapsed => (float)_position;

    public float Delay => (float)DelaySeconds;

    /// <summary>Number of cycles; −1 loops without end.</summary>
    public int Loops => LoopCount;

    public int CompletedCycles => (int)Math.Min(int.MaxValue, LoopsCompletedAt(_position));

    /// <summary>Seconds of one cycle, set by the subclass.</summary>
    internal double Cycle;

    internal double Total => Cycle <= 0 ? 0 : LoopCount < 0 ? double.PositiveInfinity : Cycle * LoopCount;

    internal bool HasStarted => _started;
    internal bool IsKilled => _killed;
    internal bool IsPausedOrComplete => _paused || _complete;

    /// <summary>A tween that may still be added to a sequence: not started, not waiting out its delay, not killed, not nested.</summary>
    internal bool IsFresh => !_started && _delayElapsed == 0 && !_killed && Parent is null;

    internal bool TargetIsGone => TargetObject is { } o && (o.IsDestroyed || o.IsDestroyPending);

    /// <summary>Reads start values; false when that failed (the failure is logged).</summary>
    internal abstract bool Startup();

    /// <summary>Shows the state at <paramref name="to"/>, coming from <paramref name="from"/>.</summary>
    internal abstract void Render(double from, double to);

    // ---- control ----

    public void Play()
    {
        if (Controllable()) _paused = false;
    }

    public void Pause()
    {
        if (Controllable()) _paused = true;
    }

    /// <summary>Goes back to the start (start values shown, delay again) and plays.</summary>
    public void Restart()
    {
        if (!Controllable()) return;
        if (_runDepth > 0) _pending = Job.Restart;
        else Run(Job.Restart, 0);
    }

    /// <summary>
    /// Jumps to the end, firing the callbacks of the way there (OnStart when it had not started, OnUpdate,
    /// OnCycleComplete, OnComplete). A tween that loops without end ends with its cycle in progress.
    /// </summary>
    public void Complete()
    {
        if (!Controllable() || _complete || _completing) return;
        if (_runDepth > 0) _pending = Job.Complete;
        else Run(Job.Complete, 0);
    }

    /// <summary>Stops the tween for good and fires OnKill; with <paramref name="complete"/> it first jumps to the end as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable()) return;
        if (complete && !_complete)
        {
            if (_runDepth > 0)
            {
                if (!_completing) _pending = Job.Complete;
                _killAfterJob = true;
                return;
            }
            Run(Job.Complete, 0);
        }
        KillNow();
    }

    private bool Controllable()
    {
        if (_killed) return false;
        if (Parent is null) return true;
        EngineLog.LogWarning("A tween inside a sequence is controlled by its sequence.");
        return false;
    }

    // ---- driving ----

    /// <summary>One frame step of a top-level tween.</summary>
    internal void Advance(double dt)
    {
        if (_delayElapsed < DelaySeconds)
        {
            _delayElapsed += dt;
            if (_delayElapsed < DelaySeconds - Epsilon) return;
            dt = Math.Max(0, _delayElapsed - DelaySeconds);
            _delayElapsed = DelaySeconds;
        }
        var to = _position + dt;
        var total = Total;
        Run(Job.Step, to > total - Epsilon ? total : to);
    }

    /// <summary>Played by the parent sequence: <paramref name="local"/> is the time since the tween's place in it, delay included.</summary>
    internal void RenderInSequence(double local)
    {
        if (_killed) return;
        var pos = local - DelaySeconds;
        if (pos < -Epsilon && !_started) return;
        var total = Total;
        Run(Job.Step, pos <= 0 ? 0 : pos > total - Epsilon ? total : pos);
    }

    /// <summary>Sent back to its start by the parent sequence (a loop restarted, or played backwards before this tween's place).</summary>
    internal void RewindInSequence()
    {
        if (!_started || _killed) return;
        if (_position > 0) Run(Job.Step, 0);
        else if (_complete)
        {
            Render(1, 0);
            _complete = false;
        }
    }

    /// <summary>Runs a job; jobs asked for by the callbacks it fires run after it, one after the other.</summary>
    private void Run(Job job, double to)
    {
        if (_killed) return;
        _runDepth++;
        try
        {
            while (job != Job.None && !_killed)
            {
                switch (job)
                {
                    case Job.Step: GotoCore(to, false); break;
                    case Job.Complete: JumpToEnd(); break;
                    case Job.Restart: Rewind(); break;
                }
                job = _pending;
                _pending = Job.None;
            }
            if (_killAfterJob)
            {
                _killAfterJob = false;
                KillNow();
            }
        }
        finally { _runDepth--; }
    }

    private void JumpToEnd()
    {
        _completing = true;
        try
        {
            _delayElapsed = DelaySeconds;
            var end = LoopCount < 0 ? (LoopsCompletedAt(_position) + 1) * Cycle : Total;
            GotoCore(end, true);
        }
        finally { _completing = false; }
    }

    private void Rewind()
    {
        _delayElapsed = 0;
        _paused = false;
        if (_started)
        {
            SuppressCallbacks();
            try { GotoCore(0, false); }
            finally { ResumeCallbacks(); }
        }
        _complete = false;
    }

    private protected bool MustStop => _pending != Job.None || !IsActive;

    private void GotoCore(double to, bool forceComplete)
    {
        var total = Total;
        to = Math.Clamp(to, 0, total);
        var wasStarted = _started;
        var ends = forceComplete || to >= total;
        if (wasStarted && to == _position && !forceComplete && (_complete || !ends)) return;
        if (!wasStarted)
        {
            _started = true;
            if (!Startup())
            {
                KillNow();
                return;
            }
            Invoke(StartCallback);
            if (MustStop) return;
        }

        var from = _position;
        var loopsBefore = wasStarted ? LoopsCompletedAt(from) : 0;
        _position = to;
        Render(from, to);
        if (MustStop) return;
        Invoke(UpdateCallback);
        if (MustStop) return;
        var loopsAfter = LoopsCompletedAt(to);
        for (var i = loopsBefore; i < loopsAfter; i++)
        {
            Invoke(StepCompleteCallback);
            if (MustStop) return;
        }
        if (!ends)
        {
            _complete = false;
            return;
        }
        _complete = true;
        Invoke(CompleteCallback);
        if (MustStop) return;
        if (AutoKill && Parent is null) KillNow();
    }

    internal long LoopsCompletedAt(double position)
    {
        var d = Cycle;
        if (d <= 0) return _started ? Math.Max(1, LoopCount) : 0;
        if (LoopCount == 1) return position >= d - Epsilon ? 1 : 0;
        var n = (long)Math.Floor((position + Epsilon) / d);
        return LoopCount < 0 ? n : Math.Min(n, LoopCount);
    }

    /// <summary>
    /// The cycle and the time within it at a position. A position on the border of two cycles belongs to the
    /// earlier one when reached going forwards (its end) and to the later one when reached going backwards.
    /// </summary>
    internal void Split(double position, bool forward, out long loop, out double local)
    {
        var d = Cycle;
        if (LoopCount == 1)
        {
            loop = 0;
            local = position > d - Epsilon ? d : position < Epsilon ? 0 : position;
            return;
        }
        var n = forward ? Math.Ceiling((position - Epsilon) / d) - 1 : Math.Floor((position + Epsilon) / d);
        n = Math.Clamp(n, 0, LoopCount < 0 ? long.MaxValue : LoopCount - 1);
        loop = (long)n;
        local = position - n * d;
        local = local > d - Epsilon ? d : local < Epsilon ? 0 : local;
    }

    /// <summary>Kills at once, firing OnKill.</summary>
    internal void KillNow()
    {
        if (_killed) return;
        _killed = true;
        Guard(KillCallback);
    }

    /// <summary>Drops the tween without callbacks (the frame loop it ran on was replaced).</summary>
    internal void Abandon() => _killed = true;

    internal void EnsureUnstarted(string setting)
    {
        if (_started || _delayElapsed > 0 || Parent is not null)
            throw new InvalidOperationException($"{setting} must be set before the tween starts and before it is added to a sequence.");
    }

    internal static void Invoke(Action? callback)
    {
        if (callback is not null && _callbacksSuppressed == 0) Guard(callback);
    }

    private static void Guard(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    internal static void SuppressCallbacks() => _callbacksSuppressed++;
    internal static void ResumeCallbacks() => _callbacksSuppressed--;
}
