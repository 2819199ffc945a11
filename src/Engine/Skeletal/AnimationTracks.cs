namespace Engine.Skeletal;

/// <summary>
/// One animation playing (or waiting) on a track. Once it has ended (or was dropped from a queue) its state
/// reuses it for a later request from its next update on, so it is not to be kept past its End.
/// </summary>
public sealed class TrackPlay
{
    internal TrackPlay(int track, SkeletonAnimation animation, bool loop)
    {
        Animation = animation;
        Reuse(track, animation, loop);
    }

    /// <summary>Makes the entry new: no time, no mix, no queue and no listeners.</summary>
    internal void Reuse(int track, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        TrackTime = 0;
        TimeScale = 1;
        Delay = 0;
        MixDuration = 0;
        MixTime = 0;
        MixingFrom = null;
        Next = null;
        Start = Interrupt = End = Complete = null;
        Event = null;
    }

    public int TrackIndex { get; private set; }
    public SkeletonAnimation Animation { get; private set; }
    public bool Loop { get; set; }

    /// <summary>Seconds since the entry started (or, while queued, negative until it starts).</summary>
    public float TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds after the previous entry started at which this queued one starts.</summary>
    public float Delay { get; internal set; }

    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }

    /// <summary>The entry this one fades in over (it plays on during the fade).</summary>
    public TrackPlay? MixingFrom { get; internal set; }

    internal TrackPlay? Next;

    /// <summary>The time inside the animation (wrapped when looping).</summary>
    public float AnimationTime => Animation.Duration <= 0 ? 0 : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);

    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    public event Action<TrackPlay>? Start, Interrupt, End, Complete;
    public event Action<TrackPlay, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseInterrupt() => Interrupt?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);
}

/// <summary>
/// Numbered tracks of animations applied in order: set, queue with a delay, empty animations that fade to setup,
/// mixes by default and by pair, and start, interrupt, end, complete (every loop) and timeline events.
/// </summary>
public sealed class AnimationTracks(SkeletonDefinition data)
{
    private readonly List<TrackPlay?> _tracks = new();
    private readonly Dictionary<(string, string), float> _mixes = new();
    private readonly HashSet<(int, int)> _covered = new();

    // Entries that have ended wait one update before they are handed out again, so that a listener of the
    // ending (or the code that raised it) never sees one change under it.
    private readonly List<TrackPlay> _ended = new();
    private readonly Stack<TrackPlay> _spare = new();

    public SkeletonDefinition Data { get; } = data;
    public float TimeScale { get; set; } = 1;
    public float DefaultMix { get; set; }

    public event Action<TrackPlay>? Start, Interrupt, End, Complete;
    public event Action<TrackPlay, SkeletonEvent>? Event;

    public void SetMix(string from, string to, float duration) => _mixes[(from, to)] = duration;

    public float GetMix(SkeletonAnimation from, SkeletonAnimation to) => _mixes.TryGetValue((from.Name, to.Name), out var d) ? d : DefaultMix;

    public TrackPlay? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    public IReadOnlyList<TrackPlay?> Tracks => _tracks;

