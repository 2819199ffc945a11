/*
 * Carries out one HTTP or HTTPS exchange and turns its end into a TransferOutcome. SendAsync
 * checks the URL, builds the message, waits for the response headers, then reads the body through
 * BodyReader, updating the counters on the way. Failures while reading the body can keep the
 * status and headers already received, while the outer catch yields a bare connection error.
 * Cancellation passes through to WebRequest.TransferAsync, which reports the abort.
 */
using System.Net;

namespace Engine.Net;

/// <summary>HTTP transfers over one shared client. Runs on background threads; reports only through its counters and its outcome.</summary>
internal static class HttpTransport
{
    // No client-side time limit: the request measures its own time-out on the frame loop's clock.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<TransferOutcome> SendAsync(
        string method, string url, byte[]? form, IReadOnlyList<KeyValuePair<string, string>> headers,
        TransferCounters counters, CancellationToken ct, bool cutShortIsDataError = false)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return TransferOutcome.ConnectionError($"Unsupported or malformed URL: {url}");

        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (form is not null)
        {
            counters.SetUploadLength(form.Length);
            message.Content = new FormContent(form, counters);
        }
        // Runs after the content is set, because AddHeader places content headers on it.
        foreach (var (name, value) in headers) AddHeader(message, name, value);

        try
        {
            // Returns once the headers are in, so the length is known and progress moves while the
            // body is still arriving.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            counters.MarkRequestSent();
            // Null when the server announces no length; the counters then show a growing estimate
            // instead of a fraction.
            var length = response.Content.Headers.ContentLength;
            counters.SetLength(length);
            var code = (int)response.StatusCode;
            var responseHeaders = CollectHeaders(response);
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            byte[] body;
            try
            {
                body = await BodyReader.ReadAllAsync(stream, length, counters, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is BodyTooLargeException or InvalidDataException)
            {
                // The status and headers survive, but the bytes read so far are dropped.
                return new TransferOutcome(WebRequestResult.DataProcessingError, code, e.Message, [], responseHeaders);
            }
            catch (IOException e) when (cutShortIsDataError && !ct.IsCancellationRequested)
            {
                // With 300 bytes received the text reads "after 300 of 1000 bytes", or "after 300
                // bytes" when no length is known. Without the flag, the same IOException reaches
                // the outer catch and loses the status code.
                var expected = length is { } l ? $" of {l}" : "";
                return new TransferOutcome(WebRequestResult.DataProcessingError, code,
                    $"Body cut short after {counters.Downloaded}{expected} bytes: {Describe(e)}", [], responseHeaders);
            }
            // A 404 therefore still delivers its body, with an error such as "HTTP/1.1 404 Not
            // Found".
            return code >= 400
                ? new TransferOutcome(WebRequestResult.ProtocolError, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}", body, responseHeaders)
                : new TransferOutcome(WebRequestResult.Success, code, null, body, responseHeaders);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return TransferOutcome.ConnectionError(Describe(e));
        }
    }

    /// <summary>The exception's message with the causes it hides ("An error occurred while sending the request" says little).</summary>
    private static string Describe(Exception e)
    {
        var text = e.Message;
        // Skips a cause whose message the text already contains, so wrapped exceptions don't
        // repeat themselves.
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.Contains(inner.Message, StringComparison.Ordinal)) text += " " + inner.Message;
        return text;
    }

    private static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        // Returns false for content headers, which the request's own collection does not accept.
        if (message.Headers.TryAddWithoutValidation(name, value)) return;
        // Content headers (Content-Type and the like) belong to the body; a request without one drops them.
        if (message.Content is null) return;
        // Removed first so that the caller's Content-Type replaces the one FormContent set rather
        // than joining it.
        message.Content.Headers.Remove(name);
        message.Content.Headers.TryAddWithoutValidation(name, value);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A header with several values becomes one string, such as "a, b".
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            all[name] = string.Join(", ", values);
        return all;
    }
}
