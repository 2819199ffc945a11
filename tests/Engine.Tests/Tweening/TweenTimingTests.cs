/*
 * Checks when tweens start, advance and finish, and which values they show on the way. The runner
 * advances 0.02 s per frame, so the expected frame is the time divided by 0.02, for example 0.5 s
 * is frame 25. Most tests drive _value with a linear tween, which makes the expected value a
 * simple proportion. End values are often compared exactly, because a finished tween must land on
 * its end and not merely near it.
 */
using Engine.Headless;
using Engine.Loop;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTimingTests
{
    private readonly HeadlessRunner _runner = new(); // 0.02 s per frame
    private float _value;

    private ValueTween<float> Linear(float to, float duration) =>
        Tweens.To(() => _value, v => _value = v, to, duration).SetEasing(Ease.Linear);

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.4f, 20)]
    [InlineData(60f, 3000)]
    public void A_tween_completes_on_the_frame_its_duration_is_reached(float duration, int frames)
    {
        var completedOn = -1;
        var tween = Linear(10, duration).OnComplete(() => completedOn = Time.FrameCount);
        // The frame counts are even, so half of them lands exactly on the midpoint. The remaining
        // half stops one frame short to prove the tween does not finish early; at 3000 frames this
        // also catches rounding errors that add up.
        _runner.RunFrames(frames / 2);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(duration / 2, tween.Elapsed, 3);
        _runner.RunFrames(frames / 2 - 1);
        Assert.True(tween.IsPlaying);
        Assert.NotEqual(10f, _value);
        _runner.RunFrame();
        Assert.Equal(frames, completedOn);
        Assert.Equal(10f, _value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void The_default_ease_and_a_custom_curve_shape_the_progress()
    {
        float eased = 0, custom = 0;
        Tweens.To(() => eased, v => eased = v, 1, 1);
        Tweens.To(() => custom, v => custom = v, 1, 1).SetEasing(t => t * t * t);
        _runner.RunFrames(25);
        // Compares with whatever the default ease is, so changing the default does not break the
        // test. The custom curve gives 0.5 cubed, 0.125.
        Assert.Equal(Easing.Evaluate(Tweens.DefaultEase, 0.5f), eased, 4);
        Assert.Equal(0.125f, custom, 4);
    }

    [Fact]
    public void A_delayed_tween_leaves_the_value_alone_and_reads_its_start_when_the_delay_is_over()
    {
        _value = 3;
        var startedOn = -1;
        var completedOn = -1;
        Linear(10, 1).SetStartDelay(0.5f)
            .OnStart(() => startedOn = Time.FrameCount)
            .OnComplete(() => completedOn = Time.FrameCount);
        _runner.RunFrames(10);
        Assert.Equal(3f, _value);
        // The value changes during the delay, so the tween must start from 4 and not 3. Halfway
        // between 4 and 10 is the 7 checked at frame 50.
        _value = 4;
        _runner.RunFrames(15);
        Assert.Equal(25, startedOn);
        Assert.Equal(4f, _value);
        _runner.RunFrames(25);
        Assert.Equal(7f, _value, 3);
        _runner.RunFrames(25);
        Assert.Equal(75, completedOn);
        Assert.Equal(10f, _value);
    }

    [Theory]
    [InlineData(CycleMode.FromStart, 0.2f, 1f)]
    [InlineData(CycleMode.BackAndForth, 0.8f, 1f)]
    [InlineData(CycleMode.Onward, 1.2f, 3f)]
    public void Loops_restart_go_back_and_forth_or_build_on_each_other(CycleMode type, float at0_6, float atEnd)
    {
        var steps = 0;
        var completedOn = -1;
        Linear(1, 0.5f).SetCycles(3, type)
            .OnCycleComplete(() => steps++)
            .OnComplete(() => completedOn = Time.FrameCount);
        _runner.RunFrames(30); // 0.6 s: 0.1 s into the second cycle
        // At 0.1 of 0.5 s the progress is 0.2: restarting shows 0.2, going back shows 1 - 0.2 =
        // 0.8, and building on the first cycle shows 1 + 0.2 = 1.2. After three cycles the last
        // kind has added up to 3.
        Assert.Equal(at0_6, _value, 3);
        Assert.Equal(1, steps);
        _runner.RunFrames(45);
        Assert.Equal(75, completedOn);
        Assert.Equal(3, steps);
        Assert.Equal(atEnd, _value);
    }

    [Fact]
    public void A_yoyo_with_an_even_number_of_cycles_ends_exactly_where_it_began()
    {
        _value = 0.1f;
        Linear(0.7f, 0.5f).SetCycles(2, CycleMode.BackAndForth).SetEasing(Ease.OutBack);
        _runner.RunFrames(50);
        // Compared without tolerance, so the start value must come back bit for bit, even with an
        // ease that overshoots.
        Assert.Equal(0.1f, _value);
    }

    [Fact]
    public void Endless_loops_keep_counting_cycles()
    {
        var steps = 0;
        var tween = Linear(1, 0.5f).SetCycles(-1).OnCycleComplete(() => steps++);
        _runner.RunFor(10);
        Assert.True(tween.IsPlaying);
        // 10 s divided by 0.5 s gives 20 cycles, and the callback and the tween's own counter must
        // agree.
        Assert.Equal(20, steps);
        Assert.Equal(20, tween.CompletedCycles);
        Assert.Equal(float.PositiveInfinity, tween.TotalDuration);
    }

    /// <summary>
    /// Ways to choose a tween's two ends. To has no case in the switch below, because it is the
    /// tween as built.
    /// </summary>
    public enum Mode { To, Relative, From, FromRelative, FromValue, FromValueRelative }

    [Theory]
    [InlineData(Mode.To, 2f, 5f, 2f, 5f)]
    [InlineData(Mode.Relative, 2f, 5f, 2f, 7f)]
    [InlineData(Mode.From, 5f, 0f, 0f, 5f)]
    [InlineData(Mode.FromRelative, 5f, 2f, 7f, 5f)]
    [InlineData(Mode.FromValue, 5f, 10f, 1f, 10f)]
    [InlineData(Mode.FromValueRelative, 5f, 10f, 6f, 10f)]
    public void Relative_and_from_tweens_pick_their_start_and_end(Mode mode, float initial, float endArgument, float shownAtOnce, float end)
    {
        // Must be set before the tween is configured, since From reads it on the spot. For
        // example, FromRelative with 5 and argument 2 jumps to 7 and returns to 5, while
        // FromValueRelative starts at 5 + 1 = 6 and ends at 10, its end staying absolute.
        _value = initial;
        var tween = Linear(endArgument, 1);
        switch (mode)
        {
            case Mode.Relative: tween.SetEndRelative(); break;
            case Mode.From: tween.From(); break;
            case Mode.FromRelative: tween.From(relative: true); break;
            case Mode.FromValue: tween.From(1f); break;
            case Mode.FromValueRelative: tween.From(1f, relative: true); break;
        }
        // No frame has run yet: the From variants show their start value at once, and the others
        // leave the value alone.
        Assert.Equal(shownAtOnce, _value);
        _runner.RunFrames(50);
        Assert.Equal(end, _value, 5);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale_and_scaled_ones_follow_it()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(() => scaled, v => scaled = v, 1, 1).SetEasing(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1, 1).SetEasing(Ease.Linear).SetUnscaledTime();
        Time.TimeScale = 0;
        _runner.RunFrames(25);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        Time.TimeScale = 2;
        _runner.RunFrames(12);
        // At double speed a frame is worth 0.04 s, so 12 frames give 0.48. The unscaled tween goes
        // on from 0.5 by 12 * 0.02 = 0.24. After 13 more frames both reach 1 s.
        Assert.Equal(0.48f, scaled, 4);
        Assert.Equal(0.74f, unscaled, 4);
        _runner.RunFrames(13);
        Assert.Equal(1f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_zero_duration_tween_sets_its_end_value_on_the_next_step()
    {
        var completed = 0;
        Linear(4, 0).OnComplete(() => completed++);
        // The extra frames would expose a completion that fires more than once.
        _runner.RunFrames(3);
        Assert.Equal(4f, _value);
        Assert.Equal(1, completed);
    }
}
