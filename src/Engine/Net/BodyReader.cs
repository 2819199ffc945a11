namespace Engine.Net;

/// <summary>Reads a response body in chunks, counting every chunk as it arrives.</summary>
internal static class BodyReader
{
    private const int ChunkSize = 64 * 1024;

    // A server's announced length is a hint, not a promise: reserve no more than this before the bytes arrive.
    private const int MaxReservedBytes = 16 * 1024 * 1024;

    /// <exception cref="BodyTooLargeException">The body does not fit in one array.</exception>
    public static async Task<byte[]> ReadAllAsync(Stream source, long? length, TransferCounters counters, CancellationToken ct)
    {
        if (length > Array.MaxLength) throw new BodyTooLargeException();
        using var body = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, MaxReservedBytes) : 0);
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await source.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > Array.MaxLength) throw new BodyTooLargeException();
            body.Write(chunk, 0, n);
            counters.AddDownloaded(n);
        }
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }
}

internal sealed class BodyTooLargeException() : Exception("Response body is too large to hold in memory.");
