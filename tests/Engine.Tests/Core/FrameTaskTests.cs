/*
 * Checks on which frame a frame task or delayed call goes on after a wait. A task is an iterator
 * started on a Behaviour, and what it yields decides when it resumes: null, a Wait, another
 * iterator or the handle of a running task. The tests write frame numbers or names into lists,
 * move the runner on by frames or seconds, and compare the lists. Nothing advances between those
 * runs, so a task started there runs only to its first wait.
 */
using System.Collections;
using Engine.Core;
using Engine.Headless;
using Engine.Loop;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests.Core;

public class FrameTaskTests
{
    private readonly HeadlessRunner _runner = new(); // 0.02 s per frame
    private readonly Host _host;

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Field initialisers run before the constructor body, so the runner is in place when the host
    /// object is made.
    /// </summary>
    public FrameTaskTests() => _host = new GameObject("host").AddComponent<Host>();

    /// <summary>
    /// Adds one frame number when started and one when resumed, so the length of the list tells
    /// whether the wait has ended.
    /// </summary>
    private static IEnumerator Mark(List<int> frames, object? wait)
    {
        frames.Add(Time.FrameCount);
        yield return wait;
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_and_resumes_next_frame()
    {
        var frames = new List<int>();
        _runner.RunFrame();
        _host.StartFrameTask(Mark(frames, null));
        Assert.Equal([1], frames);
        _runner.RunFrame();
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void A_two_second_wait_ends_on_the_right_frame()
    {
        var frames = new List<int>();
        _runner.RunFrame(); // t = 0.02
        _host.StartFrameTask(Mark(frames, Wait.Seconds(2)));
        // The clock now stands at 2.00 s, but the task began at 0.02 s and has waited only 1.98 s.
        _runner.RunFrames(99);
        Assert.Single(frames);
        _runner.RunFrame(); // frame 101: t = 2.02
        Assert.Equal([1, 101], frames);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_scaled_waits_do_not()
    {
        var real = new List<int>();
        var scaled = new List<int>();
        Time.TimeScale = 0.5f;
        _host.StartFrameTask(Mark(real, Wait.RealSeconds(1)));
        _host.StartFrameTask(Mark(scaled, Wait.Seconds(1)));
        // RunFor counts unscaled time. At half speed one second of it is 0.5 s of game time, so
        // the scaled wait needs the second run as well.
        _runner.RunFor(1.0);
        Assert.Equal(2, real.Count);
        Assert.Single(scaled);
        _runner.RunFor(1.0);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Frame_counts_nested_tasks_and_conditions()
    {
        var log = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            // The task starts before the first frame, at count 0, so three frames end on frame 3.
            // The outer task goes on in that same frame, without losing one to the nesting.
            yield return Wait.Frames(3);
            log.Add($"inner@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add($"outer@{Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"flag@{Time.FrameCount}");
        }
        _host.StartFrameTask(Outer());
        _runner.RunFrames(5);
        Assert.Equal(["inner@3", "outer@3"], log);
        // The condition was false through frame 5, so frame 6 is the first on which it can hold.
        flag = true;
        _runner.RunFrame();
        Assert.Equal(["inner@3", "outer@3", "flag@6"], log);
    }

    [Fact]
    public void Waiting_on_another_task_resumes_when_it_ends()
    {
        var log = new List<string>();
        IEnumerator Child() { yield return Wait.Frames(2); log.Add("child"); }
        IEnumerator Parent(FrameTask child) { yield return child; log.Add("parent"); }
        var child = _host.StartFrameTask(Child());
        // The parent waits on the handle of a task that already runs by itself, unlike a yielded
        // iterator, which is run as part of the task that yields it.
        _host.StartFrameTask(Parent(child));
        _runner.RunFrames(3);
        Assert.Equal(["child", "parent"], log);
    }

    [Fact]
    public void Tasks_stop_by_handle_on_deactivation_and_on_destroy()
    {
        var ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }

        var t = _host.StartFrameTask(Tick());
        _runner.RunFrames(2);
        _host.StopFrameTask(t);
        // The count is noted after the stop; a task still alive would raise it in the next two
        // frames.
        var at = ticks;
        _runner.RunFrames(2);
        Assert.Equal(at, ticks);
        Assert.True(t.IsDone);

        _host.StartFrameTask(Tick());
        _host.GameObject.SetActive(false);
        at = ticks;
        _runner.RunFrames(2);
        Assert.Equal(at, ticks);

        // The host is made active again so that the last case starts from a running task.
        _host.GameObject.SetActive(true);
        _host.StartFrameTask(Tick());
        EngineObject.Destroy(_host.GameObject);
        // Destroy tears the object down at the end of a frame, so one frame has to pass before the
        // count is noted.
        _runner.RunFrame();
        at = ticks;
        _runner.RunFrames(2);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void End_of_frame_runs_after_late_update()
    {
        var log = new List<string>();
        IEnumerator Eof() { yield return Wait.EndOfFrame; log.Add("eof"); }
        var late = new GameObject("late").AddComponent<LateLogger>();
        late.Log = log;
        _runner.RunFrame();
        _host.StartFrameTask(Eof());
        _runner.RunFrame();
        // The first "late" is from the frame before the task started. The second shares a frame
        // with "eof" and must come before it.
        Assert.Equal(["late", "late", "eof"], log);
    }

    private sealed class LateLogger : Behaviour
    {
        /// <summary>
        /// Has to be set before the first frame runs, since LateUpdate adds to it unchecked.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void LateUpdate() => Log.Add("late");
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ends()
    {
        using var log = new LogRecorder();
        // The yield puts the throw into a later frame, where the runner resumes the task, and not
        // into the StartFrameTask call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task failed"); }
        var t = _host.StartFrameTask(Bad());
        _runner.RunFrames(2);
        Assert.True(t.IsDone);
        Assert.Single(log.Exceptions);
    }

    [Fact]
    public void Delayed_calls_run_after_their_delay_of_game_time()
    {
        var d = new GameObject("d").AddComponent<Delayed>();
        // The method is found by its name, and a private one will do, as Ring shows.
        d.CallLater("Ring", 1f);
        Assert.True(d.HasPendingCall("Ring"));
        _runner.RunFor(0.9);
        Assert.Equal(0, d.Rings);
        _runner.RunFor(0.2);
        Assert.Equal(1, d.Rings);
        Assert.False(d.HasPendingCall("Ring"));
    }

    // Asked for from a fixed step, whose clock runs behind the frame clock that the waits are checked on.
    private sealed class WaitsFromFixedStep : Behaviour
    {
        public bool Asked, TaskResumed;

        protected internal override void FixedUpdate()
        {
            // A long frame can hold several fixed steps, so this keeps the request to the first of
            // them.
            if (Asked) return;
            Asked = true;
            StartFrameTask(Resume());
            CallLater(nameof(Ring), 0.3f);
        }

        private IEnumerator Resume()
        {
            yield return Wait.Seconds(0.3f);
            TaskResumed = true;
        }

        public int Rings;
        private void Ring() => Rings++;
    }

    [Fact]
    public void Waits_asked_for_in_a_fixed_step_last_their_delay_on_the_frame_clock()
    {
        var w = new GameObject("w").AddComponent<WaitsFromFixedStep>();
        _runner.Step = TimeSpan.FromSeconds(0.25);

        _runner.RunFrame(); // asked at 0.25 s of frame time, from the first fixed step (fixed time 0.02 s)
        _runner.RunFrame(); // 0.5 s: only 0.25 s later
        // On the frame clock the waits are due at 0.25 + 0.3 = 0.55 s. Counted from the fixed
        // clock they would be due at 0.32 s and would already have ended in this frame.
        Assert.Equal((false, 0), (w.TaskResumed, w.Rings));
        _runner.RunFrame(); // 0.75 s
        Assert.Equal((true, 1), (w.TaskResumed, w.Rings));
    }

    private sealed class Delayed : Behaviour
    {
        public int Rings;
        private void Ring() => Rings++;
    }
}
