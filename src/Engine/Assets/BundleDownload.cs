using System.Buffers;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// Fetches one bundle into the cache: main host first, the fallback host on every second try. The tries run off
/// the main thread and stream the answer into the bundle's partial file in the cache while hashing it; only a file
/// whose size and SHA-256 match the manifest is renamed into place. A partial file that an earlier try or an
/// earlier run left is resumed with a range request (a host that ignores the range sends the whole file, which
/// replaces it). A try fails when the answer is an error or larger than the manifest says, when its size or
/// SHA-256 differ (the partial file is then dropped), or when no byte arrives for the time-out. Between two tries
/// the download pauses, 0.25 s at first and twice as long each time up to 4 s, so that its tries outlast a short
/// outage of the host. The time-out and the pauses run on the loop's real-time clock, which the main thread
/// watches (<see cref="Watch"/>).
/// </summary>
/// <remarks>
/// The file is not forced to disk before the rename: a bundle that a power cut leaves short fails the cache's size
/// test and is fetched again, and one that no longer opens is deleted by the loader. Whoever runs
/// <see cref="RunAsync"/> counts it as I/O in flight (<see cref="GameLoop.IoStarted"/>); a pause lifts that count
/// while it lasts, so that headless runs do not wait for a download that is only waiting for the clock.
/// </remarks>
[SuppressMessage("Design", "CA1001", Justification = "Each try is disposed by the using that starts it; the field shows the running one.")]
internal sealed class BundleDownload
{
    private const int BufferSize = 128 * 1024;
    internal const double FirstPause = 0.25, LongestPause = 4;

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
    private volatile Try? _current;
    private volatile bool _done, _succeeded;
    private Try? _watched;
    private long _lastReceived;
    private double _lastChange;
    private volatile TaskCompletionSource? _pause;
    private double _pauseSeconds, _pauseEnds;

