using System.Collections;
using Engine.Loop;
using Engine.Net;

namespace Engine.Assets;

/// <summary>
/// Fetches a small package file (version file, manifest) from the main host, then the fallback host, within one
/// deadline on the loop's real-time clock. An HTTP error status is a failure: its body is never taken as the file.
/// </summary>
internal sealed class RemoteFetch(IContentHosts remote, string fileName, bool appendTimeStamp, double deadline)
{
    public byte[]? Bytes { get; private set; }
    public string Error { get; private set; } = "";

    public IEnumerator Run()
    {
        var errors = new List<string>();
        foreach (var fallback in new[] { false, true })
        {
            var left = deadline - Time.RealtimeSinceStartupAsDouble;
            if (left <= 0)
            {
                errors.Add("time-out");
                break;
            }
            var url = fallback ? remote.GetRemoteFallbackURL(fileName) : remote.GetRemoteMainURL(fileName);
            if (appendTimeStamp) url += (url.Contains('?') ? "&" : "?") + DateTime.UtcNow.Ticks;
            using var request = WebRequest.Get(url);
            request.Timeout = Math.Max(1, (int)Math.Ceiling(left));
            yield return request.Send();
            if (request.Result == WebRequestResult.Success)
            {
                Bytes = request.ResponseBytes;
                yield break;
            }
            errors.Add($"{url}: {request.Error ?? request.Result.ToString()}");
        }
        Error = string.Join("; ", errors.Distinct());
    }
}
