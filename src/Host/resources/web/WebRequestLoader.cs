using Engine.Loop;
using Engine.Net;

namespace Host.Resources.Web;

/// <summary>
/// One URL in flight: its request, its form, what is left of its automatic retries, its stall clock and the
/// callbacks of every caller that asked for it.
/// </summary>
public sealed class WebRequestLoader
{
    private static Action<string>? openRetryFunc;

    static WebRequestLoader() => GameLoop.Created += _ => openRetryFunc = null;

    internal WebRequestLoader(string url, WebForm? postForm, int autoRetryCount, bool isRetry)
    {
        this.url = url;
        this.postForm = postForm;
        this.autoRetryCount = autoRetryCount;
        this.isRetry = isRetry;
    }

    public readonly string url;

    /// <summary>The request of the current attempt, or null.</summary>
    public WebRequest? www;

    /// <summary>The form to POST; null means GET. A later attempt sends the form as it stands then.</summary>
    public WebForm? postForm;

    /// <summary>Automatic retries left.</summary>
    public int autoRetryCount;

    /// <summary>After the automatic retries, hand the URL to the retry hook (when one is set) instead of reporting the failure.</summary>
    public bool isRetry;

    /// <summary>Real time of the current attempt's start or of its last progress.</summary>
    public double lastLoadTime;

    /// <summary>The highest download progress of the current attempt.</summary>
    public float progress;

    /// <summary>The current attempt has been declared stalled.</summary>
    public bool m_isTimeOut;

    public readonly CallbackList<Action<WebRequest>> succeedCallback = new();
    public readonly CallbackList<Action<string>> errorCallback = new();
    public readonly CallbackList<Action> timeoutCallback = new();
    public readonly CallbackList<Action<float>> progressCallback = new();
    public readonly CallbackList<Action> disposeCallback = new();

    /// <summary>The retry hook shared by all loaders (null: failures after the retries are reported to the callers).</summary>
    public static Action<string>? RetryFunc => openRetryFunc;

    public static void SetRetryFunc(Action<string>? func) => openRetryFunc = func;

    internal void AddCallbacks(Action<WebRequest>? succeed, Action<string>? error, Action? timeout, Action<float>? onProgress, Action? dispose)
    {
        succeedCallback.Add(succeed);
        errorCallback.Add(error);
        timeoutCallback.Add(timeout);
        progressCallback.Add(onProgress);
        disposeCallback.Add(dispose);
    }

    /// <summary>Creates the request of a new attempt (not yet sent) and restarts the stall clock.</summary>
    internal WebRequest NewAttempt(double now)
    {
        ReleaseRequest();
        lastLoadTime = now;
        progress = 0f;
        var request = postForm is null ? WebRequest.Get(url) : WebRequest.PostForm(url, postForm);
        www = request;
        return request;
    }

    internal void ReleaseRequest()
    {
        www?.Dispose();
        www = null;
        m_isTimeOut = false;
    }

    /// <summary>
    /// Releases the request, runs the dispose callbacks once and drops every callback, so that a finished loader
    /// holds nothing of its callers (the scripts' functions among them).
    /// </summary>
    internal void Dispose()
    {
        ReleaseRequest();
        succeedCallback.Clear();
        errorCallback.Clear();
        timeoutCallback.Clear();
        progressCallback.Clear();
        disposeCallback.Invoke(static cb => cb());
        disposeCallback.Clear();
    }
}
