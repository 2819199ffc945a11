using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Net;
using Host.Boot;
using Lua.Binding;
using Lua.References;

namespace Host.Resources.Web;

/// <summary>
/// The HTTP loader: one loader per URL (repeated requests for a URL in flight merge their callbacks), GET or
/// form POST, a stall check at every physics step against <see cref="GameSetting.TimeoutTime"/> of real time,
/// and automatic retries.
/// </summary>
[LuaExport]
public sealed class WebRequestManager : Behaviour
{
    internal const string ObjectName = "WebRequestManager";

    private static WebRequestManager? _instance;

    private readonly Dictionary<string, WebRequestLoader> m_WebRequestLoaderDic = new(StringComparer.Ordinal);
    private readonly List<WebRequestLoader> m_WebRequestLoaderList = new();

    static WebRequestManager() => GameLoop.Created += _ => _instance = null;

    /// <summary>The manager: the one already made, else the component on an active object "WebRequestManager", else a new object.</summary>
    public static WebRequestManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            var host = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
            _instance = host.GetOrAddComponent<WebRequestManager>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads(GameObject);
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void load(string url, Action<WebRequest>? succeed, Action<string>? error, Action? timeout, Action<float>? progress,
        bool isShowRetryDialog, int autoRetryCount) =>
        load(url, null, succeed, error, timeout, progress, isShowRetryDialog, autoRetryCount, null);

