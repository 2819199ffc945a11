using Engine.Platform;
using Engine.Tasks;

namespace Engine.Assets;

/// <summary>What a handle loaded: the asset path (location or bundle name), the requested type and the error text.</summary>
public sealed record RequestedAsset(string AssetPath, Type AssetType)
{
    public string Error { get; internal set; } = "";
}

/// <summary>
/// The receiver's share of a load. It completes once (a handler added afterwards runs at once), can be yielded
/// from a frame task or awaited, and is released exactly once; a second release is counted and logged.
/// A handle released before its load ends gets no completion.
/// </summary>
public abstract class LoadHandle : IFrameWait
{
    private readonly TaskCompletionSource _done = new();
    private Action<LoadHandle>? _completed;

    protected LoadHandle(RequestedAsset info) => RequestedAsset = info;

    public RequestedAsset RequestedAsset { get; }
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;
    public string LastError => RequestedAsset.Error;
    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;
    public bool IsValid => !IsReleased;
    public bool IsReleased { get; private set; }
    bool IFrameWait.StillWaiting => !IsDone && !IsReleased;

    /// <summary>A slot for whoever holds the handle.</summary>
    public object? UserData { get; set; }

    /// <summary>Completes on the main thread when the load ends (also when released before, so that awaiters resume).</summary>
    public Task Task => _done.Task;

    public event Action<LoadHandle>? Completed
    {
        add
        {
            if (value is null || IsReleased) return;
            if (IsDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Drops every completion routine not yet run.</summary>
    public void ClearCompleted() => _completed = null;

    public void Release()
    {
        if (IsReleased)
        {
            AssetPackages.CountDuplicateRelease(this);
            return;
        }
        IsReleased = true;
        _completed = null;
        OnRelease();
        _done.TrySetResult();
    }

    protected abstract void OnRelease();

    internal void Complete(string? error)
    {
        if (IsDone) return;
        if (error is null) Status = OperationStatus.Succeed;
        else
        {
            RequestedAsset.Error = error;
            Status = OperationStatus.Failed;
        }
        var handlers = _completed;
        _completed = null;
        if (handlers is not null && !IsReleased)
            foreach (var d in handlers.GetInvocationList()) Run((Action<LoadHandle>)d);
        _done.TrySetResult();
    }

    private void Run(Action<LoadHandle> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }

    public override string ToString() => $"{GetType().Name}({RequestedAsset.AssetPath}, {Status})";
}

/// <summary>A loaded asset: <see cref="LoadedObject"/> after a success.</summary>
public sealed class AssetLoadHandle : LoadHandle
{
    private AssetProvider? _provider;

    internal AssetLoadHandle(RequestedAsset info, AssetProvider? provider) : base(info) => _provider = provider;

    public object? LoadedObject => IsReleased || Status != OperationStatus.Succeed ? null : _provider?.Asset;
    public T? GetLoadedObject<T>() where T : class => LoadedObject as T;

    protected override void OnRelease()
    {
        _provider?.Release();
        _provider = null;
    }
}

/// <summary>A loaded bundle (with its dependencies): <see cref="LoadedBundle"/> after a success.</summary>
public sealed class BundleLoadHandle : LoadHandle
{
    private IReadOnlyList<BundleLoader> _loaders;

    internal BundleLoadHandle(RequestedAsset info, IReadOnlyList<BundleLoader> loaders) : base(info)
    {
        _loaders = loaders;
        // The handle holds its bundles until it is released, as an asset's provider holds its own.
        foreach (var loader in loaders) loader.RefCount++;
    }

    public LoadedBundle? LoadedBundle => IsReleased || Status != OperationStatus.Succeed ? null : _loaders[0].Bundle;
    public object? LoadedObject => LoadedBundle;

    protected override void OnRelease()
    {
        foreach (var loader in _loaders) loader.RefCount--;
        _loaders = [];
    }
}
