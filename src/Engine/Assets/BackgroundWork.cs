namespace Engine.Assets;

/// <summary>Work on a pool thread whose result a frame task waits for; headless runs let it catch up before time moves on.</summary>
internal sealed class BackgroundWork<T> : IFrameWait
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

internal static class PackageTasks
{
    /// <summary>Starts a frame task that belongs to no behaviour; it runs to its first wait before this returns.</summary>
    public static FrameTask Start(System.Collections.IEnumerator routine)
    {
        var task = new FrameTask(routine, null);
        GameLoop.Current.Tasks.Start(task);
        return task;
    }
}
