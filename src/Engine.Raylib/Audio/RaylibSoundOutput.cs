using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Plays voices on raylib's audio device: each voice gets a sound of its own made from the clip's samples, with the
/// voice's volume and pitch. The voices' positions are kept by their sources on the loop's clock; this output
/// follows their starts, pauses, loops and stops.
/// </summary>
public sealed class RaylibSoundOutput : ISoundOutput
{
    private readonly HashSet<SoundVoice> _voices = [];

    private readonly GameLoop _loop;

    private RaylibSoundOutput(GameLoop loop)
    {
        _loop = loop;
        // Mixer settings can change under a playing voice.
        loop.AfterUpdate += RefreshAll;
    }

    /// <summary>Opens the device; where none opens (a machine without sound, a virtual display) the silent output, with one log line.</summary>
    public static ISoundOutput OpenOrSilent(GameLoop loop)
    {
        try
        {
            if (NoSoundSystem()) return Silent();
            InitAudioDevice();
            if (IsAudioDeviceReady()) return new RaylibSoundOutput(loop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return Silent();
    }

    private static SilentSoundOutput Silent()
    {
        EngineLog.Log("No audio device opened: sounds play silently.");
        return new SilentSoundOutput();
    }

    // A Linux machine with neither a sound card nor a sound server (a container, CI): opening would only print errors.
    private static bool NoSoundSystem()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var cards = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
                     (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        return !cards && !server;
    }

    public void Start(SoundVoice voice)
    {
        var sound = Make(voice);
        if (sound is null) return;
        voice.OutputState = sound;
        _voices.Add(voice);
        Apply(voice, sound.Value);
        PlaySound(sound.Value);
    }

    public void Stop(SoundVoice voice)
    {
        if (!_voices.Remove(voice) || voice.OutputState is not Sound sound) return;
        StopSound(sound);
        UnloadSound(sound);
        voice.OutputState = null;
    }

    public void Pause(SoundVoice voice)
    {
        if (voice.OutputState is Sound sound) PauseSound(sound);
    }

    public void Resume(SoundVoice voice)
    {
        if (voice.OutputState is Sound sound) ResumeSound(sound);
    }

    public void Refresh(SoundVoice voice)
    {
        if (voice.OutputState is Sound sound) Apply(voice, sound);
    }

    public void Restart(SoundVoice voice)
    {
        if (voice.OutputState is not Sound sound) return;
        StopSound(sound);
        Apply(voice, sound);
        PlaySound(sound);
    }

    private void RefreshAll()
    {
        foreach (var voice in _voices) Refresh(voice);
    }

    public void Close()
    {
        _loop.AfterUpdate -= RefreshAll;
        foreach (var voice in _voices.ToArray()) Stop(voice);
        if (IsAudioDeviceReady()) CloseAudioDevice();
    }

    private static void Apply(SoundVoice voice, Sound sound)
    {
        SetSoundVolume(sound, voice.Volume);
        // The device cannot play backwards; a negative pitch plays forwards at its rate, as long as the clock says.
        SetSoundPitch(sound, Math.Max(0.01f, Math.Abs(voice.Pitch)));
    }

    private static unsafe Sound? Make(SoundVoice voice)
    {
        var samples = voice.Clip.Samples;
        if (samples.Length == 0) return null;
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // Raylib counts frames here (one sample per channel each), whatever the field is called.
                SampleCount = (uint)voice.Clip.FrameCount,
                SampleRate = (uint)voice.Clip.Frequency,
                SampleSize = 32,
                Channels = (uint)voice.Clip.Channels,
                Data = data,
            };
            // The sound keeps a copy of the samples.
            return LoadSoundFromWave(wave);
        }
    }
}
