using System.Text;
using Engine.Loop;

namespace Engine.Net;

/// <summary>
/// One HTTP GET or form POST (or the read of a local file), sent once. The transfer runs on background
/// threads; its end and everything it sets are delivered on the main thread at the start of a frame,
/// so callers read the results without locks. Progress counters may be read at any time.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly byte[]? _form;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly TransferCounters _counters = new();
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestOperation? _operation;
    private GameLoop? _loop;
    private double _deadline;
    private bool _disposed;
    private byte[] _body = [];
    private string? _text;
    private IReadOnlyDictionary<string, string> _responseHeaders = TransferOutcome.NoHeaders;

    private WebRequest(string method, string url, byte[]? form)
    {
        Method = method;
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _form = form;
    }

    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST of the fields as application/x-www-form-urlencoded, in the given order (names may repeat).</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new("POST", url, FormContent.Encode(fields ?? throw new ArgumentNullException(nameof(fields))));

    public string Method { get; }
    public string Url { get; }

    /// <summary>Seconds of the frame loop's real time after which a request still running ends as a connection error; 0 means none. Read by <see cref="Send"/>.</summary>
    public int Timeout { get; set; }

    /// <summary>Whether a body that ends before its announced length is a data processing error rather than a connection error (media downloads).</summary>
    internal bool CutShortIsDataError { get; set; }

    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public int ResponseCode { get; private set; }

    /// <summary>What went wrong, or null after a success.</summary>
    public string? Error { get; private set; }

    public float DownloadProgress => IsDone ? 1f : _counters.DownloadProgress;
    public long DownloadedBytes => _counters.Downloaded;
    public float UploadProgress => IsDone ? 1f : _counters.UploadProgress;

    /// <summary>The response body (also for HTTP error statuses); empty until done.</summary>
    public byte[] ResponseBytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _body;
        }
    }

    /// <summary>The response body as UTF-8 text, without a byte-order mark.</summary>
    public string ResponseText => _text ??= Encoding.UTF8.GetString(StripBom(ResponseBytes));

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Sets (or replaces) a request header; only before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation is not null) throw new InvalidOperationException("Request headers cannot change after the request was sent.");
        if (name.Any(c => c <= ' ' || c == ':' || c >= 127) || value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"Invalid request header: {name}");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer. The operation can be yielded from a frame task and reports its end through <see cref="WebRequestOperation.Completed"/>.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A request can be sent only once.");
        _operation = new WebRequestOperation(this);
        var loop = _loop = GameLoop.Current;
        if (Timeout > 0)
        {
            _deadline = Time.RealtimeSinceStartupAsDouble + Timeout;
            loop.BeforeRender += CheckTimeout;
        }
        var ct = _cancel.Token;
        loop.IoStarted();
        _ = Task.Run(async () =>
        {
            var outcome = await TransferAsync(ct);
            loop.Post(() => Finish(outcome));
            loop.IoEnded();
        });
        return _operation;
    }

    /// <summary>Stops a running transfer; it ends (at the next frame) as a connection error.</summary>
    public void Abort()
    {
        if (_operation is not null && !IsDone) _cancel.Cancel();
    }

    /// <summary>Releases the body and aborts a running transfer, which still ends (as aborted) so that waiters resume. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        _cancel.Dispose();
        _body = [];
        _text = null;
    }

    private async Task<TransferOutcome> TransferAsync(CancellationToken ct)
    {
        try
        {
            return FileTransport.IsLocal(Url)
                ? await FileTransport.ReadAsync(Url, _counters, ct).ConfigureAwait(false)
                : await HttpTransport.SendAsync(Method, Url, _form, _headers, _counters, ct, CutShortIsDataError).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return TransferOutcome.ConnectionError("Request aborted");
        }
        catch (Exception e)
        {
            return TransferOutcome.ConnectionError(e.Message);
        }
    }

    private void CheckTimeout()
    {
        // Disposed, the transfer has been aborted already and ends by itself.
        if (_disposed || Time.RealtimeSinceStartupAsDouble < _deadline) return;
        _cancel.Cancel();
        Finish(TransferOutcome.ConnectionError("Request timeout"));
    }

    private void Finish(TransferOutcome outcome)
    {
        if (IsDone) return;
        _loop!.BeforeRender -= CheckTimeout;
        IsDone = true;
        Result = outcome.Result;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        _responseHeaders = outcome.Headers;
        if (!_disposed) _body = outcome.Body;
        _text = null;
        _operation!.RaiseCompleted();
    }

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
