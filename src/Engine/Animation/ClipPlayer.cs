using Engine.Core;

namespace Engine.Animation;

/// <summary>How a clip goes on past its end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once and stops, back at its start.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Plays once and holds its last pose.</summary>
    ClampForever,
}

/// <summary>The play state of one clip of a <see cref="ClipPlayer"/>.</summary>
public sealed class ClipState(AnimationClip clip, ClipWrap wrap)
{
    public AnimationClip Clip { get; } = clip;
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>The time as a share of the length (1 is the end; over 1 after loops).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1;
    public ClipWrap WrapMode { get; set; } = wrap;
    public bool IsPlaying { get; internal set; }

    /// <summary>The time inside the clip at which to sample, after wrapping.</summary>
    internal float SampleTime => WrapMode switch
    {
        ClipWrap.Loop when Length > 0 => ((Time % Length) + Length) % Length,
        ClipWrap.PingPong when Length > 0 => PingPong(Time, Length),
        _ => Math.Clamp(Time, 0, Length),
    };

    private static float PingPong(float t, float length)
    {
        var cycle = ((t % (2 * length)) + 2 * length) % (2 * length);
        return cycle <= length ? cycle : 2 * length - cycle;
    }
}

/// <summary>
/// Plays clips by name on its object and children, one at a time: a state per clip (time, speed, wrap mode);
/// the default clip plays on enable when <see cref="PlayOnEnable"/> is set.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Dictionary<string, ClipState> _states = new(StringComparer.Ordinal);
    private ClipState? _current;

    public AnimationClip? DefaultClip { get; set; }
    public ClipWrap WrapMode { get; set; } = ClipWrap.Once;
    public bool PlayOnEnable { get; set; } = true;

    public IEnumerable<ClipState> States => _states.Values;

    public ClipState? this[string name] => name is null ? null : _states.GetValueOrDefault(name);

    public bool IsPlaying => _current is { IsPlaying: true };

    public void AddClip(AnimationClip clip)
    {
        _states[clip.Name] = new ClipState(clip, WrapMode);
        DefaultClip ??= clip;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && DefaultClip is not null) Play();
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => DefaultClip is not null && Play(DefaultClip.Name);

    /// <summary>Plays a clip by name from where its state stands; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (DefaultClip is not null && !_states.ContainsKey(DefaultClip.Name)) AddClip(DefaultClip);
        if (this[name] is not { } state) return false;
        if (_current is not null && !ReferenceEquals(_current, state))
        {
            _current.IsPlaying = false;
            _current.Time = 0;
        }
        _current = state;
        state.IsPlaying = true;
        Apply(state);
        return true;
    }

    public void Stop()
    {
        if (_current is null) return;
        _current.IsPlaying = false;
        _current.Time = 0;
        _current = null;
    }

    public bool IsPlayingClip(string name) => _current is { IsPlaying: true } c && c.Name == name;

    protected internal override void Update()
    {
        if (_current is not { IsPlaying: true } state) return;
        state.Time += Engine.Loop.Time.DeltaTime * state.Speed;
        if (state.WrapMode is ClipWrap.Once && state.Time >= state.Length)
        {
            state.Time = state.Length;
            Apply(state);
            state.IsPlaying = false;
            state.Time = 0;
            return;
        }
        Apply(state);
    }

    private void Apply(ClipState state)
    {
        var time = state.SampleTime;
        foreach (var curve in state.Clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target is null) continue;
            var v = curve.Sample(time);
            switch (curve.Property)
            {
                case ClipProperty.LocalPosition: target.LocalPosition = v; break;
                case ClipProperty.LocalEulerAngles: target.LocalEulerAngles = v; break;
                case ClipProperty.LocalScale: target.LocalScale = v; break;
                case ClipProperty.Active: target.GameObject.SetActive(v.X > 0.5f); break;
            }
        }
    }
}
