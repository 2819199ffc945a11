/*
 * Serves requests for local files with the same outcome type that HTTP transfers give, so the
 * request code treats both alike. WebRequest.TransferAsync asks IsLocal first and passes every
 * other URL to HttpTransport. ReadAsync reduces the URL to a path, lets the guard refuse it, then
 * reads through BodyReader. A cancellation is not caught here; the caller turns it into an aborted
 * outcome.
 */
namespace Engine.Net;

/// <summary>Reads local files named by file:// URLs or plain absolute paths (the application package and the data folder).</summary>
internal static class FileTransport
{
    public static bool IsLocal(string url) =>
        url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) || Path.IsPathFullyQualified(url);

    public static async Task<TransferOutcome> ReadAsync(string url, TransferCounters counters, CancellationToken ct)
    {
        var path = PathOf(url);
        if (path is null) return TransferOutcome.ConnectionError($"Unsupported file URL: {url}");
        if (LocalFileGuard.Refuses is { } refuses && refuses(path)) return TransferOutcome.ConnectionError($"Cannot read file {path}: refused");
        try
        {
            // Buffer size 1 turns off the stream's own buffer, as BodyReader already reads in
            // large chunks.
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            counters.MarkRequestSent();
            counters.SetLength(file.Length);
            var body = await BodyReader.ReadAllAsync(file, file.Length, counters, ct).ConfigureAwait(false);
            return new TransferOutcome(WebRequestResult.Success, 200, null, body, TransferOutcome.NoHeaders);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return TransferOutcome.ConnectionError($"Cannot read file {path}: file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return TransferOutcome.ConnectionError($"Cannot read file {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The file path of a URL, without the query (callers append "?stamp" cache breakers) and fragment;
    /// null for a file URL that names another host.
    /// </summary>
    internal static string? PathOf(string url)
    {
        var isFileUrl = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        var rest = isFileUrl ? url["file:".Length..] : url;
        // In a plain path '#' stays part of the file name; only a file URL ends there.
        var end = rest.IndexOfAny(isFileUrl ? ['?', '#'] : ['?']);
        if (end >= 0) rest = rest[..end];
        if (!isFileUrl) return rest;

        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        }
        if (!rest.StartsWith('/')) return null;
        return Uri.UnescapeDataString(rest);
    }
}
