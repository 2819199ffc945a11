/*
 * Keeps the top-level tweens of the current game loop in an array and advances them from the
 * loop's AfterUpdate event. Each step works out the scaled and unscaled time passed, advances the
 * tweens, then drops dead entries and takes in newcomers. Killing only marks a tween; its slot is
 * freed after a later or the running step. When the loop changes, the old manager unsubscribes and
 * abandons its tweens, and a new one takes over.
 */
using Engine.Loop;
using Engine.Platform;

namespace Engine.Tweening;

/// <summary>
/// Steps the top-level tweens of one frame loop once per frame, after the behaviours' Update. Tweens created
/// while it steps join at the next step; killed and nested tweens leave the list after the step.
/// </summary>
internal sealed class TweenManager
{
    private static TweenManager? _current;

    /// <summary>
    /// Runs on first use of this class, so a loop created earlier is not announced to it; Current
    /// compares loops to cover that case.
    /// </summary>
    static TweenManager() => GameLoop.Created += Replace;

    private readonly GameLoop _loop;
    private Tween[] _tweens = new Tween[64];
    /// <summary>
    /// Slots below this index hold tweens; those from it upwards are null.
    /// </summary>
    private int _count;
    private readonly List<Tween> _addedWhileStepping = new();
    private bool _stepping;
    private bool _needsCompacting;
    /// <summary>
    /// With −1, a first step at frame 0 counts as consecutive and is measured from clock readings
    /// of zero.
    /// </summary>
    private int _lastFrame = -1;
    private double _lastScaled, _lastRealtime;

    private TweenManager(GameLoop loop)
    {
        _loop = loop;
        loop.AfterUpdate += Step;
    }

    public static TweenManager Current
    {
        get
        {
            var loop = GameLoop.Current;
            if (_current is null || _current._loop != loop) Replace(loop);
            return _current!;
        }
    }

    private static void Replace(GameLoop loop)
    {
        _current?.Abandon();
        _current = new TweenManager(loop);
    }

    /// <summary>
    /// Kills without firing OnKill, in contrast to Kill below.
    /// </summary>
    private void Abandon()
    {
        _loop.AfterUpdate -= Step;
        ForEach(static t => t.Abandon());
    }

    public void Register(Tween tween)
    {
        // StepAll walks a fixed array and count, so a tween created by a callback waits in the
        // side list until Compact registers it.
        if (_stepping)
        {
            _addedWhileStepping.Add(tween);
            return;
        }
        if (_count == _tweens.Length) Array.Resize(ref _tweens, _count * 2);
        _tweens[_count++] = tween;
    }

    public int ActiveCount
    {
        get
        {
            var n = 0;
            ForEach(t => { if (t.IsActive && t.Parent is null) n++; });
            return n;
        }
    }

    /// <summary>Kills the active top-level tweens that match; returns how many.</summary>
    public int Kill(Func<Tween, bool> match, bool complete)
    {
        // Matches are gathered before any is killed, because a kill runs callbacks that may create
        // tweens, and adding to the side list while ForEach enumerates it would throw.
        var found = new List<Tween>();
        ForEach(t => { if (t.IsActive && t.Parent is null && match(t)) found.Add(t); });
        var killed = 0;
        foreach (var t in found)
        {
            // A callback of an earlier kill may have ended this one already; it is then not
            // counted.
            if (!t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    private void ForEach(Action<Tween> action)
    {
        for (var i = 0; i < _count; i++) action(_tweens[i]);
        foreach (var t in _addedWhileStepping) action(t);
    }

    private void Step()
    {
        // Frame deltas from the loop's double-precision clocks, so that long tweens end on the intended frame.
        double scaled, unscaled;
        // Clock differences hold only between neighbouring frames: clocks of 2.000 at frame 10 and
        // 2.016 at frame 11 give 0.016. After a gap the difference would span the missed frames
        // too, so the loop's own delta is used.
        if (Time.FrameCount == _lastFrame + 1)
        {
            scaled = Time.ElapsedAsDouble - _lastScaled;
            unscaled = Time.RealtimeSinceStartupAsDouble - _lastRealtime;
        }
        else
        {
            scaled = Time.DeltaTime;
            unscaled = Time.UnscaledDeltaTime;
        }
        _lastFrame = Time.FrameCount;
        _lastScaled = Time.ElapsedAsDouble;
        _lastRealtime = Time.RealtimeSinceStartupAsDouble;

        _stepping = true;
        try { StepAll(scaled, unscaled); }
        finally { _stepping = false; }
        // Must follow the reset of the flag: with it still set, Register would put the waiting
        // tweens back into the list being enumerated.
        Compact();
    }

    private void StepAll(double scaled, double unscaled)
    {
        var tweens = _tweens;
        var n = _count;
        var i = 0;
        // The try block surrounds the inner loop; after an exception this outer loop resumes with
        // the tween after the failed one.
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var t = tweens[i];
                    if (t.IsKilled || t.Parent is not null)
                    {
                        _needsCompacting = true;
                        continue;
                    }
                    // Tested before the pause check, so a paused or completed tween also goes when
                    // its target is destroyed. OnKill fires, OnComplete does not.
                    if (t.TargetIsGone) t.KillNow();
                    else if (!t.IsPausedOrComplete) t.Advance(t.Unscaled ? unscaled : scaled);
                    if (t.IsKilled) _needsCompacting = true;
                }
            }
            catch (Exception e)
            {
                // Callbacks are guarded on their own; this is a fault of the tween itself, so it goes.
                EngineLog.LogException(e, tweens[i].TargetObject);
                tweens[i].Abandon();
                _needsCompacting = true;
                i++;
            }
        }
    }

    private void Compact()
    {
        if (_needsCompacting) RemoveGone();
        if (_addedWhileStepping.Count == 0) return;
        foreach (var t in _addedWhileStepping) Register(t);
        _addedWhileStepping.Clear();
    }

    /// <summary>
    /// Shifts survivors down in place, keeping their order: A, killed, C becomes A, C, null with a
    /// count of 2.
    /// </summary>
    private void RemoveGone()
    {
        _needsCompacting = false;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.Parent is not null) continue;
            if (kept != i) _tweens[kept] = t;
            kept++;
        }
        // Clears the vacated tail so that removed tweens, and what their closures hold, can be
        // collected.
        Array.Clear(_tweens, kept, _count - kept);
        _count = kept;
    }
}
