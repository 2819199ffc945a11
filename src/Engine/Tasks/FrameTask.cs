using System.Collections;
using Engine.Core;
using Engine.Loop;

namespace Engine.Tasks;

/// <summary>
/// A resumable frame task: a C# iterator stepped by the frame loop. Yield null (next frame), one of the
/// wait objects, another iterator or task (runs nested, resumes when it ends) or an <see cref="IFrameWait"/>.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    internal enum WaitKind { None, Frame, Seconds, Realtime, EndOfFrame, FixedStep, Custom, Task }

    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal IFrameWait? Custom;
    internal List<FrameTask>? Waiters;
    private bool _done;

    internal FrameTask(IEnumerator routine, Behaviour? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    public Behaviour? Owner { get; }
    public bool IsDone => _done;
    public bool IsRunning => !_done;
    bool IFrameWait.StillWaiting => !_done;

    /// <summary>Stops the task; tasks waiting for it resume.</summary>
    public void Stop()
    {
        if (_done) return;
        MarkStopped();
        GameLoop.Current.Tasks.Finished(this);
    }

    internal void MarkStopped()
    {
        _done = true;
        Stack.Clear();
        Custom = null;
        Owner?.ForgetTask(this);
    }
}
