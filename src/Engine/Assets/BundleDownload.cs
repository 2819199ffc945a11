using System.Buffers;
using System.Collections;
using System.Net;
using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// Fetches one bundle into the cache: main host first, the fallback host on every second try. The tries run off
/// the main thread and stream the answer into a temporary file of the cache while hashing it; only a file whose
/// size and SHA-256 match the manifest is renamed into place. A try fails when the answer is an error or larger
/// than the manifest says, when its size or SHA-256 differ, or when no byte arrives for the time-out, which the
/// main thread measures on the loop's real-time clock (<see cref="Watch"/>).
/// </summary>
/// <remarks>
/// The file is not forced to disk before the rename: a bundle that a power cut leaves short fails the cache's size
/// test and is fetched again, and one that no longer opens is deleted by the loader.
/// </remarks>
internal sealed class BundleDownload
{
    private const int BufferSize = 128 * 1024;

    // No client-side time limit: the stall time-out is measured on the frame loop's clock.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>One try: what the main thread watches and may cut off. Ended, it stops listening to the download's stop token.</summary>
    private sealed class Try : IDisposable
    {
        private readonly CancellationTokenSource _abort;
        private bool _ended;
        public long Received;
        public volatile string? Stall;

        public Try(CancellationToken stop)
        {
            _abort = CancellationTokenSource.CreateLinkedTokenSource(stop);
            Token = _abort.Token;
        }

        public CancellationToken Token { get; }

        /// <summary>Cuts the try off on the main thread; nothing once it has ended.</summary>
        public void CutOff(string reason)
        {
            lock (this)
            {
                if (_ended) return;
                Stall = reason;
                _abort.Cancel();
            }
        }

        public void Dispose()
        {
            lock (this)
            {
                _ended = true;
                _abort.Dispose();
            }
        }
    }

    private readonly DownloadCache _cache;
    private readonly int _retries;
    private readonly double _timeout;
    private readonly GameLoop _loop;
    private readonly CancellationToken _stop;
    private readonly CancellationTokenSource? _ownStop;
    private volatile Try? _current;
    private volatile bool _done, _succeeded;
    private Try? _watched;
    private long _lastReceived;
    private double _lastChange;

    /// <param name="stop">Cancels the download (with its other downloads); none: only <see cref="Cancel"/> does.</param>
    public BundleDownload(BundleRecord bundle, DownloadCache cache, int retries, int timeoutSeconds, CancellationToken? stop = null)
    {
        Bundle = bundle;
        _cache = cache;
        _retries = Math.Max(0, retries);
        _timeout = timeoutSeconds > 0 ? timeoutSeconds : 60;
        _loop = GameLoop.Current;
        if (stop is { } s) _stop = s;
        else _stop = (_ownStop = new CancellationTokenSource()).Token;
    }

    public BundleRecord Bundle { get; }
    public bool IsDone => _done;
    public bool Succeeded => _succeeded;
    /// <summary>The last try's failure; read it once <see cref="IsDone"/>.</summary>
    public string Error { get; private set; } = "";
    public long DownloadedBytes => _succeeded ? Bundle.Size : Math.Min(_current is { } t ? Interlocked.Read(ref t.Received) : 0, Bundle.Size);

    /// <summary>Runs the download as a frame task.</summary>
    public IEnumerator Run()
    {
        _loop.IoStarted();
        _ = Task.Run(async () =>
        {
            try { await RunAsync().ConfigureAwait(false); }
            finally
            {
                _loop.Post(static () => { });
                _loop.IoEnded();
            }
        });
        while (!IsDone)
        {
            Watch();
            yield return null;
        }
    }

    public void Cancel() => _ownStop?.Cancel();

    /// <summary>The stop token of the latest try; a try that has ended no longer follows the download's stop.</summary>
    internal CancellationToken? LatestTryToken => _current?.Token;

    /// <summary>On the main thread, once a frame: cuts off a try that has received nothing for the time-out.</summary>
    public void Watch()
    {
        if (_done || _current is not { } t) return;
        var received = Interlocked.Read(ref t.Received);
        var now = Time.RealtimeSinceStartupAsDouble;
        if (t != _watched || received != _lastReceived)
        {
            _watched = t;
            _lastReceived = received;
            _lastChange = now;
        }
        else if (t.Stall is null && now - _lastChange >= _timeout) t.CutOff($"no data for {_timeout} s");
    }

    /// <summary>Every try, off the main thread; ends with <see cref="IsDone"/>.</summary>
    public async Task RunAsync()
    {
        try
        {
            for (var attempt = 0; attempt <= _retries && !_stop.IsCancellationRequested; attempt++)
            {
                var url = attempt % 2 == 0 ? _cache.Remote.GetRemoteMainURL(Bundle.FileName) : _cache.Remote.GetRemoteFallbackURL(Bundle.FileName);
                string? failure;
                using (var attemptState = _current = new Try(_stop))
                {
                    failure = await FetchAsync(url, attemptState).ConfigureAwait(false);
                    failure = attemptState.Stall ?? failure;
                }
                if (failure is null)
                {
                    _succeeded = true;
                    return;
                }
                if (_stop.IsCancellationRequested) break;
                var error = Error = $"download of bundle {Bundle.Name} from {url} failed: {failure}";
                _loop.Post(() => EngineLog.LogWarning(error));
            }
            if (_stop.IsCancellationRequested) Error = "User cancel.";
        }
        finally { _done = true; }
    }

    /// <summary>One try: null when the checked file is in the cache, else what went wrong.</summary>
    private async Task<string?> FetchAsync(string url, Try attempt)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"unsupported or malformed URL: {url}";
        var ct = attempt.Token;
        string? temp = null;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            temp = _cache.NewTemporaryPath(Bundle);
            using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
            var tooLarge = $"the answer is larger than the manifest's {Bundle.Size} bytes";
            if (response.Content.Headers.ContentLength > Bundle.Size) return tooLarge;
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > Bundle.Size) return tooLarge;
                    hash.AppendData(buffer, 0, n);
                    file.Write(buffer, 0, n);
                    Interlocked.Add(ref attempt.Received, n);
                }
                if (total != Bundle.Size) return $"{total} bytes arrived, the manifest says {Bundle.Size} (cut short?)";
                if (Convert.ToHexStringLower(hash.GetHashAndReset()) != Bundle.Hash) return "the file's SHA-256 differs from the manifest's (damaged or tampered)";
            }
            _cache.CommitBundle(temp, Bundle);
            return null;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return "Request aborted";
        }
        catch (Exception e)
        {
            // Off the main thread nothing else would see it: every other fault is this try's failure.
            return Describe(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            try { if (temp is not null) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The exception's message with the causes it hides.</summary>
    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " " + inner.Message;
        return text;
    }
}
