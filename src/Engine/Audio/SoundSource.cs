using Engine.Core;
using Engine.Loop;

namespace Engine.Audio;

/// <summary>
/// Plays a clip, once or looping, at a volume and a pitch (the playback rate, -3..3; a clip ends after its length
/// divided by |pitch|), and one-off sounds over it. Positions advance on the loop's clock, unscaled, whatever the
/// output makes of them.
/// </summary>
public sealed class SoundSource : Behaviour
{
    private readonly List<SoundVoice> _voices = [];
    private SoundVoice? _main;
    private float _pitch = 1f;

    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    /// <summary>Start the clip whenever the source is enabled (it stops when disabled).</summary>
    public bool playWhenAwake = true;
    /// <summary>How much motion bends the pitch (0: none); kept for the scenes, the desktop output ignores it.</summary>
    public float dopplerAmount = 1f;
    /// <summary>How far the sound is placed in the world, 0 (heard flat) to 1 (from the source's position); kept for the scenes, the desktop output plays every sound flat.</summary>
    public float spatialAmount;
    /// <summary>The mixer group the source plays through (null: straight to the output).</summary>
    public SoundMixerGroup? outputGroup;

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, -3f, 3f); RefreshAll(); }
    }

    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); RefreshAll(); }
    }

    /// <summary>Whether the clip or a one-off sound is playing (paused ones not).</summary>
    public bool IsPlaying => _voices.Any(v => !v.Paused);

    /// <summary>Seconds into the source's own clip.</summary>
    public float Position
    {
        get => _main?.Position ?? 0f;
        set { if (_main is not null) _main.Position = Math.Clamp(value, 0f, _main.Clip.Length); }
    }

    /// <summary>The voices now playing or paused.</summary>
    public IReadOnlyList<SoundVoice> Voices => _voices;

    protected internal override void OnEnable()
    {
        if (playWhenAwake && clip is not null && _main is null) Play();
    }

    protected internal override void OnDisable() => StopAll();
    protected internal override void OnDestroy() => StopAll();

    /// <summary>Plays the clip from its start, replacing what the clip was playing.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null) return;
        _main = new SoundVoice(this, clip, 1f, once: false);
        _voices.Add(_main);
        SoundOutput.Current.Start(_main);
    }

    /// <summary>Plays <paramref name="sound"/> once over whatever plays, at a volume of its own.</summary>
    public void PlayOnce(AudioClip? sound, float volumeScale = 1f)
    {
        if (sound is null) return;
        var voice = new SoundVoice(this, sound, Math.Clamp(volumeScale, 0f, 1f), once: true);
        _voices.Add(voice);
        SoundOutput.Current.Start(voice);
    }

    public void Pause()
    {
        foreach (var v in _voices.Where(v => !v.Paused)) { v.Paused = true; SoundOutput.Current.Pause(v); }
    }

    public void Resume()
    {
        foreach (var v in _voices.Where(v => v.Paused)) { v.Paused = false; SoundOutput.Current.Resume(v); }
    }

    public void Stop() => StopAll();

    protected internal override void Update() => Advance(Time.UnscaledDeltaTime);

    /// <summary>Moves every voice on by <paramref name="seconds"/> of the clock.</summary>
    internal void Advance(float seconds)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            var length = v.Clip.Length;
            v.Position += seconds * Math.Abs(v.Pitch);
            if (v.Position < length) continue;
            if (v.Loop && length > 0)
            {
                v.Position %= length;
                SoundOutput.Current.Restart(v);
                continue;
            }
            v.Position = length;
            End(v);
        }
    }

    private void End(SoundVoice v)
    {
        _voices.Remove(v);
        if (ReferenceEquals(v, _main)) _main = null;
        SoundOutput.Current.Stop(v);
    }

    private void StopMain()
    {
        if (_main is not null) End(_main);
    }

    private void StopAll()
    {
        foreach (var v in _voices.ToArray()) End(v);
    }

    /// <summary>Tells the output that volume or pitch changed (also when the group's settings moved).</summary>
    public void RefreshAll()
    {
        foreach (var v in _voices) SoundOutput.Current.Refresh(v);
    }
}
