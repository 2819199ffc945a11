/*
 * Checks small building blocks of the effects on a virtual clock of 0.02 s a frame: the static
 * RandomSource, EffectTimer, and the callbacks that EffectBase and Behaviour receive. Two private
 * subclasses record their callbacks, so the tests can count them.
 */
using Engine.Core;
using Engine.Effects;
using Engine.Headless;

namespace Engine.Tests.Effects;

/// <summary>The random source, the effect timer and the effect base's reset, on the virtual clock.</summary>
public sealed class EffectPiecesTests
{
    private readonly HeadlessRunner _runner = new(0.02, 1280, 720);

    [Fact]
    public void A_seeded_source_repeats_and_keeps_its_ranges()
    {
        RandomSource.Seed(7);
        var first = Enumerable.Range(0, 50).Select(_ => RandomSource.Value).ToArray();
        RandomSource.Seed(7);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => RandomSource.Value));
        for (var i = 0; i < 2000; i++)
        {
            // The upper bound of the integer range is exclusive: 2 to 5 yields 2, 3 or 4.
            var n = RandomSource.Range(2, 5);
            Assert.InRange(n, 2, 4);
            Assert.InRange(RandomSource.Range(-1f, 1f), -1f, 1f);
            var v = RandomSource.Value;
            Assert.True(v >= 0 && v < 1);
            Assert.True(RandomSource.PointInUnitCircle.LengthSquared() <= 1.0001f);
        }
        // Equal bounds leave an empty range, which returns the bound instead of failing.
        Assert.Equal(3, RandomSource.Range(3, 3));
    }

    [Fact]
    public void The_timer_runs_pauses_resumes_resets_and_scales()
    {
        var timer = new EffectTimer();
        _runner.RunFrame();
        timer.Start();
        _runner.RunFrames(10);
        Assert.Equal(0.2f, timer.Time, 3);
        timer.Pause();
        _runner.RunFrames(10);
        Assert.Equal(0.2f, timer.Time, 3);
        timer.Resume();
        timer.TimeScale = 2;
        // Five frames at double speed add 5 * 0.02 * 2 = 0.2 s to the 0.2 s kept through the
        // pause.
        _runner.RunFrames(5);
        Assert.Equal(0.4f, timer.Time, 3);
        timer.Reset(1);
        Assert.Equal(1f, timer.Time, 3);
        // Reset changes the time but leaves the timer running at double speed, hence 1 + 0.2.
        _runner.RunFrames(5);
        Assert.Equal(1.2f, timer.Time, 3);
    }

    private sealed class Counting : EffectBase
    {
        public readonly List<bool> Resets = new();
        public override void OnResetReplayStage(bool clearOldParticles) => Resets.Add(clearOldParticles);
    }

    [Fact]
    public void Every_disable_resets_the_replay_stage_without_clearing()
    {
        var effect = new GameObject("fx").AddComponent<Counting>();
        _runner.RunFrame();
        effect.GameObject.SetActive(false);
        effect.GameObject.SetActive(true);
        effect.Enabled = false;
        // Deactivating the object and disabling the component each give one reset; activating it
        // again gives none. The flag is false both times, so old particles are not to be cleared.
        Assert.Equal([false, false], effect.Resets);
    }

    private sealed class ParentWatcher : Behaviour
    {
        public int Calls;
        protected internal override void OnNewParent() => Calls++;
    }

    [Fact]
    public void Behaviours_hear_of_a_new_parent()
    {
        var watcher = new GameObject("child").AddComponent<ParentWatcher>();
        watcher.Transform.SetParent(new GameObject("parent").Transform);
        Assert.Equal(1, watcher.Calls);
    }
}
