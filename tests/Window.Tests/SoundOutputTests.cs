/*
 * Checks sound output twice: opened directly on a loop, counting its log lines, and through a
 * window session, where Speaker plays a clip and leaves its source and output in static fields for
 * the test to read afterwards.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Window.Tests.Support;

namespace Window.Tests;

public sealed class SoundOutputTests
{
    private sealed class Speaker : Behaviour
    {
        public static SoundSource? Source;
        public static ISoundOutput? Output;

        protected override void Start()
        {
            Output = SoundOutput.Current;
            Source = GameObject.AddComponent<SoundSource>();
            // 2205 samples on one channel at 44100 a second last 0.05 s.
            Source.clip = AudioClip.FromSamples(new float[2205], 1, 44100, "beep");
            Source.Play();
        }
    }

    [Fact]
    public void The_device_opens_or_sounds_play_silently_with_one_log_line()
    {
        var loop = new GameLoop(new VirtualClock());
        var log = new List<string>();
        void Note(string message, string _, LogType __) => log.Add(message);
        EngineLog.MessageReceived += Note;
        try
        {
            var output = Engine.Raylib.Audio.RaylibSoundOutput.OpenOrSilent(loop);
            // Exactly one line for the silent output and none for any other, so the test holds
            // with or without a device.
            Assert.Equal(output is SilentSoundOutput ? 1 : 0, log.Count(m => m.Contains("No audio device opened")));
            output.Close();
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            EngineLog.MessageReceived -= Note;
        }
    }

    [Fact]
    public void Sounds_in_the_window_run_on_the_loop_s_clock_whichever_output_plays_them()
    {
        WindowSession.Run(120, 120, 90, (_, _) => { }, _ => new GameObject("speaker", typeof(Speaker)));
        Assert.NotNull(Speaker.Output);
        // The clip's twentieth of a second has run out.
        Assert.False(Speaker.Source!.IsPlaying);
    }
}
