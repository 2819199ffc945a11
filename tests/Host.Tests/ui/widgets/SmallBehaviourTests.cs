/*
 * Covers the shared UI sound player, the click sound component, the shake and the pitch shifter,
 * each driven by a headless runner in 10 ms steps. Sounds go to a silent output that records what
 * was started, so the tests count starts instead of listening. Time matters throughout: clips have
 * known lengths, and the waits between calls decide whether a sound is accepted.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.UI;
using Host.UI.Input;
using Host.UI.Widgets;
using TestSupport;

namespace Host.Tests.UI.Widgets;

public class SmallBehaviourTests
{
    private readonly HeadlessRunner _runner = new(stepSeconds: 0.01);
    /// <summary>
    /// The cast requires the silent output to be the current one. Field initialisers run from top
    /// to bottom, so the runner exists before this is read.
    /// </summary>
    private readonly SilentSoundOutput _output = (SilentSoundOutput)SoundOutput.Current;

    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds: 0.3 s gives 300
    /// samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 0.3f) => AudioClip.FromSamples(new float[(int)(seconds * 1000)], 1, 1000, name);

    [Fact]
    public void Ui_sounds_play_once_each_while_none_plays_and_never_near_silence()
    {
        new GameObject(UISoundMgr.CameraName);
        var tap = Tone("tap");
        var source = UISoundMgr.PlaySound(tap);
        Assert.NotNull(source);
        Assert.NotNull(source.GetComponent<SoundListener>());
        _runner.RunFor(0.05);
        // Only 50 ms of the 300 ms tap have passed, so neither the same clip nor another one may
        // start.
        UISoundMgr.PlaySound(tap);
        UISoundMgr.PlaySound(Tone("other"));
        Assert.Equal([tap], _output.Started);

        // Brings the total to 350 ms, past the end of the tap. The quiet sound below is thus
        // refused for its volume and not because something is playing.
        _runner.RunFor(0.3);
        Assert.False(source.IsPlaying);
        UISoundMgr.PlaySound(Tone("quiet"), 0.005f);
        Assert.Single(_output.Started);
        var loud = Tone("loud");
        UISoundMgr.PlaySound(loud, 3f);
        // The requested volume of 3 is limited to 1.
        Assert.Equal(1f, _output.Voices.Single().Volume);
    }

    [Fact]
    public void The_same_sound_again_within_a_tenth_of_a_second_of_real_time_is_dropped_even_when_the_first_has_ended()
    {
        new GameObject(UISoundMgr.CameraName);
        var blip = Tone("blip", 0.02f);
        UISoundMgr.PlaySound(blip);
        _runner.RunFor(0.05);
        // The 20 ms blip is over after 50 ms, so what stops this call is the time since the first
        // start.
        UISoundMgr.PlaySound(blip);
        Assert.Single(_output.Started);
        // Now 110 ms have passed since the first start but just 60 since the refused call. The
        // blip plays, which shows that a refused call does not restart the wait.
        _runner.RunFor(0.06);
        UISoundMgr.PlaySound(blip);
        Assert.Equal(2, _output.Started.Count);
    }

    [Fact]
    public void Without_the_ui_camera_sounds_are_dropped_with_one_warning_and_played_once_it_exists()
    {
        var log = new LogRecorder();
        Assert.Null(UISoundMgr.PlaySound(Tone("a")));
        _runner.RunFor(0.2);
        Assert.Null(UISoundMgr.PlaySound(Tone("b")));
        // Both calls found no camera, yet a single warning is expected.
        Assert.Single(log.Warnings, w => w.Contains("UICamera"));
        new GameObject(UISoundMgr.CameraName);
        _runner.RunFor(0.2);
        Assert.NotNull(UISoundMgr.PlaySound(Tone("c")));
        Assert.Single(_output.Started);
    }

    [Fact]
    public void Ui_play_sound_plays_through_the_shared_player()
    {
        new GameObject(UISoundMgr.CameraName);
        var go = new GameObject("button", typeof(RectTransform));
        var play = go.AddComponent<UIPlaySound>();
        play.audioClip = Tone("click");
        play.Play();
        Assert.Equal("click", _output.Started.Single().Name);
    }

    [Fact]
    public void A_shake_alternates_sides_every_twentieth_of_a_second_falls_off_and_comes_to_rest()
    {
        var go = new GameObject("card", typeof(RectTransform));
        ((RectTransform)go.Transform).AnchoredPosition = new Vector2(10, 5);
        var shake = go.AddComponent<CameraShake>();
        // The shake is watched for 480 ms and must have come to rest at 580 ms.
        shake.StartShake(500, 20, 0, 0, 100);
        var offsets = new List<float>();
        for (var i = 0; i < 48; i++)
        {
            _runner.RunFrame();
            var x = ((RectTransform)go.Transform).AnchoredPosition.X - 10;
            // Keeps an offset when it differs from the last one and is not zero, so a side held
            // for several frames counts once. A change each 50 ms gives about ten entries, of
            // which eight are demanded.
            if (x != 0 && (offsets.Count == 0 || offsets[^1] != x)) offsets.Add(x);
        }
        Assert.True(offsets.Count >= 8, string.Join(", ", offsets));
        for (var i = 1; i < offsets.Count; i++)
        {
            Assert.True(Math.Sign(offsets[i]) == -Math.Sign(offsets[i - 1]), string.Join(", ", offsets));
            Assert.True(Math.Abs(offsets[i]) < Math.Abs(offsets[i - 1]), string.Join(", ", offsets));
        }
        Assert.InRange(Math.Abs(offsets[0]), 17f, 20f);
        _runner.RunFor(0.1);
        Assert.False(shake.isShaking);
        // The resting place must be met exactly, with no remainder of the last offset.
        Assert.Equal(new Vector2(10, 5), ((RectTransform)go.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_pitch_shifter_drives_the_master_mixer_and_refuses_a_speed_of_zero_or_less()
    {
        // The mixer is looked up under the streaming assets path, so a temporary folder with a
        // copy of the asset takes its place. The path is static and is put back in the finally
        // block.
        var package = new TempFolder();
        var old = Application.StreamingAssetsPath;
        try
        {
            Application.StreamingAssetsPath = package.Path;
            package.Write("Resources/MasterMixer.asset", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "MasterMixer.asset")));
            var go = new GameObject("music");
            var source = go.AddComponent<SoundSource>();
            var shifter = go.AddComponent<PitchShifter>();
            _runner.RunFrame();
            Assert.NotNull(shifter.mixer);
            Assert.Equal("Master", source.outputGroup!.Name);
            shifter.SetSpeed(2f);
            Assert.True(shifter.mixer.TryGetExposed("pitchShift", out var shift));
            // The exposed shift is the inverse of the speed: 1 / 2 = 0.5, beside a group pitch of
            // 2.
            Assert.Equal(0.5f, shift);
            Assert.Equal(2f, source.outputGroup.Pitch);
            using var log = new LogRecorder();
            shifter.SetSpeed(0f);
            // The refused call leaves the earlier speed in force.
            Assert.Equal(2f, shifter.speed);
            Assert.Single(log.Warnings, w => w.Contains("SetSpeed(0) refused"));
        }
        finally
        {
            Application.StreamingAssetsPath = old;
            package.Dispose();
        }
    }
}