    /// <summary>
    /// Requests the URL (a POST of the form, or a GET without one). A URL already loading keeps its attempt and
    /// retry count: it takes the new form for later attempts, ORs the retry flag and adds the callbacks.
    /// </summary>
    public void load(string url, WebForm? postForm, Action<WebRequest>? succeed, Action<string>? error, Action? timeout,
        Action<float>? progress, bool isShowRetryDialog, int autoRetryCount, Action? dispose)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (m_WebRequestLoaderDic.TryGetValue(url, out var loader))
        {
            loader.postForm = postForm;
            loader.isRetry |= isShowRetryDialog;
            loader.AddCallbacks(succeed, error, timeout, progress, dispose);
            return;
        }
        loader = new WebRequestLoader(url, postForm, Math.Max(0, autoRetryCount), isShowRetryDialog);
        loader.AddCallbacks(succeed, error, timeout, progress, dispose);
        m_WebRequestLoaderDic[url] = loader;
        StartAttempt(loader);
        m_WebRequestLoaderList.Add(loader);
    }

    /// <summary>
    /// <see cref="load(string, WebForm?, Action{WebRequest}?, Action{string}?, Action?, Action{float}?, bool, int, Action?)"/>
    /// for the scripts: each function is called only when set, and all four are released when the loader is removed.
    /// </summary>
    public void luaLoad(string url, WebForm? postForm, LuaFunction? succeed, LuaFunction? error, LuaFunction? timeout, LuaFunction? progress,
        bool isShowRetryDialog, int autoRetryCount) =>
        load(url, postForm,
            succeed is null ? null : request => succeed.Call(request),
            error is null ? null : text => error.Call(text),
            timeout is null ? null : () => timeout.Call(),
            progress is null ? null : p => progress.Call(p),
            isShowRetryDialog, autoRetryCount,
            () =>
            {
                succeed?.Dispose();
                error?.Dispose();
                timeout?.Dispose();
                progress?.Dispose();
            });

    /// <summary>Releases the URL's request and starts a new attempt; nothing when the URL has no loader.</summary>
    public void retryLoader(string url)
    {
        if (m_WebRequestLoaderDic.TryGetValue(url, out var loader)) StartAttempt(loader);
    }

    /// <summary>Releases the URL's request, runs its dispose callbacks and unregisters it; nothing when the URL has no loader.</summary>
    public void removeLoader(string url)
    {
        if (m_WebRequestLoaderDic.TryGetValue(url, out var loader)) Remove(loader);
    }

    /// <summary>The loader of a registered URL.</summary>
    /// <exception cref="KeyNotFoundException">The URL has no loader.</exception>
    public WebRequestLoader GetLoader(string url) =>
        m_WebRequestLoaderDic.TryGetValue(url, out var loader) ? loader : throw new KeyNotFoundException($"No loader for {url}");

    // ---- attempts ----

    private void StartAttempt(WebRequestLoader loader) =>
        StartFrameTask(Attempt(loader, loader.NewAttempt(Time.RealtimeSinceStartupAsDouble)));

    private IEnumerator Attempt(WebRequestLoader loader, WebRequest request)
    {
        yield return request.Send();
        // Removed or retried meanwhile: the loader has moved on.
        if (loader.www != request) yield break;

        if (request.Result == WebRequestResult.ConnectionError)
        {
            var error = request.Error ?? "";
            LoggerHelper.Log("加载(" + loader.url + ")失败：" + error);
            if (loader.autoRetryCount > 0)
            {
                loader.autoRetryCount--;
                StartAttempt(loader);
            }
            else if (loader.isRetry && WebRequestLoader.RetryFunc is { } openRetry)
            {
                openRetry(loader.url);
            }
            else
            {
                Finish(loader, l => l.errorCallback.Invoke(cb => cb(error)));
            }
            yield break;
        }
        // An HTTP error status or an undecodable body is still an answer: the callers read status and body.
        Finish(loader, l => l.succeedCallback.Invoke(cb => cb(request)));
    }

    // ---- stall check ----

    protected override void FixedUpdate()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        for (var i = m_WebRequestLoaderList.Count - 1; i >= 0; i--)
        {
            // Callbacks may remove loaders during the walk.
            if (i >= m_WebRequestLoaderList.Count) continue;
            var loader = m_WebRequestLoaderList[i];
            // A finished request is handled by its attempt in this frame.
            if (loader.m_isTimeOut || loader.www is not { IsDone: false } request) continue;

            var p = request.DownloadProgress;
            loader.progressCallback.Invoke(cb => cb(p));
            if (loader.www != request) continue;
            if (p > loader.progress)
            {
                loader.progress = p;
                loader.lastLoadTime = now;
            }
            else if (now - loader.lastLoadTime > GameSetting.TimeoutTime)
            {
                OnStalled(loader);
            }
        }
    }

    private void OnStalled(WebRequestLoader loader)
    {
        LoggerHelper.Log("加载(" + loader.url + ")超时:" + loader.autoRetryCount);
        loader.m_isTimeOut = true;
        if (loader.autoRetryCount > 0)
        {
            loader.autoRetryCount--;
            LoggerHelper.Log("加载(" + loader.url + ")超时，重试次数:" + loader.autoRetryCount);
            StartAttempt(loader);
        }
        else if (loader.isRetry && WebRequestLoader.RetryFunc is { } openRetry)
        {
            openRetry(loader.url);
        }
        else
        {
            Finish(loader, static l => l.timeoutCallback.Invoke(static cb => cb()));
        }
    }

    // ---- removal ----

    /// <summary>
    /// Unregisters the loader before its callbacks run, so that a caller who asks for the URL again from a callback
    /// gets a fresh loader instead of one about to be dropped; then releases the request and runs the dispose callbacks.
    /// </summary>
    private void Finish(WebRequestLoader loader, Action<WebRequestLoader> report)
    {
        Unregister(loader);
        report(loader);
        loader.Dispose();
    }

    private void Remove(WebRequestLoader loader)
    {
        Unregister(loader);
        loader.Dispose();
    }

    private void Unregister(WebRequestLoader loader)
    {
        if (m_WebRequestLoaderDic.TryGetValue(loader.url, out var registered) && registered == loader)
            m_WebRequestLoaderDic.Remove(loader.url);
        m_WebRequestLoaderList.Remove(loader);
    }
}