    /// <param name="stop">Cancels the download (with its other downloads); none: it runs to its end.</param>
    public BundleDownload(BundleRecord bundle, DownloadCache cache, int retries, int timeoutSeconds, CancellationToken stop = default)
    {
        Bundle = bundle;
        _cache = cache;
        _retries = Math.Max(0, retries);
        _timeout = timeoutSeconds > 0 ? timeoutSeconds : 60;
        _loop = GameLoop.Current;
        _stop = stop;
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

    /// <summary>The stop token of the latest try; a try that has ended no longer follows the download's stop.</summary>
    internal CancellationToken? LatestTryToken => _current?.Token;

    /// <summary>On the main thread, once a frame: ends a pause that is over, cuts off a try that has received nothing for the time-out.</summary>
    public void Watch()
    {
        if (_done) return;
        var now = Time.RealtimeSinceStartupAsDouble;
        if (_pause is not null)
        {
            if (double.IsNaN(_pauseEnds)) _pauseEnds = now + _pauseSeconds;
            else if (now >= _pauseEnds) EndPause();
            return;
        }
        if (_current is not { } t) return;
        var received = Interlocked.Read(ref t.Received);
        if (t != _watched || received != _lastReceived)
        {
            _watched = t;
            _lastReceived = received;
            _lastChange = now;
        }
        else if (t.Stall is null && now - _lastChange >= _timeout) t.CutOff($"no data for {_timeout} s");
    }

    /// <summary>The pause before the try after <paramref name="failedTries"/> failed ones, in seconds.</summary>
    internal static double PauseAfter(int failedTries) => Math.Min(LongestPause, FirstPause * Math.Pow(2, failedTries - 1));

    /// <summary>Off the main thread: waits until the main thread sees the pause over, or the download stops.</summary>
    private async Task PauseAsync(double seconds)
    {
        var pause = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pauseSeconds = seconds;
        _pauseEnds = double.NaN;
        _pause = pause;
        _loop.IoEnded();
        using (_stop.Register(EndPause)) await pause.Task.ConfigureAwait(false);
    }

    /// <summary>Ends the pause once, from the main thread or the stop; the download counts as I/O in flight again.</summary>
    private void EndPause()
    {
        if (Interlocked.Exchange(ref _pause, null) is not { } pause) return;
        _loop.IoStarted();
        pause.TrySetResult();
    }

    /// <summary>Every try, off the main thread; ends with <see cref="IsDone"/>.</summary>
    public async Task RunAsync()
    {
        try
        {
            for (var attempt = 0; attempt <= _retries && !_stop.IsCancellationRequested; attempt++)
            {
                if (attempt > 0)
                {
                    await PauseAsync(PauseAfter(attempt)).ConfigureAwait(false);
                    if (_stop.IsCancellationRequested) break;
                }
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
    [SuppressMessage("Reliability", "CA2000", Justification = "The partial file is closed (and disposed) by ClosePartialFile in the finally block.")]
    private async Task<string?> FetchAsync(string url, Try attempt)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"unsupported or malformed URL: {url}";
        var ct = attempt.Token;
        FileStream? file = null;
        var keep = true;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            file = _cache.OpenPartialFile(Bundle);
            // A file as long as the bundle or longer is not a beginning to resume from.
            var have = file.Length < Bundle.Size ? file.Length : 0;
            Interlocked.Exchange(ref attempt.Received, have);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            (var start, var failure, keep) = Resumption(response, have);
            if (failure is not null) return failure;
            (failure, keep) = await ReceiveAsync(response, file, start, buffer, attempt).ConfigureAwait(false);
            if (failure is not null) return failure;
            // Renamed while still held, so that no other download of the bundle opens it in between.
            _cache.CommitBundle(file.Name, Bundle);
            file.Dispose();
            file = null;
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
            if (file is not null) _cache.ClosePartialFile(file, keep);
        }
    }

    /// <summary>
    /// Where the answer goes in the partial file of <paramref name="have"/> bytes, or why it is refused and whether
    /// that file may still be resumed.
    /// </summary>
    private (long Start, string? Failure, bool Keep) Resumption(HttpResponseMessage response, long have)
    {
        if (have > 0 && response.StatusCode == HttpStatusCode.PartialContent)
        {
            if (response.Content.Headers.ContentRange is not { From: { } from } range || from != have || (range.HasLength && range.Length != Bundle.Size))
                return (0, $"the host answered another range than bytes {have}- of {Bundle.Size}", false);
            return (have, null, true);
        }
        // A refused range says the partial file is not a beginning of this file.
        if (!response.IsSuccessStatusCode)
            return (0, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", response.StatusCode != HttpStatusCode.RequestedRangeNotSatisfiable);
        return (0, null, true);
    }

    /// <summary>
    /// Writes the answer into the file from <paramref name="start"/> on and checks the whole file against the manifest:
    /// no failure when it matches, else what went wrong and whether the file may still be resumed.
    /// </summary>
    private async Task<(string? Failure, bool Keep)> ReceiveAsync(HttpResponseMessage response, FileStream file, long start, byte[] buffer, Try attempt)
    {
        var ct = attempt.Token;
        var tooLarge = $"the answer is larger than the manifest's {Bundle.Size} bytes";
        if (response.Content.Headers.ContentLength > Bundle.Size - start) return (tooLarge, true);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // A whole answer (the host ignored the range, or none was asked) replaces what the file held.
        file.SetLength(start);
        file.Position = 0;
        int n;
        while ((n = file.Read(buffer, 0, BufferSize)) > 0) hash.AppendData(buffer, 0, n);
        Interlocked.Exchange(ref attempt.Received, start);
        var total = start;
        while ((n = await body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > Bundle.Size) return (tooLarge, false);
            hash.AppendData(buffer, 0, n);
            file.Write(buffer, 0, n);
            Interlocked.Add(ref attempt.Received, n);
        }
        if (total != Bundle.Size) return ($"{total} bytes arrived, the manifest says {Bundle.Size} (cut short?)", true);
        if (Convert.ToHexStringLower(hash.GetHashAndReset()) != Bundle.Hash)
            return ("the file's SHA-256 differs from the manifest's (damaged or tampered)", false);
        return (null, true);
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
