using Engine.Loop;

namespace Engine.Tasks;

/// <summary>
/// Work on a pool thread whose result a frame task waits for (yield it); headless runs let it catch up before
/// time moves on, so that a test waits for it in frames.
/// </summary>
public sealed class BackgroundWork<T> : IFrameWait
{
    private volatile bool _done;
    private T? _result;
    private Exception? _error;

    public BackgroundWork(Func<T> work)
    {
        var loop = GameLoop.Current;
        loop.IoStarted();
        _ = Task.Run(() =>
        {
            try { _result = work(); }
            catch (Exception e) { _error = e; }
            _done = true;
            loop.Post(static () => { });
            loop.IoEnded();
        });
    }

    public bool IsDone => _done;
    public bool StillWaiting => !_done;

    /// <summary>The result; rethrows what the work threw.</summary>
    public T Result => _error is null ? _result! : throw new AggregateException(_error);
    public Exception? Error => _error;
}
