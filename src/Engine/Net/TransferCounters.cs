namespace Engine.Net;

/// <summary>
/// Progress of one transfer: written by the background worker, read by the main thread at any time.
/// </summary>
internal sealed class TransferCounters
{
    // Below this many bytes a body of unknown length shows little progress; the value still rises with every byte.
    private const double UnknownLengthScale = 1 << 20;

    private long _downloaded;
    private long _length = -1;
    private long _uploaded;
    private long _uploadLength;
    private int _requestSent;

    public long Downloaded => Interlocked.Read(ref _downloaded);

    public void AddDownloaded(long bytes) => Interlocked.Add(ref _downloaded, bytes);
    public void SetLength(long? length) => Interlocked.Exchange(ref _length, length ?? -1);
    public void SetUploadLength(long length) => Interlocked.Exchange(ref _uploadLength, length);
    public void SetUploaded(long bytes) => Interlocked.Exchange(ref _uploaded, bytes);
    public void MarkRequestSent() => Volatile.Write(ref _requestSent, 1);

    /// <summary>Received share of the body: a fraction of a known length, else a value that grows with every byte and stays below 1.</summary>
    public float DownloadProgress
    {
        get
        {
            var got = Downloaded;
            var length = Interlocked.Read(ref _length);
            if (length > 0) return (float)Math.Min(1.0, got / (double)length);
            return (float)(got / (got + UnknownLengthScale));
        }
    }

    public float UploadProgress
    {
        get
        {
            if (Volatile.Read(ref _requestSent) != 0) return 1f;
            var total = Interlocked.Read(ref _uploadLength);
            return total > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref _uploaded) / (double)total) : 0f;
        }
    }
}
