using Engine.Platform;
using Engine.Tasks;

namespace Engine.Assets;

public enum OperationStatus { None, Processing, Succeed, Failed }

/// <summary>
/// An operation of the asset package: yield it from a frame task, await <see cref="Task"/> on the main thread,
/// or listen to <see cref="Completed"/> (a handler added after the end runs at once).
/// </summary>
public class PackageOperation : IFrameWait
{
    private readonly TaskCompletionSource _done = new();
    private Action<PackageOperation>? _completed;

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;
    public string Error { get; private set; } = "";
    public float Progress { get; protected internal set; }
    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;
    bool IFrameWait.StillWaiting => !IsDone;

    /// <summary>Completes (successfully or not) on the main thread; continuations run there too.</summary>
    public Task Task => _done.Task;

    public event Action<PackageOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Succeed()
    {
        if (IsDone) return;
        Progress = 1f;
        Status = OperationStatus.Succeed;
        Finish();
    }

    internal void Fail(string error)
    {
        if (IsDone) return;
        Error = error;
        Status = OperationStatus.Failed;
        Finish();
    }

    /// <summary>Once, as the operation ends, before its handlers run: it lets go of what it owns.</summary>
    private protected virtual void OnEnded() { }

    private void Finish()
    {
        OnEnded();
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
            foreach (var d in handlers.GetInvocationList()) Run((Action<PackageOperation>)d);
        _done.TrySetResult();
    }

    private void Run(Action<PackageOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}

/// <summary>A version request: <see cref="PackageVersion"/> holds the answer after a success.</summary>
public sealed class PackageVersionOperation : PackageOperation
{
    public string PackageVersion { get; internal set; } = "";
}
