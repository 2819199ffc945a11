using System.Net;
using System.Text;

namespace Engine.Net;

/// <summary>A form body (application/x-www-form-urlencoded, fields in the given order) that counts the bytes it sends.</summary>
internal sealed class FormContent : HttpContent
{
    private const int ChunkSize = 16 * 1024;
    private readonly byte[] _bytes;
    private readonly TransferCounters _counters;

    public FormContent(byte[] bytes, TransferCounters counters)
    {
        _bytes = bytes;
        _counters = counters;
        Headers.ContentType = new("application/x-www-form-urlencoded");
    }

    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>> fields) =>
        Encoding.UTF8.GetBytes(string.Join('&', fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value))));

    private static string Escape(string? text) => WebUtility.UrlEncode(text ?? "");

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken ct)
    {
        // The handler may send the body again on a fresh connection, so the count is set, not added.
        for (var sent = 0; sent < _bytes.Length;)
        {
            var n = Math.Min(ChunkSize, _bytes.Length - sent);
            await stream.WriteAsync(_bytes.AsMemory(sent, n), ct).ConfigureAwait(false);
            sent += n;
            _counters.SetUploaded(sent);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        length = _bytes.Length;
        return true;
    }
}
