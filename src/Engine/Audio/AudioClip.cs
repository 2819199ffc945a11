using Engine.Core;
using Engine.Platform;

namespace Engine.Audio;

/// <summary>
/// A sound: interleaved float samples with their frequency and channel count. Made from an encoded file (WAV, OGG
/// Vorbis or MP3, told apart by their bytes) the samples are decoded on first use; a file that cannot be decoded,
/// or gives less sound than it says it holds, logs why once and gives an empty clip.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? _samples;
    private int _frequency;
    private int _channels;
    private bool _decoded;

    public AudioClip(byte[] encoded, string name = "AudioClip") : base(name) => EncodedData = encoded;

    private AudioClip(float[] samples, int channels, int frequency, string name) : base(name)
    {
        EncodedData = [];
        _samples = samples;
        _channels = channels;
        _frequency = frequency;
        _decoded = true;
    }

    /// <summary>A clip of a file decoded beforehand (for instance on a download's worker thread).</summary>
    internal AudioClip(byte[] encoded, DecodedSound sound, string name) : base(name)
    {
        EncodedData = encoded;
        _samples = sound.Samples;
        _channels = sound.Channels;
        _frequency = sound.Frequency;
        _decoded = true;
    }

    /// <summary>A clip of samples made in code (interleaved by channel).</summary>
    public static AudioClip FromSamples(float[] samples, int channels, int frequency, string name = "AudioClip")
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive frequency.");
        return new AudioClip(samples, channels, frequency, name);
    }

    /// <summary>The encoded file the clip was made from (empty for clips made in code).</summary>
    public byte[] EncodedData { get; }

    /// <summary>The file format of the encoded bytes.</summary>
    public AudioFormat Format => AudioDecoder.Detect(EncodedData);

    /// <summary>Interleaved samples in -1..1; empty once released or when decoding failed.</summary>
    public float[] Samples { get { Decode(); return _samples ?? []; } }

    public int Frequency { get { Decode(); return _frequency; } }
    public int Channels { get { Decode(); return _channels; } }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;

    /// <summary>The length in seconds.</summary>
    public float Length => Frequency == 0 ? 0f : (float)FrameCount / Frequency;

    /// <summary>Whether the samples are held (decoded and not released).</summary>
    public bool SamplesLoaded => _decoded && _samples is not null;

    /// <summary>Frees the decoded samples; a clip made from a file decodes them again when next used.</summary>
    public void ReleaseSamples()
    {
        _samples = null;
        _decoded = EncodedData.Length == 0;
        Released?.Invoke(this);
    }

    /// <summary>Raised when the samples are released, so that outputs drop what they made from them.</summary>
    public event Action<AudioClip>? Released;

    private void Decode()
    {
        if (_decoded) return;
        _decoded = true;
        try
        {
            var sound = AudioDecoder.Decode(EncodedData);
            _samples = sound.Samples;
            _channels = sound.Channels;
            _frequency = sound.Frequency;
        }
        // The decoders throw what they like on damaged files; none of it may take the game down.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.LogError($"Audio clip '{Name}' cannot be decoded: {e.Message}");
            _samples = [];
            _channels = 1;
            _frequency = 44100;
        }
    }
}
