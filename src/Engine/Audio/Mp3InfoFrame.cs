using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// The first frame of an MP3 that holds no sound but facts about the file ("Xing" or "Info"): how many frames of
/// sound follow and, in the extension that encoders write after it (whatever their name), how many samples the
/// encoder added before the sound (its delay) and after it (its padding).
/// </summary>
internal readonly record struct Mp3InfoFrame(int Start, int Length, int Frames, int SamplesPerFrame, int Delay, int Padding, bool HasGapInfo)
{
    /// <summary>The samples every MPEG audio layer III decoder puts before the sound, on top of the encoder's delay.</summary>
    public const int DecoderDelay = 529;

    private static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] Mpeg1Frequencies = [44100, 48000, 32000];

    /// <summary>The sample frames of sound the file says it holds.</summary>
    public int SoundFrames => HasGapInfo ? Frames * SamplesPerFrame - Delay - Padding : Frames * SamplesPerFrame;

    /// <summary>The info frame of the file, or null when its first frame is one of sound (or no layer III frame).</summary>
    public static Mp3InfoFrame? Find(ReadOnlySpan<byte> file)
    {
        var at = 0;
        if (file.Length >= 10 && file[..3].SequenceEqual("ID3"u8))
        {
            // The tag's size is stored in 7 bits a byte; a footer adds another 10 bytes.
            at = 10 + (file[6] << 21 | file[7] << 14 | file[8] << 7 | file[9]) + ((file[5] & 0x10) != 0 ? 10 : 0);
        }
        if (at + 4 > file.Length || file[at] != 0xFF || (file[at + 1] & 0xE0) != 0xE0) return null;
        int version = (file[at + 1] >> 3) & 3, layer = (file[at + 1] >> 1) & 3;
        int rateIndex = file[at + 2] >> 4, frequencyIndex = (file[at + 2] >> 2) & 3, padding = (file[at + 2] >> 1) & 1;
        if (layer != 1 || version == 1 || rateIndex is 0 or 15 || frequencyIndex == 3) return null;
        var mpeg1 = version == 3;
        var mono = file[at + 3] >> 6 == 3;
        var frequency = Mpeg1Frequencies[frequencyIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        var length = (mpeg1 ? 144_000 * Mpeg1Rates[rateIndex] : 72_000 * Mpeg2Rates[rateIndex]) / frequency + padding;
        var tag = at + 4 + (mpeg1 ? mono ? 17 : 32 : mono ? 9 : 17);
        var end = Math.Min(at + length, file.Length);
        if (tag + 8 > end || !(file.Slice(tag, 4).SequenceEqual("Xing"u8) || file.Slice(tag, 4).SequenceEqual("Info"u8))) return null;
        var flags = BinaryPrimitives.ReadInt32BigEndian(file[(tag + 4)..]);
        var p = tag + 8;
        var frames = 0;
        if ((flags & 1) != 0 && p + 4 <= end) frames = BinaryPrimitives.ReadInt32BigEndian(file[p..]);
        p += ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        // The extension starts with the encoder's name in nine printable characters; delay and padding are 12 bits each.
        var gapInfo = p + 24 <= end && IsName(file.Slice(p, 9));
        int delay = 0, padded = 0;
        if (gapInfo)
        {
            var d = file.Slice(p + 21, 3);
            delay = d[0] << 4 | d[1] >> 4;
            padded = (d[1] & 0x0F) << 8 | d[2];
        }
        return new Mp3InfoFrame(at, end - at, Math.Max(0, frames), mpeg1 ? 1152 : 576, delay, padded, gapInfo);
    }

    private static bool IsName(ReadOnlySpan<byte> name)
    {
        if (!char.IsAsciiLetter((char)name[0])) return false;
        foreach (var b in name)
            if (b is < 0x20 or > 0x7E) return false;
        return true;
    }
}
