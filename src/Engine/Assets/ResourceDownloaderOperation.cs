using System.Collections;

namespace Engine.Assets;

/// <summary>
/// Downloads a list of bundles into the cache with a limit on parallel files, retries per file and a time-out
/// per try. The first file that fails after its retries fails the whole download. Notices arrive on the main thread.
/// </summary>
public sealed class ResourceDownloaderOperation : PackageOperation
{
    private readonly CacheFileSystem? _cache;
    private readonly Queue<BundleRecord> _pending;
    private readonly List<BundleDownload> _active = new();
    private readonly int _maxParallel, _retries, _timeout;
    private long _finishedBytes;
    private bool _begun;

    internal ResourceDownloaderOperation(CacheFileSystem? cache, IReadOnlyList<BundleRecord> bundles, int maxParallel, int retries, int timeoutSeconds)
    {
        _cache = cache;
        _pending = new Queue<BundleRecord>(bundles);
        DownloadList = bundles;
        _maxParallel = Math.Max(1, maxParallel);
        _retries = retries;
        _timeout = timeoutSeconds;
        TotalDownloadCount = bundles.Count;
        TotalDownloadBytes = bundles.Sum(b => b.Size);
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
        PackageTasks.Start(Run());
    }

    /// <summary>Stops every file download and fails with "User cancel."; no finish notice.</summary>
    public void CancelDownload()
    {
        if (IsDone) return;
        DownloadFinishCallback = null;
        foreach (var d in _active) d.Cancel();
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
        var reported = -1L;
        while (!IsDone)
        {
            while (_active.Count < _maxParallel && _pending.Count > 0)
            {
                var download = new BundleDownload(_pending.Dequeue(), _cache, _retries, _timeout);
                _active.Add(download);
                Notify(() => DownloadFileBeginCallback?.Invoke(download.Bundle.Name, download.Bundle.Size));
                PackageTasks.Start(download.Run());
            }
            for (var i = _active.Count - 1; i >= 0 && !IsDone; i--)
            {
                var d = _active[i];
                if (!d.IsDone) continue;
                _active.RemoveAt(i);
                if (!d.Succeeded)
                {
                    Notify(() => DownloadErrorCallback?.Invoke(d.Bundle.Name, d.Error));
                    foreach (var other in _active) other.Cancel();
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
            if (CurrentDownloadBytes != reported)
            {
                reported = CurrentDownloadBytes;
                Notify(() => DownloadUpdateCallback?.Invoke(TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
            }
            if (_active.Count == 0 && _pending.Count == 0)
            {
                Finish(true, null);
                yield break;
            }
            yield return null;
        }
    }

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
