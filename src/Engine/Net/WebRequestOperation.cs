using Engine.Platform;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>A sent <see cref="WebRequest"/> as something to wait for: yield it from a frame task, or listen to <see cref="Completed"/>.</summary>
public sealed class WebRequestOperation : IFrameWait
{
    private Action<WebRequestOperation>? _completed;

    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }
    public bool IsDone => Request.IsDone;
    public float Progress => Request.DownloadProgress;
    bool IFrameWait.StillWaiting => !Request.IsDone;

    /// <summary>Raised once on the main thread when the request ends; a handler added afterwards runs at once.</summary>
    public event Action<WebRequestOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Run((Action<WebRequestOperation>)d);
    }

    private void Run(Action<WebRequestOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
