/*
 * Keeps the running iterator tasks in one list and resumes each in the phase that matches the wait
 * it recorded. Start runs a task at once up to its first wait; after that the phase methods use
 * Walk to pick the ready tasks and hand them to Step. Step advances the innermost iterator, and
 * Suspend turns what it yields into a wait or a nested iterator. A task that waits for another is
 * resumed by Finished, not by a phase.
 */
using System.Collections;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Tasks;

/// <summary>Steps the running frame tasks in the loop's phases.</summary>
internal sealed class FrameTaskScheduler
{
    private readonly List<FrameTask> _tasks = new();
    /// <summary>
    /// Depth of nested walks. Finished tasks are removed only at depth 0, since removal would shift
    /// the indexes an outer walk still uses.
    /// </summary>
    private int _walking;

    public int Count => _tasks.Count(t => !t.IsDone);

    public void Start(FrameTask task)
    {
        _tasks.Add(task);
        Step(task);
    }

    /// <summary>
    /// The 1e-9 lets a task resume when rounding leaves the clock a hair short of ResumeAt.
    /// </summary>
    public void RunFramePhase() => Walk(static t => t.Kind switch
    {
        FrameTask.WaitKind.Frame => Time.FrameCount >= t.ResumeFrame,
        FrameTask.WaitKind.Seconds => Time.ScaledTime + 1e-9 >= t.ResumeAt,
        FrameTask.WaitKind.Realtime => Time.Realtime + 1e-9 >= t.ResumeAt,
        FrameTask.WaitKind.Custom => !t.Custom!.StillWaiting,
        _ => false,
    });

    public void RunFixedPhase() => Walk(static t => t.Kind == FrameTask.WaitKind.FixedStep);

    public void RunEndOfFramePhase() => Walk(static t => t.Kind == FrameTask.WaitKind.EndOfFrame);

    private void Walk(Func<FrameTask, bool> ready)
    {
        _walking++;
        // Taken once: tasks started during the walk land past n and have already run to their
        // first wait.
        var n = _tasks.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone && ready(t)) Step(t);
        }
        if (--_walking == 0) _tasks.RemoveAll(static t => t.IsDone);
    }

    /// <summary>Runs the task until it waits again or ends.</summary>
    private void Step(FrameTask task)
    {
        task.Kind = FrameTask.WaitKind.None;
        task.Custom = null;
        while (!task.IsDone && task.Stack.Count > 0)
        {
            var top = task.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                moved = false;
                // Drops the outer iterators too: they never see the exception, the task ends and
                // its waiters resume.
                task.Stack.Clear();
            }
            // The routine can stop its own task inside MoveNext, which has already emptied the
            // stack.
            if (task.IsDone) return;
            if (!moved)
            {
                // Empty after an exception. Otherwise the outer iterator goes on in this same
                // call, without losing a frame.
                if (task.Stack.Count > 0) task.Stack.Pop();
                continue;
            }
            if (Suspend(task, top.Current)) return;
        }
        if (!task.IsDone)
        {
            task.MarkStopped();
            Finished(task);
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when the task goes straight on.</summary>
    private static bool Suspend(FrameTask task, object? yielded)
    {
        switch (yielded)
        {
            case null:
                task.Kind = FrameTask.WaitKind.Frame;
                task.ResumeFrame = Time.FrameCount + 1;
                return true;
            case FramesWait f:
                task.Kind = FrameTask.WaitKind.Frame;
                task.ResumeFrame = Time.FrameCount + f.Frames;
                return true;
            case SecondsWait s:
                task.Kind = FrameTask.WaitKind.Seconds;
                task.ResumeAt = Time.ScaledTime + s.Seconds;
                return true;
            case RealSecondsWait r:
                task.Kind = FrameTask.WaitKind.Realtime;
                task.ResumeAt = Time.Realtime + r.Seconds;
                return true;
            case EndOfFrameWait:
                task.Kind = FrameTask.WaitKind.EndOfFrame;
                return true;
            case FixedStepWait:
                task.Kind = FrameTask.WaitKind.FixedStep;
                return true;
            // Must come before the IFrameWait case, which a FrameTask also matches and which would
            // poll it instead of registering a waiter.
            case FrameTask other:
                // Waiting for a finished task or for itself would never end, so the task goes on.
                if (other.IsDone || other == task) return false;
                task.Kind = FrameTask.WaitKind.Task;
                (other.Waiters ??= new List<FrameTask>()).Add(task);
                return true;
            case IEnumerator nested:
                task.Stack.Push(nested);
                return false;
            case IFrameWait custom:
                if (!custom.StillWaiting) return false;
                task.Kind = FrameTask.WaitKind.Custom;
                task.Custom = custom;
                return true;
            default:
                task.Kind = FrameTask.WaitKind.Frame;
                task.ResumeFrame = Time.FrameCount + 1;
                return true;
        }
    }

    /// <summary>Resumes the tasks that were waiting for <paramref name="task"/>.</summary>
    public void Finished(FrameTask task)
    {
        var waiters = task.Waiters;
        if (waiters is null) return;
        task.Waiters = null;
        foreach (var w in waiters)
            if (!w.IsDone && w.Kind == FrameTask.WaitKind.Task) Step(w);
    }

    public void Clear()
    {
        // Finished is not called, so no waiter runs on while everything is dropped.
        foreach (var t in _tasks) t.MarkStopped();
        _tasks.Clear();
    }
}
