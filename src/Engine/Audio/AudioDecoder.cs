using NAudio.Wave;
using NLayer;
using NVorbis;

namespace Engine.Audio;

/// <summary>Sound file formats. AAC is recognised (ADTS streams and MP4 audio files) but has no decoder here.</summary>
public enum AudioFormat { Unknown, Wav, OggVorbis, Mp3, Aac }

/// <summary>Decoded samples of a sound file.</summary>
public readonly record struct DecodedSound(float[] Samples, int Channels, int Frequency);

/// <summary>Decodes WAV, OGG Vorbis and MP3 files into interleaved float samples.</summary>
public static class AudioDecoder
{
    /// <summary>The format by the file's first bytes.</summary>
    public static AudioFormat Detect(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return AudioFormat.OggVorbis;
        if (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (bytes.Length >= 8 && bytes[4..8].SequenceEqual("ftyp"u8)) return AudioFormat.Aac;
        // ADTS frames share MPEG audio's sync bits but carry layer 0, which MPEG audio never uses.
        if (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xF6) == 0xF0) return AudioFormat.Aac;
        if (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>
    /// Decodes the file; throws <see cref="InvalidDataException"/> for bytes of no known format, for AAC, and for a
    /// file that gives no sound or less than it says it holds (cut short).
    /// </summary>
    public static DecodedSound Decode(byte[] bytes)
    {
        var sound = Detect(bytes) switch
        {
            AudioFormat.Wav => DecodeWav(bytes),
            AudioFormat.OggVorbis => DecodeOgg(bytes),
            AudioFormat.Mp3 => DecodeMp3(bytes),
            AudioFormat.Aac => throw new InvalidDataException("AAC sound cannot be decoded on this platform"),
            _ => throw new InvalidDataException("the bytes are neither WAV, OGG Vorbis nor MP3"),
        };
        if (sound.Samples.Length == 0) throw new InvalidDataException("the file holds no samples");
        return sound;
    }

    private static InvalidDataException EndsEarly(long frames, long stated) =>
        new($"the file ends early: it holds {frames} of its {stated} sample frames");

    private static DecodedSound DecodeWav(byte[] bytes)
    {
        using var reader = new WaveFileReader(new MemoryStream(bytes, writable: false));
        var provider = reader.ToSampleProvider();
        var format = provider.WaveFormat;
        var samples = ReadAll((b, o, c) => provider.Read(b, o, c), format.Channels);
        var frames = samples.Length / Math.Max(1, format.Channels);
        if (frames < reader.SampleCount) throw EndsEarly(frames, reader.SampleCount);
        return new DecodedSound(samples, format.Channels, format.SampleRate);
    }

    private static DecodedSound DecodeOgg(byte[] bytes)
    {
        if (!OggPages.EndsWithStream(bytes)) throw new InvalidDataException("the file ends early: its last page is cut or missing");
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        return new DecodedSound(ReadAll((b, o, c) => reader.ReadSamples(b, o, c), reader.Channels), reader.Channels, reader.SampleRate);
    }

    /// <summary>
    /// An MP3 whose first frame says how much sound follows is decoded without that frame, then cut to the sound:
    /// the encoder's delay (and the decoder's) off the front and its padding off the end.
    /// </summary>
    private static DecodedSound DecodeMp3(byte[] bytes)
    {
        var info = Mp3InfoFrame.Find(bytes);
        var sound = info is { } frame ? [.. bytes.AsSpan(0, frame.Start), .. bytes.AsSpan(frame.Start + frame.Length)] : bytes;
        using var file = new MpegFile(new MemoryStream(sound, writable: false));
        var channels = Math.Max(1, file.Channels);
        var samples = ReadAll((b, o, c) => file.ReadSamples(b, o, c), channels);
        if (info is not { Frames: > 0 } stated) return new DecodedSound(samples, file.Channels, file.SampleRate);
        var frames = samples.Length / channels;
        if (frames < stated.Frames * stated.SamplesPerFrame) throw EndsEarly(frames, stated.Frames * stated.SamplesPerFrame);
        if (!stated.HasGapInfo) return new DecodedSound(samples, file.Channels, file.SampleRate);
        var skip = Math.Min(frames, stated.Delay + Mp3InfoFrame.DecoderDelay);
        var keep = Math.Clamp(stated.SoundFrames, 0, frames - skip);
        return new DecodedSound(samples.AsSpan(skip * channels, keep * channels).ToArray(), file.Channels, file.SampleRate);
    }

    private static float[] ReadAll(Func<float[], int, int, int> read, int channels)
    {
        var all = new List<float>();
        var buffer = new float[4096 * Math.Max(1, channels)];
        int n;
        while ((n = read(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        // Whole frames only.
        var whole = all.Count - all.Count % Math.Max(1, channels);
        return whole == all.Count ? all.ToArray() : all.GetRange(0, whole).ToArray();
    }
}
