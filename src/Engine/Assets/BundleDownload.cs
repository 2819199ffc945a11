using System.Collections;
using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// Fetches one bundle into the cache: main host first, the fallback host on every second try. A try fails when
/// no byte arrives for the time-out (on the loop's real-time clock), when the answer is an error or larger than
/// the manifest says, or when its size or SHA-256 differ from the manifest's; only a file that checks out is
/// written to the cache (whole, by rename).
/// </summary>
internal sealed class BundleDownload
{
    private readonly CacheFileSystem _cache;
    private readonly int _retries;
    private readonly double _timeout;
    private WebRequest? _request;
    private bool _cancelled;

    public BundleDownload(BundleRecord bundle, CacheFileSystem cache, int retries, int timeoutSeconds)
    {
        Bundle = bundle;
        _cache = cache;
        _retries = Math.Max(0, retries);
        _timeout = timeoutSeconds > 0 ? timeoutSeconds : 60;
    }

    public BundleRecord Bundle { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public string Error { get; private set; } = "";
    public long DownloadedBytes { get; private set; }

    public void Cancel()
    {
        _cancelled = true;
        _request?.Abort();
    }

    public IEnumerator Run()
    {
        var fileName = Bundle.FileName;
        for (var attempt = 0; attempt <= _retries && !_cancelled; attempt++)
        {
            var url = attempt % 2 == 0 ? _cache.Remote.GetRemoteMainURL(fileName) : _cache.Remote.GetRemoteFallbackURL(fileName);
            DownloadedBytes = 0;
            using var request = _request = WebRequest.Get(url);
            request.Send();
            string? failure = null;
            var lastBytes = -1L;
            var lastChange = Time.RealtimeSinceStartupAsDouble;
            while (!request.IsDone)
            {
                var bytes = request.DownloadedBytes;
                if (bytes != lastBytes)
                {
                    lastBytes = bytes;
                    lastChange = Time.RealtimeSinceStartupAsDouble;
                    DownloadedBytes = Math.Min(bytes, Bundle.Size);
                }
                if (failure is null && bytes > Bundle.Size) failure = $"the answer is larger than the manifest's {Bundle.Size} bytes";
                else if (failure is null && Time.RealtimeSinceStartupAsDouble - lastChange >= _timeout) failure = $"no data for {_timeout} s";
                if (failure is not null) request.Abort();
                yield return null;
            }
            _request = null;
            if (_cancelled) break;
            if (failure is null && request.Result != WebRequestResult.Success) failure = request.Error ?? request.Result.ToString();
            if (failure is null)
            {
                var body = request.ResponseBytes;
                var check = new BackgroundWork<string?>(() => VerifyAndStore(body));
                yield return check;
                failure = check.Error is { } e ? e.Message : check.Result;
            }
            if (failure is null)
            {
                DownloadedBytes = Bundle.Size;
                Succeeded = true;
                IsDone = true;
                yield break;
            }
            Error = $"download of bundle {Bundle.Name} from {url} failed: {failure}";
            EngineLog.LogWarning(Error);
        }
        if (_cancelled) Error = "User cancel.";
        IsDone = true;
    }

    private string? VerifyAndStore(byte[] body)
    {
        if (body.Length != Bundle.Size) return $"{body.Length} bytes arrived, the manifest says {Bundle.Size} (cut short?)";
        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        if (hash != Bundle.Hash) return "the file's SHA-256 differs from the manifest's (damaged or tampered)";
        _cache.WriteBundle(Bundle, body);
        return null;
    }
}
