using Engine.Platform;

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. It is filled before it starts (tweens added must be new ones) and then
/// plays its contents by its own clock: they take their start values when the timeline reaches them, and only the
/// sequence can be controlled. Loops restart or go back and forth (incremental loops restart).
/// </summary>
public sealed class Sequence : Tween<Sequence>
{
    private struct Entry
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
    }

    /// <summary>Ordered by time, then by order of adding.</summary>
    private readonly List<Entry> _entries = new();
    private double _lastTweenAt;
    private long _loop;

    /// <summary>The time on the timeline last shown; −∞ before the start, so that callbacks at 0 fire.</summary>
    private double _inner = double.NegativeInfinity;

    internal Sequence() { }

    /// <summary>Adds a tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Cycle, tween);

    /// <summary>Adds a tween at the time of the tween added last, so that both play together.</summary>
    public Sequence Join(Tween tween) => Place(_lastTweenAt, tween);

    /// <summary>Adds a tween at a time on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(Seconds(atSeconds), tween);

    public Sequence AppendWait(float seconds)
    {
        EnsureEditable();
        Cycle += Seconds(seconds);
        return this;
    }

    /// <summary>Moves everything on the timeline later by an interval.</summary>
    public Sequence PrependWait(float seconds)
    {
        EnsureEditable();
        var s = Seconds(seconds);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.At += s;
            _entries[i] = e;
        }
        Cycle += s;
        _lastTweenAt += s;
        return this;
    }

    public Sequence AppendCall(Action callback) => PlaceCallback(Cycle, callback);

    /// <summary>Calls back when the timeline passes a time (also when a step jumps over it).</summary>
    public Sequence InsertCall(float atSeconds, Action callback) => PlaceCallback(Seconds(atSeconds), callback);

    private static double Seconds(float s) => float.IsNaN(s) || s < 0 ? 0 : s;

    private void EnsureEditable()
    {
        if (HasStarted || Parent is not null || !IsActive)
            throw new InvalidOperationException("A sequence can only be filled before it starts and before it is added to another sequence.");
    }

    private Sequence Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (!tween.IsFresh)
            throw new ArgumentException("Only a new tween (not started, killed or in another sequence) can be added to a sequence.", nameof(tween));
        if (tween.LoopCount < 0)
        {
            EngineLog.LogWarning("A tween that loops without end plays once inside a sequence.");
            tween.LoopCount = 1;
        }
        tween.Parent = this;
        Add(new Entry { At = at, Tween = tween });
        _lastTweenAt = at;
        Cycle = Math.Max(Cycle, at + tween.DelaySeconds + tween.Total);
        return this;
    }

    private Sequence PlaceCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        Add(new Entry { At = at, Callback = callback });
        Cycle = Math.Max(Cycle, at);
        return this;
    }

    private void Add(Entry entry)
    {
        var i = _entries.Count;
        while (i > 0 && _entries[i - 1].At > entry.At) i--;
        _entries.Insert(i, entry);
    }

    internal override bool Startup() => true;

    internal override void Render(double from, double to)
    {
        var forward = to >= from;
        var d = Cycle;
        if (d <= 0)
        {
            RenderTimeline(forward ? double.NegativeInfinity : double.PositiveInfinity, 0);
            return;
        }
        Split(to, forward, out var loop, out var local);
        var yoyo = LoopKind == CycleMode.BackAndForth;
        // Finish each cycle passed over on the way; a restarting cycle jumps back silently.
        while (forward ? _loop < loop : _loop > loop)
        {
            var backwardCycle = yoyo && (_loop & 1) == 1;
            RenderTimeline(_inner, forward != backwardCycle ? d : 0);
            if (MustStop) return;
            _loop += forward ? 1 : -1;
            if (yoyo) continue;
            SuppressCallbacks();
            try { RenderTimeline(_inner, forward ? 0 : d); }
            finally { ResumeCallbacks(); }
            _inner = forward ? double.NegativeInfinity : double.PositiveInfinity;
        }
        if (_loop != loop)
        {
            // A step of less than the tolerance back over the border of the cycle shown: stay at its edge.
            loop = _loop;
            local = forward ? 0 : d;
        }
        RenderTimeline(_inner, yoyo && (loop & 1) == 1 ? d - local : local);
        if (!forward && to <= 0) _inner = double.NegativeInfinity;
    }

    /// <summary>
    /// Shows the timeline at <paramref name="time"/> coming from <paramref name="previous"/>: tweens placed later that
    /// had started go back to their start (latest first), then the tweens reached show their state in order;
    /// callbacks whose time was passed fire on the way.
    /// </summary>
    private void RenderTimeline(double previous, double time)
    {
        _inner = time;
        var forward = time >= previous;
        var entries = _entries;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.At <= time + Epsilon) break;
            if (e.Tween is { } later) later.RewindInSequence();
            else if (!forward && e.At < previous - Epsilon) Invoke(e.Callback);
            if (MustStop) return;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.At > time + Epsilon) break;
            if (e.Tween is { } reached) reached.RenderInSequence(time - e.At);
            else if (forward ? e.At > previous + Epsilon : e.At < previous - Epsilon && e.At >= time - Epsilon) Invoke(e.Callback);
            if (MustStop) return;
        }
    }
}
