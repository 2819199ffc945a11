/*
 * Checks how AudioClip turns the bytes of a sound file into samples, and what it gives for
 * unknown, damaged or cut data. Each test reads a fixture into a new array, so it may change the
 * bytes freely, then builds a clip and reads its properties. The tests of failing input set up a
 * HeadlessRunner and a LogRecorder before the clip, so errors raised while decoding reach the
 * recorder.
 */
using Engine.Audio;
using Engine.Headless;
using TestSupport;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    [Theory]
    [InlineData("tone.wav", AudioFormat.Wav, 22050, 1, 0.5, 0.5)]
    [InlineData("tone.ogg", AudioFormat.OggVorbis, 22050, 1, 0.5, 0.5)]
    [InlineData("tone-stereo.ogg", AudioFormat.OggVorbis, 44100, 2, 0.5, 0.5)]
    // The encoder pads an MP3 by a few frames.
    [InlineData("tone.mp3", AudioFormat.Mp3, 22050, 1, 0.5, 0.6)]
    public void Files_decode_by_their_bytes_with_length_frequency_and_channels(string file, AudioFormat format, int frequency, int channels, double minLength, double maxLength)
    {
        var clip = new AudioClip(Fixture(file), "tone");
        Assert.Equal(format, clip.Format);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.InRange(clip.Length, minLength - 0.001, maxLength + 0.001);
        // The tone is there: a peak near its amplitude (12000 / 32768).
        Assert.InRange(clip.Samples.Max(), 0.3f, 0.45f);
    }

    [Fact]
    public void The_format_is_told_by_the_bytes_not_the_name()
    {
        var clip = new AudioClip(Fixture("tone.ogg"), "tone.mp3");
        Assert.Equal(AudioFormat.OggVorbis, clip.Format);
        Assert.Equal(0.5f, clip.Length, 3);
    }

    [Fact]
    public void Bytes_of_no_sound_format_give_an_empty_clip_and_one_log_line()
    {
        _ = new HeadlessRunner();
        using var log = new LogRecorder();
        var clip = new AudioClip("not a sound at all"u8.ToArray(), "bad");
        Assert.Equal(0f, clip.Length);
        // Length is read a second time so that the single log line below also proves a failed
        // decode is not reported again on each read.
        Assert.Equal(0f, clip.Length);
        Assert.Single(log.Errors, e => e.Contains("'bad' cannot be decoded"));
    }

    [Theory]
    [InlineData("tone.wav")]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void A_damaged_file_decodes_to_something_or_nothing_without_throwing(string file)
    {
        _ = new HeadlessRunner();
        using var log = new LogRecorder();
        var damaged = Fixture(file);
        // The first 16 bytes stay as they are; from there each seventh byte has four of its bits
        // flipped, so headers and sound data are both hit.
        for (var i = 16; i < damaged.Length; i += 7) damaged[i] ^= 0x5A;
        Assert.InRange(new AudioClip(damaged, "damaged").Length, 0f, 100f);
    }

    [Theory]
    [InlineData("tone.wav", 0.9)]
    [InlineData("tone.ogg", 0.97)]
    [InlineData("tone-stereo.ogg", 0.7)]
    [InlineData("tone-stereo.ogg", 0.4)]
    [InlineData("tone-1s-info.mp3", 0.8)]
    public void A_file_cut_short_is_an_error_naming_it_and_gives_no_sound(string file, double kept)
    {
        _ = new HeadlessRunner();
        using var log = new LogRecorder();
        var bytes = Fixture(file);
        // The cast drops the fraction, so the slice is never longer than the share asked for.
        var clip = new AudioClip(bytes[..(int)(bytes.Length * kept)], "cut-" + file);
        Assert.Equal(0f, clip.Length);
        Assert.Contains($"Audio clip 'cut-{file}' cannot be decoded: the file ends early", Assert.Single(log.Errors));
    }

    // A second of a 440 Hz tone at 22050 Hz, amplitude 12000 / 32768, in a file whose first frame gives the
    // encoder's delay and padding; the same file told as made by another encoder.
    [Theory]
    [InlineData("LAME3.100")]
    [InlineData("Lavc60.31")]
    public void An_mp3_s_encoder_delay_and_padding_are_cut_off(string encoder)
    {
        var bytes = Fixture("tone-1s-info.mp3");
        var name = bytes.AsSpan().IndexOf("LAME3.100"u8);
        // Both encoder names are nine bytes long, so the overwrite moves nothing else in the file.
        // If the name were missing, the index of -1 would make CopyTo throw.
        System.Text.Encoding.ASCII.GetBytes(encoder).CopyTo(bytes, name);
        var clip = new AudioClip(bytes, "tone");
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(1f, clip.Length);
        // The tone starts at the first sample: it follows the sine from there on.
        var error = 0.0;
        // The sum becomes a mean error per sample below. A start two samples late would alone give
        // about 0.06, twice the limit, so leftover encoder delay fails here.
        for (var i = 0; i < 4000; i++) error += Math.Abs(clip.Samples[i] - 12000 / 32768.0 * Math.Sin(2 * Math.PI * 440 * i / 22050));
        Assert.InRange(error / 4000, 0, 0.03);
    }

    [Fact]
    public void Released_samples_are_decoded_again_on_use()
    {
        var clip = new AudioClip(Fixture("tone.wav"));
        // Half a second at 22050 Hz is 11025 frames, and the count must be the same after the
        // release.
        Assert.Equal(11025, clip.FrameCount);
        clip.ReleaseSamples();
        Assert.False(clip.SamplesLoaded);
        Assert.Equal(11025, clip.FrameCount);
    }
}