    private SkeletonAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"The skeleton has no animation \"{name}\".", nameof(name));

    /// <summary>Plays an animation on a track now, fading over the current one by the mix of the pair.</summary>
    public TrackPlay SetAnimation(int track, string name, bool loop) => SetAnimation(track, Find(name), loop);

    public TrackPlay SetAnimation(int track, SkeletonAnimation animation, bool loop) => SetAnimation(track, animation, loop, null);

    /// <summary>As <see cref="SetAnimation(int, SkeletonAnimation, bool)"/> with a mix of its own (null: the pair's).</summary>
    public TrackPlay SetAnimation(int track, SkeletonAnimation animation, bool loop, float? mix)
    {
        CheckTrack(track);
        while (_tracks.Count <= track) _tracks.Add(null);
        var current = _tracks[track];
        var entry = NewEntry(track, animation, loop);
        if (current is not null)
        {
            DropQueue(current);
            entry.MixDuration = mix ?? GetMix(current.Animation, animation);
        }
        Begin(track, entry, current);
        return entry;
    }

    /// <summary>Queues an animation after the last one of the track, <paramref name="delay"/> seconds after that one starts (0 or less: when it completes, less the mix).</summary>
    public TrackPlay AddAnimation(int track, string name, bool loop, float delay) => AddAnimation(track, Find(name), loop, delay);

    public TrackPlay AddAnimation(int track, SkeletonAnimation animation, bool loop, float delay)
    {
        CheckTrack(track);
        while (_tracks.Count <= track) _tracks.Add(null);
        var last = _tracks[track];
        if (last is null) return SetAnimation(track, animation, loop);
        while (last.Next is not null) last = last.Next;
        var entry = NewEntry(track, animation, loop);
        entry.MixDuration = GetMix(last.Animation, animation);
        if (delay <= 0) delay = Math.Max(0, delay + last.Animation.Duration - entry.MixDuration);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Fades the track's animation to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public TrackPlay SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = SetAnimation(track, SkeletonAnimation.Empty, false, mixDuration);
        entry.MixDuration = mixDuration;
        return entry;
    }

    public TrackPlay AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = AddAnimation(track, SkeletonAnimation.Empty, false, delay);
        entry.MixDuration = mixDuration;
        return entry;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } current) return;
        _tracks[track] = null;
        DropQueue(current);
        EndWithFades(current);
    }

    private static void CheckTrack(int track)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track), track, "Track numbers start at 0.");
    }

    private TrackPlay NewEntry(int track, SkeletonAnimation animation, bool loop)
    {
        if (!_spare.TryPop(out var entry)) return new TrackPlay(track, animation, loop);
        entry.Reuse(track, animation, loop);
        return entry;
    }

    /// <summary>Ends an entry that has left its track; it is reused from the next update on.</summary>
    private void Retire(TrackPlay entry)
    {
        Raise(entry, e => e.RaiseEnd(), End);
        _ended.Add(entry);
    }

    /// <summary>Ends the entries an entry fades over, then the entry itself.</summary>
    private void EndWithFades(TrackPlay entry)
    {
        var from = entry.MixingFrom;
        entry.MixingFrom = null;
        if (from is not null) EndWithFades(from);
        Retire(entry);
    }

    /// <summary>Drops the entries queued after an entry: they never started, so they raise nothing.</summary>
    private void DropQueue(TrackPlay entry)
    {
        for (var queued = entry.Next; queued is not null;)
        {
            var next = queued.Next;
            queued.Next = null;
            _ended.Add(queued);
            queued = next;
        }
        entry.Next = null;
    }

    private void Begin(int track, TrackPlay entry, TrackPlay? current)
    {
        _tracks[track] = entry;
        if (current is not null)
        {
            Raise(current, e => e.RaiseInterrupt(), Interrupt);
            if (entry.MixDuration > 0)
            {
                // A fade over a fade: the older entries give way at once (only one entry fades out at a time),
                // and still end.
                if (current.MixingFrom is { } older)
                {
                    current.MixingFrom = null;
                    EndWithFades(older);
                }
                entry.MixingFrom = current;
            }
            else EndWithFades(current);
        }
        Raise(entry, e => e.RaiseStart(), Start);
    }

    private void Raise(TrackPlay entry, Action<TrackPlay> own, Action<TrackPlay>? shared)
    {
        own(entry);
        shared?.Invoke(entry);
    }

    /// <summary>Moves every track on by <paramref name="delta"/> seconds (times the time scales), firing events.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        if (_ended.Count > 0)
        {
            foreach (var e in _ended) _spare.Push(e);
            _ended.Clear();
        }
        for (var t = 0; t < _tracks.Count; t++)
        {
            var current = _tracks[t];
            if (current is null) continue;
            var step = delta * current.TimeScale;
            Advance(current, step);
            if (current.MixingFrom is { } from)
            {
                Advance(from, delta * from.TimeScale);
                current.MixTime += step;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    EndWithFades(from);
                }
            }
            if (current.Next is { } next && current.TrackTime >= next.Delay)
            {
                var over = current.TrackTime - next.Delay;
                current.Next = null;
                Begin(t, next, current);
                if (over > 0) Advance(next, over);
            }
        }
    }

    private void Advance(TrackPlay entry, float step)
    {
        var before = entry.TrackTime;
        var after = before + step;
        entry.TrackTime = after;
        var duration = entry.Animation.Duration;
        // Events in [before, after): inside each loop passed.
        if (duration > 0 && step > 0)
            for (var ei = 0; ei < entry.Animation.Events.Count; ei++)
            {
                var e = entry.Animation.Events[ei];
                if (!entry.Loop)
                {
                    if (e.Time >= before && e.Time < after) Fire(entry, e);
                    continue;
                }
                for (var cycle = MathF.Floor(before / duration); cycle * duration + e.Time < after; cycle++)
                    if (cycle * duration + e.Time >= before) Fire(entry, e);
            }
        if (duration <= 0)
        {
            if (before == 0 && after > 0) Raise(entry, x => x.RaiseComplete(), Complete);
            return;
        }
        if (entry.Loop)
        {
            var loops = (int)MathF.Floor(after / duration) - (int)MathF.Floor(before / duration);
            for (var i = 0; i < loops; i++) Raise(entry, x => x.RaiseComplete(), Complete);
        }
        else if (before < duration && after >= duration) Raise(entry, x => x.RaiseComplete(), Complete);
    }

    private void Fire(TrackPlay entry, SkeletonEvent e)
    {
        entry.RaiseEvent(e);
        Event?.Invoke(entry, e);
    }

    /// <summary>Poses the skeleton from setup: each track in order, fades blended by their mix.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        for (var t = 0; t < _tracks.Count; t++)
        {
            if (_tracks[t] is not { } current) continue;
            var mix = 1f;
            if (current.MixingFrom is { } from)
            {
                mix = current.MixDuration > 0 ? Math.Clamp(current.MixTime / current.MixDuration, 0, 1) : 1;
                ApplyEntry(from, skeleton, 1);
                _covered.Clear();
                var incoming = current.Animation.Timelines;
                for (var i = 0; i < incoming.Count; i++) _covered.Add(incoming[i].Target);
                var outgoing = from.Animation.Timelines;
                for (var i = 0; i < outgoing.Count; i++)
                    if (!_covered.Contains(outgoing[i].Target)) outgoing[i].FadeToSetup(skeleton, mix);
            }
            ApplyEntry(current, skeleton, mix);
        }
    }

    private static void ApplyEntry(TrackPlay entry, Skeleton skeleton, float alpha)
    {
        var time = entry.AnimationTime;
        var timelines = entry.Animation.Timelines;
        for (var i = 0; i < timelines.Count; i++) timelines[i].Apply(skeleton, time, alpha);
    }
}
