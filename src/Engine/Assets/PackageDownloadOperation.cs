using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Assets;

/// <summary>
/// Downloads a list of bundles into the cache with a limit on parallel files, retries per file and a time-out
/// per try. The first file that fails after its retries fails the whole download. Notices arrive on the main thread.
/// One worker per parallel place takes the next file as soon as its last one ends, so that the transfers do not
/// wait for frames; the main thread watches the time-outs and reports.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The stop is disposed as the operation ends (OnEnded).")]
public sealed class PackageDownloadOperation : PackageOperation
{
    private readonly DownloadCache? _cache;
    private readonly ConcurrentQueue<BundleRecord> _pending;
    private readonly ConcurrentQueue<BundleDownload> _started = new();
    private readonly CancellationTokenSource _stop = new();
    // Taken once: workers still read it after the operation has ended and released its source.
    private readonly CancellationToken _stopToken;
    private readonly List<BundleDownload> _active = new();
    private readonly int _maxParallel, _retries, _timeout;
    private long _finishedBytes;
    private bool _begun;

    internal PackageDownloadOperation(DownloadCache? cache, IReadOnlyList<BundleRecord> bundles, int maxParallel, int retries, int timeoutSeconds)
    {
        _cache = cache;
        _pending = new ConcurrentQueue<BundleRecord>(bundles);
        DownloadList = bundles;
        _maxParallel = Math.Max(1, maxParallel);
        _retries = retries;
        _timeout = timeoutSeconds;
        TotalDownloadCount = bundles.Count;
        TotalDownloadBytes = bundles.Sum(b => b.Size);
        _stopToken = _stop.Token;
    }

    public IReadOnlyList<BundleRecord> DownloadList { get; }
    public int TotalDownloadCount { get; }
    public long TotalDownloadBytes { get; }
    public int CurrentDownloadCount { get; private set; }
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>A file failed (bundle name, error); it may be retried no more.</summary>
    public Action<string, string>? DownloadErrorCallback { get; set; }
    /// <summary>Progress: total count, current count, total bytes, current bytes.</summary>
    public Action<int, int, long, long>? DownloadUpdateCallback { get; set; }
    /// <summary>The end (true: everything arrived). Not called after <see cref="CancelDownload"/>.</summary>
    public Action<bool>? DownloadFinishCallback { get; set; }
    /// <summary>A file starts (bundle name, size).</summary>
    public Action<string, long>? DownloadFileBeginCallback { get; set; }
    /// <summary>A file arrived and was checked (bundle name, size).</summary>
    public Action<string, long>? DownloadFileSucceedCallback { get; set; }

    /// <summary>The bundles downloading now.</summary>
    public IReadOnlyList<BundleRecord> ActiveDownloads => _active.Select(d => d.Bundle).ToArray();

    public void BeginDownload()
    {
        if (_begun || IsDone) return;
        _begun = true;
        PackageTasks.Start(Run(), e =>
        {
            if (IsDone) return;
            _stop.Cancel();
            Finish(false, e.Message);
        });
    }

    /// <summary>Stops every file download and fails with "User cancel."; no finish notice.</summary>
    public void CancelDownload()
    {
        if (IsDone) return;
        DownloadFinishCallback = null;
        _stop.Cancel();
        Fail("User cancel.");
    }

    /// <summary>Orders the active file downloads by the level of their bundles, lowest first.</summary>
    public void SortDownloadListByLv() => _active.Sort((a, b) => a.Bundle.Level.CompareTo(b.Bundle.Level));

    private IEnumerator Run()
    {
        if (TotalDownloadCount == 0)
        {
            Finish(true, null);
            yield break;
        }
        if (_cache is null)
        {
            Finish(false, "the package has no cache file system");
            yield break;
        }
        (long Bytes, int Count) reported = (-1, -1);
        // The first file of each worker begins here, so that its notice comes before its transfer; later
        // files begin on the workers and are announced at the next frame.
        var loop = GameLoop.Current;
        for (var i = 0; i < _maxParallel && _pending.TryDequeue(out var bundle); i++)
        {
            var first = new BundleDownload(bundle, _cache, _retries, _timeout, _stopToken);
            _active.Add(first);
            Notify(() => DownloadFileBeginCallback?.Invoke(first.Bundle.Name, first.Bundle.Size));
            loop.IoStarted();
            _ = Task.Run(() => Work(loop, first));
        }
        while (!IsDone)
        {
            while (_started.TryDequeue(out var started))
            {
                _active.Add(started);
                Notify(() => DownloadFileBeginCallback?.Invoke(started.Bundle.Name, started.Bundle.Size));
            }
            for (var i = _active.Count - 1; i >= 0 && !IsDone; i--)
            {
                var d = _active[i];
                d.Watch();
                if (!d.IsDone) continue;
                _active.RemoveAt(i);
                if (!d.Succeeded)
                {
                    Notify(() => DownloadErrorCallback?.Invoke(d.Bundle.Name, d.Error));
                    _stop.Cancel();
                    Finish(false, d.Error);
                    yield break;
                }
                _finishedBytes += d.Bundle.Size;
                CurrentDownloadCount++;
                Notify(() => DownloadFileSucceedCallback?.Invoke(d.Bundle.Name, d.Bundle.Size));
            }
            if (IsDone) yield break;
            CurrentDownloadBytes = _finishedBytes + _active.Sum(d => d.DownloadedBytes);
            Progress = TotalDownloadBytes > 0 ? (float)((double)CurrentDownloadBytes / TotalDownloadBytes) : CurrentDownloadCount / (float)TotalDownloadCount;
            // A file's last bytes may be counted a frame before the file is: either change is news.
            if ((CurrentDownloadBytes, CurrentDownloadCount) != reported)
            {
                reported = (CurrentDownloadBytes, CurrentDownloadCount);
                Notify(() => DownloadUpdateCallback?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
            }
            if (CurrentDownloadCount == TotalDownloadCount)
            {
                Finish(true, null);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A worker, off the main thread: downloads its first file, then the next until none is left, one fails or the download stops.</summary>
    private async Task Work(GameLoop loop, BundleDownload first)
    {
        try
        {
            for (var download = first; ;)
            {
                await download.RunAsync().ConfigureAwait(false);
                loop.Post(static () => { });
                if (!download.Succeeded || _stopToken.IsCancellationRequested || !_pending.TryDequeue(out var bundle)) return;
                download = new BundleDownload(bundle, _cache!, _retries, _timeout, _stopToken);
                _started.Enqueue(download);
            }
        }
        finally { loop.IoEnded(); }
    }

    // Every stop of the workers comes before the end, on the main thread; they read the token, not the source.
    private protected override void OnEnded() => _stop.Dispose();

    private void Finish(bool succeeded, string? error)
    {
        var finish = DownloadFinishCallback;
        if (succeeded) Succeed(); else Fail(error ?? "download failed");
        Notify(() => finish?.Invoke(succeeded));
    }

    private static void Notify(Action notice)
    {
        try { notice(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
