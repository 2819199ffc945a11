/*
 * Checks ParticleEmitter.Simulate with spans far beyond what could be stepped frame by frame. A
 * looping emitter must end in its steady state, a one-shot emitter must end empty, and a span that
 * is not finite must throw.
 */
using Engine.Core;
using Engine.Effects;
using Engine.Headless;

namespace Engine.Tests.Effects;

/// <summary>Running an emitter's time at once: what shows after any length of time, in a bounded number of steps.</summary>
public sealed class ParticleSimulationTests
{
    private readonly HeadlessRunner _runner = new(0.02, 1280, 720);

    /// <summary>
    /// At 30 particles a second living 1 s each, about 30 are alive once the emitter has run for a
    /// second; the tests allow 20 to 40.
    /// </summary>
    private static ParticleEmitter Emitter(bool looping)
    {
        var e = new GameObject("sparks").AddComponent<ParticleEmitter>();
        e.Duration = 2;
        e.StartLifetime = 1;
        e.RatePerSecond = 30;
        e.Looping = looping;
        return e;
    }

    /// <summary>
    /// Even the shortest of these spans would take over 100 billion steps of 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(2147483648f)]
    [InlineData(9.2233720e18f)]
    [InlineData(float.MaxValue)]
    public void A_looping_emitter_run_for_ages_looks_as_after_a_few_cycles_and_still_emits(float seconds)
    {
        var e = Emitter(looping: true);
        e.Simulate(seconds);

        Assert.True(e.IsPlaying);
        Assert.InRange(e.CycleTime, 0, e.Duration);
        Assert.InRange(e.ParticleCount, 20, 40);
        // Ordinary frames afterwards must keep old particles dying and new ones appearing at the
        // same rate.
        _runner.RunFrames(5);
        Assert.InRange(e.ParticleCount, 20, 40);
        Assert.All(e.Particles.ToArray(), p => Assert.InRange(p.Age, 0, p.Lifetime));
    }

    [Fact]
    public void A_one_shot_emitter_run_for_ages_has_stopped_and_let_every_particle_die()
    {
        var e = Emitter(looping: false);
        // Emission ends after 2 s and the last particle dies 1 s later, so nothing is left from 3
        // s on.
        e.Simulate(float.MaxValue);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Durations_and_lifetimes_of_ages_still_simulate_in_bounded_steps()
    {
        var e = Emitter(looping: true);
        // With a lifetime this long no particle dies of age and no cycle ends, so neither can be
        // used to shorten the run.
        e.Duration = float.MaxValue;
        e.StartLifetime = float.MaxValue;
        e.Simulate(1e30f);
        Assert.True(e.ParticleCount > 0);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_time_that_is_no_number_of_seconds_is_refused(float seconds)
    {
        var e = Emitter(looping: true);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => e.Simulate(seconds));
        Assert.Equal("seconds", error.ParamName);
    }
}
