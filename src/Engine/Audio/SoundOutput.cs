using Engine.Loop;

namespace Engine.Audio;

/// <summary>One sound being played by a source: its clip and where it stands.</summary>
public sealed class SoundVoice
{
    internal SoundVoice(SoundSource source, AudioClip clip, float volume, bool once)
    {
        Source = source;
        Clip = clip;
        OwnVolume = volume;
        IsOnce = once;
    }

    public SoundSource Source { get; }
    public AudioClip Clip { get; }
    /// <summary>Whether the voice goes round: the source's own clip follows the source's loop switch, even while it plays.</summary>
    public bool Loop => !IsOnce && Source.loop;
    /// <summary>Whether this is a one-off sound laid over the source's own clip.</summary>
    public bool IsOnce { get; }
    internal float OwnVolume;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool Paused { get; internal set; }

    /// <summary>The loudness heard: the voice's volume, the source's and its group's.</summary>
    public float Volume => Math.Clamp(OwnVolume * Source.volume * (Source.outputGroup?.Volume ?? 1f), 0f, 1f);

    /// <summary>The playback rate: the source's pitch times its group's.</summary>
    public float Pitch => Source.Pitch * (Source.outputGroup?.Pitch ?? 1f);

    /// <summary>Extra data an output keeps with the voice.</summary>
    public object? OutputState { get; set; }
}

/// <summary>Where playing sounds go: a device, or nowhere.</summary>
public interface ISoundOutput
{
    void Start(SoundVoice voice);
    void Stop(SoundVoice voice);
    void Pause(SoundVoice voice);
    void Resume(SoundVoice voice);
    /// <summary>Volume or pitch of the voice may have changed.</summary>
    void Refresh(SoundVoice voice);
    /// <summary>A looping voice went round to its start.</summary>
    void Restart(SoundVoice voice);
    void Close();
}

/// <summary>The output in use: the silent one until a device opens.</summary>
public static class SoundOutput
{
    private static ISoundOutput _current = new SilentSoundOutput();

    static SoundOutput() => GameLoop.Created += _ => Use(new SilentSoundOutput());

    public static ISoundOutput Current => _current;

    /// <summary>Switches to another output; the old one is closed.</summary>
    public static void Use(ISoundOutput output)
    {
        var old = _current;
        _current = output;
        if (!ReferenceEquals(old, output)) old.Close();
    }
}

/// <summary>Plays nothing, but keeps what would be heard: the voices, their clips, positions and volumes.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    private readonly List<SoundVoice> _voices = [];

    /// <summary>The voices started and not yet stopped (paused ones included).</summary>
    public IReadOnlyList<SoundVoice> Voices => _voices;

    /// <summary>Every clip started, in order (restarts of loops not counted).</summary>
    public List<AudioClip> Started { get; } = [];

    public void Start(SoundVoice voice)
    {
        _voices.Add(voice);
        Started.Add(voice.Clip);
    }

    public void Stop(SoundVoice voice) => _voices.Remove(voice);
    public void Pause(SoundVoice voice) { }
    public void Resume(SoundVoice voice) { }
    public void Refresh(SoundVoice voice) { }
    public void Restart(SoundVoice voice) { }
    public void Close() => _voices.Clear();
}
