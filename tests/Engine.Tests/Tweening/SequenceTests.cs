/*
 * Checks how sequences place tweens, waits and callbacks on one timeline and what happens to the
 * contents when the sequence is killed, completed, looped or nested. The runner is built with the
 * test object, before a test makes any tween, and it then steps time by a fixed amount, so a time
 * in seconds maps to a frame number. Tweens write to the fields _x and _y through setters, and the
 * tests compare these values, or logged names and frame counts, with positions worked out by hand.
 */
using Engine.Headless;
using Engine.Loop;
using Engine.Tweening;
using TestSupport;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    private readonly HeadlessRunner _runner = new(); // 0.02 s per frame
    private float _x, _y;

    /// <summary>
    /// Linear easing makes the expected value a plain fraction of the duration: 0.3 s into a 0.5 s
    /// tween from 0 to 1 gives 0.6.
    /// </summary>
    private ValueTween<float> X(float to, float duration) => Tweens.To(() => _x, v => _x = v, to, duration).SetEasing(Ease.Linear);
    private ValueTween<float> Y(float to, float duration) => Tweens.To(() => _y, v => _y = v, to, duration).SetEasing(Ease.Linear);

    [Fact]
    public void Append_join_insert_and_intervals_lay_out_the_timeline()
    {
        var starts = new List<(string, int)>();
        ValueTween<float> Mark(ValueTween<float> t, string name) => t.OnStart(() => starts.Add((name, Time.FrameCount)));
        var completedOn = -1;
        var seq = Tweens.Sequence()
            .Append(Mark(X(1, 1), "a"))
            .Join(Mark(Y(1, 0.5f), "b"))
            .AppendWait(0.5f)
            .Append(Mark(X(0, 1), "c"))
            .Insert(0.25f, Mark(Tweens.To(() => 0f, _ => { }, 1, 0.25f), "d"))
            .PrependWait(0.5f)
            .OnComplete(() => completedOn = Time.FrameCount);
        // Before the last call, a and b start at 0, the wait ends at 1.5, c runs from 1.5 to 2.5
        // and d starts at 0.25. PrependWait then shifts them all by 0.5, which gives 3 s in total.
        Assert.Equal(3f, seq.Duration);

        _runner.RunFor(3);
        // Start times divided by 0.02 give the frames: 0.5 s is frame 25 and 2 s is frame 100. For
        // d, 0.75 s is 37.5 frames, so it starts on frame 38, the first one at or past its time.
        Assert.Equal([("a", 25), ("b", 25), ("d", 38), ("c", 100)], starts);
        Assert.Equal(150, completedOn);
        Assert.Equal(0f, _x);
        Assert.Equal(1f, _y);
    }

    [Fact]
    public void A_tween_in_a_sequence_reads_its_start_value_when_the_timeline_reaches_it()
    {
        // The second tween must read 10 as its start, not the 0 that _x holds now. Halfway through
        // it the value is then 5; a start read here would leave it at 0.
        Tweens.Sequence().Append(X(10, 1)).Append(X(0, 1));
        _runner.RunFor(1.5);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void Inserted_callbacks_fire_once_on_the_frame_their_time_is_reached_and_before_completion()
    {
        var log = new List<string>();
        Tweens.Sequence()
            .Append(X(1, 1))
            .InsertCall(0.5f, () => log.Add($"half@{Time.FrameCount}"))
            .InsertCall(0f, () => log.Add($"zero@{Time.FrameCount}"))
            .AppendCall(() => log.Add($"end@{Time.FrameCount}"))
            .OnComplete(() => log.Add($"complete@{Time.FrameCount}"));
        _runner.RunFor(2);
        // A callback at time 0 waits for the first step instead of running inside InsertCall. On
        // frame 50 the appended callback still comes ahead of the sequence's own completion.
        Assert.Equal(["zero@1", "half@25", "end@50", "complete@50"], log);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_finishes_its_contents_before_its_own_callbacks()
    {
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(X(1, 1).OnComplete(() => log.Add("x complete")))
            .AppendCall(() => log.Add("callback"))
            .Append(Y(1, 1).OnStart(() => log.Add("y start")).OnComplete(() => log.Add("y complete")))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        _runner.RunFor(0.5);
        seq.Kill(complete: true);
        // At 0.5 s only the x tween has begun. Completion plays the rest in timeline order, so the
        // y tween still gets its start callback before it completes, and the sequence's own
        // callbacks come last.
        Assert.Equal(["x complete", "callback", "y start", "y complete", "complete", "kill"], log);
        Assert.Equal((1f, 1f), (_x, _y));
    }

    [Fact]
    public void A_step_that_jumps_over_several_callbacks_fires_them_in_time_order()
    {
        var log = new List<int>();
        var seq = Tweens.Sequence().AppendWait(1);
        for (var i = 3; i >= 1; i--)
        {
            // A for loop has one shared variable, so the lambda needs its own copy; without it
            // each callback would log the loop's final value, 0. Counting down inserts the latest
            // time first, so insertion order cannot pass for time order.
            var n = i;
            seq.InsertCall(0.1f * n, () => log.Add(n));
        }
        seq.Complete();
        Assert.Equal([1, 2, 3], log);
    }

    [Fact]
    public void A_delayed_fade_started_from_a_callback_can_be_killed_before_and_after_it_starts()
    {
        float alpha = 1;
        ValueTween<float>? fade = null;
        var done = false;
        Sequence Start() => Tweens.Sequence().AppendWait(1).AppendCall(() =>
            fade = Tweens.To(() => alpha, a => alpha = a, 0, 1).SetEasing(Ease.Linear).OnComplete(() => done = true));

        var seq = Start();
        _runner.RunFor(0.5);
        seq.Kill();
        _runner.RunFor(3);
        // The kill came at 0.5 s, before the 1 s wait was over, so the callback that makes the
        // fade never ran.
        Assert.Null(fade);
        Assert.Equal(1f, alpha);

        Start();
        _runner.RunFor(1.5);
        Assert.NotNull(fade);
        Assert.Equal(0.5f, alpha, 1);
        // The fade is a tween of its own, not part of the sequence that created it, so it has to
        // be killed through its own reference. A plain kill leaves alpha in place and skips
        // OnComplete.
        fade!.Kill();
        var stoppedAt = alpha;
        _runner.RunFor(1);
        Assert.Equal(stoppedAt, alpha);
        Assert.False(done);

        // The killed fade left alpha partway, so it is reset first. The wait and the fade take 2 s
        // together, and 2.1 s leaves a small margin.
        alpha = 1;
        Start();
        _runner.RunFor(2.1);
        Assert.Equal(0f, alpha);
        Assert.True(done);
    }

    [Fact]
    public void Nested_tweens_are_played_and_killed_by_their_sequence_only()
    {
        using var log = new LogRecorder();
        var target = new object();
        var child = X(1, 1).SetTarget(target);
        var seq = Tweens.Sequence().Append(child);
        // A nested tween is not counted by itself; the sequence stands for it.
        Assert.Equal(1, Tweens.ActiveCount);

        child.Kill();
        child.Pause();
        Assert.Equal(0, Tweens.Kill(target));
        // Direct control of the child is refused with a warning and has no effect, and killing by
        // target passes over it, returning 0.
        Assert.Equal(2, log.Warnings.Count());
        _runner.RunFor(0.5);
        Assert.Equal(0.5f, _x, 3);
        Assert.True(child.IsPlaying);

        seq.Kill();
        Assert.False(child.IsActive);
        _runner.RunFor(1);
        Assert.Equal(0.5f, _x, 3);
    }

    [Fact]
    public void Only_new_tweens_go_into_a_sequence_and_only_before_it_starts()
    {
        var started = X(1, 1);
        _runner.RunFrame();
        var seq = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => seq.Append(started));
        // A sequence cannot contain itself, and the tween above is rejected because it has already
        // run a frame.
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        var other = Tweens.Sequence().Append(Y(1, 1));
        seq.Append(other);
        // Once nested, a sequence is closed to additions, even though neither it nor its parent
        // has started.
        Assert.Throws<InvalidOperationException>(() => other.Append(X(2, 1)));
        _runner.RunFrame();
        Assert.Throws<InvalidOperationException>(() => seq.AppendWait(1));
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_tweens_and_fires_its_callbacks_every_cycle()
    {
        var calls = 0;
        var steps = 0;
        Tweens.Sequence()
            .Append(X(1, 0.5f))
            .Append(Y(1, 0.5f))
            .InsertCall(0f, () => calls++)
            .InsertCall(0.75f, () => calls++)
            .SetCycles(3)
            .OnCycleComplete(() => steps++);
        _runner.RunFor(1.1); // 0.1 s into the second cycle
        // The first cycle fires both callbacks and the second has fired the one at time 0. X is
        // 0.1 / 0.5 = 0.2 into its repeat, while y is back at 0.
        Assert.Equal(3, calls);
        Assert.Equal(1, steps);
        Assert.Equal(0.2f, _x, 3);
        Assert.Equal(0f, _y);
        _runner.RunFor(2);
        Assert.Equal(6, calls);
        Assert.Equal(3, steps);
        Assert.Equal((1f, 1f), (_x, _y));
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_backwards_in_the_odd_cycles()
    {
        // One pass lasts 1 s, so 1.2 s maps to position 0.8 on the timeline, where y is 0.3 / 0.5
        // = 0.6. At 1.8 s the position is 0.2, so x is 0.4 and y is back at 0.
        Tweens.Sequence().Append(X(1, 0.5f)).Append(Y(1, 0.5f)).SetCycles(2, CycleMode.BackAndForth);
        _runner.RunFor(1.2); // 0.2 s back from the end: halfway back along y
        Assert.Equal((1f, 0.6f), (_x, _y));
        _runner.RunFor(0.6); // 0.8 s back: 0.3 s into x, backwards
        Assert.Equal(0.4f, _x, 3);
        Assert.Equal(0f, _y);
        _runner.RunFor(0.5);
        Assert.Equal((0f, 0f), (_x, _y));
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_on_the_outer_timeline()
    {
        var inner = Tweens.Sequence().AppendWait(0.5f).Append(X(1, 0.5f));
        var innerDone = -1;
        inner.OnComplete(() => innerDone = Time.FrameCount);
        // The inner sequence covers 0.5 to 1.5 s and its own wait delays x until 1 s, so at 1.3 s
        // x is 0.6. It completes at 1.5 s, frame 75, and y is 0.8 at 2.3 s.
        Tweens.Sequence().AppendWait(0.5f).Append(inner).Append(Y(1, 1));
        _runner.RunFor(1.3);
        Assert.Equal(0.6f, _x, 3);
        _runner.RunFor(1);
        Assert.Equal(75, innerDone);
        Assert.Equal(0.8f, _y, 3);
    }
}
