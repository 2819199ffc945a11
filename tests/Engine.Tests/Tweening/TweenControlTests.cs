/*
 * Checks the life of a tween after it is made: callback order, kill, completion, pause, restart,
 * destroyed targets, exceptions, and changes made from inside callbacks. Most tests build a tween
 * with Logged, which writes its events to _log, then step the runner and compare the log and the
 * value. Tweens live in a shared registry that a new runner empties, so the runner field is
 * created before a test makes its tweens.
 */
using System.Numerics;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Engine.Tweening;
using TestSupport;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    private readonly HeadlessRunner _runner = new(); // 0.02 s per frame
    private readonly List<string> _log = new();
    private float _value;

    /// <summary>
    /// A later call to the same On method replaces the handler set here: a test that sets its own
    /// OnComplete gets no "complete" in the log. OnUpdate is left free for the tests.
    /// </summary>
    private ValueTween<float> Logged(float to = 1, float duration = 1, string name = "") =>
        Tweens.To(() => _value, v => _value = v, to, duration).SetEasing(Ease.Linear)
            .OnStart(() => _log.Add(name + "start"))
            .OnCycleComplete(() => _log.Add(name + "step"))
            .OnComplete(() => _log.Add(name + "complete"))
            .OnKill(() => _log.Add(name + "kill"));

    [Fact]
    public void Callbacks_come_in_order_start_update_step_complete_kill()
    {
        var tween = Logged(1, 0.1f).SetCycles(2).OnUpdate(() => _log.Add("update"));
        _runner.RunFor(1);
        // Collapses each run of neighbouring updates into one entry, so the assertion checks order
        // and not frame counts. The index i refers to _log itself, so _log[i - 1] is the true
        // neighbour.
        var compressed = _log.Where((s, i) => i == 0 || s != "update" || _log[i - 1] != "update").ToList();
        Assert.Equal(["start", "update", "step", "update", "step", "complete", "kill"], compressed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_leaves_the_value_where_it_is_and_kill_with_completion_jumps_to_the_end_first()
    {
        var tween = Logged();
        _runner.RunFor(0.5);
        tween.Kill();
        _runner.RunFor(1);
        Assert.Equal(0.5f, _value, 3);
        Assert.Equal(["start", "kill"], _log);
        Assert.False(tween.IsActive);

        _log.Clear();
        // The delay has not run out and no frame has passed, yet completion still goes through
        // start and step before it ends, and the value is set at once.
        Logged(2).SetStartDelay(5).Kill(complete: true);
        Assert.Equal(2f, _value);
        Assert.Equal(["start", "step", "complete", "kill"], _log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_kept_tween_can_be_completed_restarted_paused_and_played()
    {
        // Without this setting completion would kill the tween, and the restart below needs it
        // alive.
        var tween = Logged(1, 1).SetKillOnComplete(false);
        tween.Complete();
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(1f, _value);

        tween.Restart();
        // Restart puts the start value back at once, without waiting for a frame.
        Assert.Equal(0f, _value);
        _runner.RunFor(0.4);
        tween.Pause();
        _runner.RunFor(1);
        Assert.Equal(0.4f, tween.Elapsed, 3);
        tween.Play();
        _runner.RunFor(0.6);
        Assert.Equal(1f, _value);
        // Start is logged once although the tween played twice; step and complete come with each
        // play. There is no kill because the tween is kept.
        Assert.Equal(["start", "step", "complete", "step", "complete"], _log);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Restarting_from_the_completion_callback_plays_again_with_the_delay()
    {
        var plays = 0;
        ValueTween<float>? tween = null;
        // The counter allows one restart only; without it the tween would replay for good. The
        // restart happens inside completion and keeps the tween from being killed there, so kill
        // is logged once, after the second play.
        tween = Logged(1, 0.2f).SetStartDelay(0.1f).OnComplete(() => { if (++plays < 2) tween!.Restart(); });
        _runner.RunFor(0.3);
        Assert.Equal(1, plays);
        Assert.Equal(0f, _value);
        Assert.True(tween.IsPlaying);
        // The second play waits through its 0.1 s delay again, so the value stays at 0 until 0.4 s
        // and reaches 1 at 0.6 s.
        _runner.RunFor(0.1);
        Assert.Equal(0f, _value);
        _runner.RunFor(0.2);
        Assert.Equal(2, plays);
        Assert.Equal(1f, _value);
        Assert.False(tween.IsActive);
        Assert.Equal(["start", "step", "step", "kill"], _log);
    }

    [Fact]
    public void Completing_a_tween_that_loops_without_end_ends_its_cycle_in_progress()
    {
        var tween = Logged(1, 1).SetCycles(-1, CycleMode.BackAndForth);
        _runner.RunFor(1.5);
        // With no last cycle to jump to, completion finishes the current one. At 1.5 s that is the
        // second, backward cycle, which ends at 0.
        tween.Complete();
        Assert.Equal(0f, _value);
        Assert.False(tween.IsActive);
        Assert.Equal(["start", "step", "step", "complete", "kill"], _log);
    }

    [Fact]
    public void Tweens_are_killed_by_target_by_id_or_all_together()
    {
        var a = new object();
        float b = 0;
        var onA1 = Logged(1, 1, "a1").SetTarget(a);
        var onA2 = Tweens.To(() => 0f, _ => { }, 1, 1).SetTarget(a).SetId("x");
        var onB = Tweens.To(() => b, v => b = v, 1, 1).SetTarget("b").SetId("x");
        _runner.RunFor(0.5);

        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.Equal(1f, _value);
        // Both tweens on the target were killed, but only the first one was made with logging.
        Assert.Equal(["a1start", "a1step", "a1complete", "a1kill"], _log);
        Assert.False(onA1.IsActive || onA2.IsActive);
        Assert.True(onB.IsPlaying);
        Assert.Equal(0, Tweens.Kill(a));

        // The id was given to two tweens, but one already died with its target, so one is left to
        // kill. Without completion b stays between its ends.
        Assert.Equal(1, Tweens.KillById("x"));
        Assert.True(b is > 0 and < 1);
        Tweens.To(() => 0f, _ => { }, 1, 1);
        // An empty sequence counts as active too, which makes two with the tween above.
        Tweens.Sequence();
        Assert.Equal(2, Tweens.ActiveCount);
        Assert.Equal(2, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_and_stops_touching_it()
    {
        var go = new GameObject("mover");
        var kills = 0;
        // No target is set here: the transform shortcut ties the tween to the object by itself.
        // The sequence below is tied to it by SetTarget.
        var tween = go.Transform.TweenMoveX(10, 1).SetEasing(Ease.Linear).OnKill(() => kills++);
        var seq = Tweens.Sequence().Append(go.Transform.TweenScale(2, 1)).SetTarget(go);
        _runner.RunFor(0.5);
        EngineObject.Destroy(go);
        _runner.RunFrame();
        Assert.False(tween.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(1, kills);
        // The value stays where 0.5 s of movement put it, so the frame after Destroy did not write
        // to the transform.
        Assert.Equal(5f, go.Transform.Position.X, 3);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_callback_can_kill_its_own_tween_and_others_safely()
    {
        float earlier = 0;
        Tweens.To(() => earlier, v => earlier = v, 1, 1);
        ValueTween<float>? self = null;
        ValueTween<float>? later = null;
        self = Logged().OnUpdate(() =>
        {
            // The threshold is reached on frame 10. The later tween has moved on frames 1 to 9 by
            // then and is killed before its turn in that frame, hence the count of 9.
            if (_value < 0.2f) return;
            self!.Kill();
            later!.Kill();
            // A null target must not match tweens that have no target: the first tween has none
            // and still reaches 1.
            Tweens.Kill(null);
        });
        // The tween killed comes after the killer in the step: from that frame on it does not move.
        later = Tweens.To(() => 0f, _ => _log.Add("later moved"), 1, 1);
        _runner.RunFor(1);
        Assert.Equal(0.2f, _value, 3);
        Assert.Equal(9, _log.Count(s => s == "later moved"));
        Assert.Equal(["start", "kill"], _log.Where(s => s != "later moved"));
        Assert.Equal(1f, earlier);
    }

    [Fact]
    public void Completing_from_inside_an_update_callback_ends_the_tween_once()
    {
        ValueTween<float>? self = null;
        var updates = 0;
        self = Logged().SetCycles(3).OnUpdate(() =>
        {
            updates++;
            // The jump to the end raises OnUpdate again with the value at 1, so this line calls
            // Kill a second time from within the first. The log must still show one complete and
            // one kill.
            if (_value >= 0.5f) self!.Kill(complete: true);
        });
        _runner.RunFor(4);
        Assert.Equal(1f, _value);
        Assert.Equal(["start", "step", "step", "step", "complete", "kill"], _log);
        Assert.Equal(26, updates); // 25 frames, then the jump to the end
        Assert.False(self.IsActive);
    }

    [Fact]
    public void A_tween_created_in_a_callback_starts_at_the_next_step()
    {
        ValueTween<float>? created = null;
        Logged(1, 0.1f).OnComplete(() => created = Tweens.To(() => 0f, _ => { }, 1, 1));
        _runner.RunFrames(5);
        Assert.NotNull(created);
        // The first tween completes on frame 5 and creates this one during that step, which must
        // not advance it.
        Assert.Equal(0f, created!.Elapsed);
        _runner.RunFrame();
        Assert.Equal(0.02f, created.Elapsed, 4);
    }

    [Fact]
    public void Exceptions_from_callbacks_and_setters_are_logged_and_do_not_stop_other_tweens()
    {
        EngineLog.WriteToConsole = false;
        using var log = new LogRecorder();
        float a = 0, c = 0;
        // A throwing callback is logged on each of the 0.1 / 0.02 = 5 frames and the tween still
        // finishes. A throwing setter ends its tween after the first exception, and its OnKill
        // still runs.
        var throwingCallback = Tweens.To(() => a, v => a = v, 1, 0.1f).OnUpdate(() => throw new InvalidOperationException("callback"));
        var throwingSetter = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1, 1).OnKill(() => _log.Add("setter kill"));
        Tweens.To(() => c, v => c = v, 1, 0.1f);
        _runner.RunFor(0.2);
        Assert.Equal(1f, a);
        Assert.Equal(1f, c);
        Assert.False(throwingCallback.IsActive);
        Assert.False(throwingSetter.IsActive);
        Assert.Equal(["setter kill"], _log);
        Assert.Equal(5, log.Exceptions.Count(m => m.Contains("callback")));
        Assert.Equal(1, log.Exceptions.Count(m => m.Contains("setter")));
    }

    [Fact]
    public void A_new_frame_loop_drops_the_tweens_of_the_old_one()
    {
        var old = Logged();
        _runner.RunFor(0.5);
        // Constructing a second runner is what drops the old tweens. They go silently: the log
        // ends with "start" and holds no "kill".
        var runner = new HeadlessRunner();
        Assert.False(old.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        var fresh = Tweens.To(() => 0f, _ => { }, 1, 1);
        runner.RunFor(0.5);
        Assert.Equal(0.5f, fresh.Elapsed, 3);
        Assert.Equal(["start"], _log);
    }

    [Fact]
    public void Transform_shortcuts_move_scale_and_rotate_their_transform()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = new GameObject("child", parent.Transform).Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        // These tweens run together on one transform, so each may write only its own part: z must
        // stay 3. The parent sits at x = 10, so local x 5 is world x 15, while local and world y
        // are equal.
        t.TweenLocalMoveX(5, 1);
        t.TweenMoveY(7, 1);
        t.TweenScale(2, 1);
        // Each cycle adds 90 degrees to the one before: 180 after 2 s and a full turn after 4 s.
        t.TweenLocalRotate(new Vector3(0, 0, 90), 1).SetEndRelative().SetCycles(4, CycleMode.Onward).SetEasing(Ease.Linear);
        _runner.RunFor(2);
        Assert.Equal(new Vector3(5, 7, 3), t.LocalPosition);
        Assert.Equal(new Vector3(15, 7, 3), t.Position);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(180f, t.LocalEulerAngles.Z, 2);
        _runner.RunFor(2);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // both mean the full turn is done.
        Assert.True(Quaternion.Dot(Quaternion.Identity, t.LocalRotation) is > 0.9999f or < -0.9999f);
        t.TweenRotate(new Vector3(0, 90, 0), 0.5f);
        t.TweenMove(Vector3.Zero, 0.5f);
        _runner.RunFor(0.5);
        Assert.Equal(90f, t.EulerAngles.Y, 2);
        Assert.Equal(0f, t.Position.Length(), 4);
    }
}
