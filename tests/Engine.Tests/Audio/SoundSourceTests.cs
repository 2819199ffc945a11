/*
 * Plays clips through SoundSource and SoundMixer on a silent output and checks voices, positions
 * and volumes as time passes. The HeadlessRunner moves the clock by 0.01 s a frame, so playback
 * advances only inside RunFor. Most clips are silent samples at 1000 Hz, because the tests look at
 * timing and levels and not at sound. The time checks leave a few frames of room on either side of
 * the exact moment.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Headless;
using Engine.Scenes;

namespace Engine.Tests.Audio;

public sealed class SoundSourceTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);
    /// <summary>
    /// Field initialisers run from top to bottom, so the runner exists before Current is read. The
    /// cast throws if another kind of output is in place.
    /// </summary>
    private readonly SilentSoundOutput _output = (SilentSoundOutput)SoundOutput.Current;

    /// <summary>
    /// At 1000 Hz in one channel a sample lasts a millisecond: 0.5 s gives 500 samples.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.FromSamples(new float[(int)(seconds * 1000)], 1, 1000, "tone");

    private SoundSource Source(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<SoundSource>();
        // Switched off so that only the test's own Play call starts the clip.
        source.playWhenAwake = false;
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_stops()
    {
        var source = Source(Tone(0.5f));
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Single(_output.Voices);
        _runner.RunFor(0.3);
        Assert.InRange(source.Position, 0.28f, 0.32f);
        // The total is now 0.55 s, past the 0.5 s of the clip, so its voice must be gone from the
        // output too.
        _runner.RunFor(0.25);
        Assert.False(source.IsPlaying);
        Assert.Empty(_output.Voices);
    }

    [Fact]
    public void A_looping_clip_goes_round_and_keeps_playing()
    {
        var source = Source(Tone(0.5f), loop: true);
        source.Play();
        _runner.RunFor(1.2);
        Assert.True(source.IsPlaying);
        // 1.2 s is two full rounds of 0.5 s and 0.2 s of the third.
        Assert.InRange(source.Position, 0.15f, 0.25f);
    }

    [Fact]
    public void The_loop_switch_holds_for_the_clip_already_playing_but_not_for_one_off_sounds()
    {
        var source = Source(Tone(0.5f));
        source.Play();
        source.PlayOnce(Tone(0.3f));
        // Set after both sounds have started. The one-off still ends at 0.3 s, so the single voice
        // left at 1.2 s is the clip.
        source.loop = true;
        _runner.RunFor(1.2);
        Assert.True(source.IsPlaying);
        Assert.Single(source.Voices);
        // The clip is about 0.2 s into its round, so it ends some 0.3 s later, within the 0.5 s
        // run below.
        source.loop = false;
        _runner.RunFor(0.5);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The clip lasts 0.5 s divided by the size of the pitch: 2 and -2 both give 0.25 s, and 0.5
    /// gives 1 s. The last row expects 0.5 / 3 for a pitch of 5, so the pitch that counts stops at
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.25)]
    [InlineData(-2f, 0.25)]
    [InlineData(0.5f, 1.0)]
    [InlineData(5f, 0.5 / 3)]
    public void The_pitch_scales_the_time_a_clip_lasts(float pitch, double lasts)
    {
        var source = Source(Tone(0.5f));
        source.Pitch = pitch;
        source.Play();
        // Looks three frames before the expected end and then three frames after it.
        _runner.RunFor(lasts - 0.03);
        Assert.True(source.IsPlaying);
        _runner.RunFor(0.06);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on()
    {
        var source = Source(Tone(0.5f));
        source.Play();
        _runner.RunFor(0.2);
        source.Pause();
        var at = source.Position;
        Assert.False(source.IsPlaying);
        _runner.RunFor(1);
        // Exact equality is meant: a paused voice must not move at all during the second that
        // passed.
        Assert.Equal(at, source.Position);
        source.Resume();
        Assert.True(source.IsPlaying);
        // 0.2 s was played before the pause, so 0.3 s is left and 0.35 s is enough to finish.
        _runner.RunFor(0.35);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_off_sound_plays_over_the_clip_at_its_own_volume()
    {
        var source = Source(Tone(1f), loop: true);
        source.Volume = 0.5f;
        source.Play();
        source.PlayOnce(Tone(0.2f), 0.4f);
        Assert.Equal(2, _output.Voices.Count);
        // The source's volume and the one-off's own are multiplied: 0.5 * 0.4 = 0.2. The one-off
        // is the second voice because it started second.
        Assert.Equal(0.2f, _output.Voices[1].Volume, 4);
        _runner.RunFor(0.3);
        Assert.Single(_output.Voices);
        source.Stop();
        Assert.Empty(_output.Voices);
    }

    [Fact]
    public void A_source_that_plays_when_awake_starts_on_enable_and_stops_when_disabled()
    {
        var go = new GameObject("speaker");
        // Made inactive before the component is added, so the clip can be set before the source is
        // first enabled.
        go.SetActive(false);
        var source = go.AddComponent<SoundSource>();
        source.clip = Tone(1f);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        go.SetActive(false);
        Assert.Empty(_output.Voices);
    }
}

public sealed class SoundMixerTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);

    private static SoundMixer Master() =>
        (SoundMixer)DataAssets.Load(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "MasterMixer.asset")), "MasterMixer.asset")!;

    [Fact]
    public void The_master_mixer_file_has_its_groups_snapshot_and_exposed_parameters()
    {
        var mixer = Master();
        Assert.Equal("MasterMixer", mixer.Name);
        // The search matches on the path, so asking for the parent also returns the groups below
        // it.
        Assert.Equal(["Master", "Master/Music", "Master/Effects"], mixer.FindGroups("Master").Select(g => g.Path));
        Assert.NotNull(mixer.FindSnapshot("Snapshot"));
        Assert.True(mixer.TryGetExposed("pitchShift", out var shift));
        Assert.Equal(1f, shift);
        Assert.False(mixer.SetExposed("no such", 1f));
    }

    [Fact]
    public void Exposed_parameters_drive_the_group_a_source_plays_through()
    {
        var mixer = Master();
        var source = new GameObject("speaker").AddComponent<SoundSource>();
        source.playWhenAwake = false;
        source.outputGroup = mixer.FindGroups("Music")[0];
        source.clip = AudioClip.FromSamples(new float[1000], 1, 1000);
        // A pitch of 2 makes the one-second clip last 0.5 s, which is why the source still plays
        // at 0.45 s and has ended at 0.55 s.
        Assert.True(mixer.SetExposed("pitchShifter", 2f));
        mixer.SetExposed("masterVolume", 0.5f);
        source.Play();
        Assert.Equal(2f, source.Voices[0].Pitch);
        Assert.Equal(0.5f, source.Voices[0].Volume);
        _runner.RunFor(0.45);
        Assert.True(source.IsPlaying);
        _runner.RunFor(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Moving_to_a_snapshot_blends_over_the_time_given()
    {
        var mixer = new SoundMixer
        {
            groups = [new MixerGroupData { name = "Master" }],
            exposed = [new ExposedParameterData { name = "v", group = "Master", setting = "volume", value = 1f }],
            snapshots = [new MixerSnapshotData { name = "Quiet", values = [new ParameterValueData { name = "v", value = 0f }] }],
        };
        // The value goes from 1 to 0 over one second, so it is near 0.5 halfway. After 1.1 s it
        // must be exactly 0, and the group's own volume must have followed it.
        mixer.MoveToSnapshot(mixer.FindSnapshot("Quiet")!, 1f);
        _runner.RunFor(0.5);
        Assert.True(mixer.TryGetExposed("v", out var half));
        Assert.InRange(half, 0.45f, 0.55f);
        _runner.RunFor(0.6);
        mixer.TryGetExposed("v", out var end);
        Assert.Equal(0f, end);
        Assert.Equal(0f, mixer.Groups[0].Volume);
    }
}
