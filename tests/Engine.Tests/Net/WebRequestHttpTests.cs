/*
 * Tests WebRequest over HTTP against the loopback server: what is sent, what comes back and how
 * failures are sorted. A test maps a route or injects a fault, completes a request, then checks
 * the request and, where it matters, what the server recorded. An answer with an error status is a
 * ProtocolError, a broken or impossible connection a ConnectionError, and a body that cannot be
 * decoded a DataProcessingError.
 */
using System.Text;
using Engine.Net;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Engine.Tests.Net;

public class WebRequestHttpTests : LoopbackTestBase
{
    [Fact]
    public void Get_delivers_status_body_and_headers_both_ways()
    {
        Server.Map("/hello", async context =>
        {
            context.Response.Headers["X-Reply"] = "yes";
            context.Response.ContentType = "text/plain; charset=utf-8";
            // The body starts with a byte order mark. ResponseText drops it, while ResponseBytes
            // and DownloadedBytes still include its three UTF-8 bytes.
            await context.Response.WriteAsync("\uFEFF你好, world");
        });
        using var request = WebRequest.Get(Server.Url("/hello?v=1"));
        request.SetRequestHeader("X-Token", "abc");
        // Header names ignore case, so this replaces the first value and the server sees only
        // "replaced".
        request.SetRequestHeader("x-token", "replaced");

        Complete(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("你好, world", request.ResponseText);
        Assert.Equal(Encoding.UTF8.GetByteCount("\uFEFF你好, world"), request.ResponseBytes.Length);
        Assert.Equal(request.ResponseBytes.Length, request.DownloadedBytes);
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["Content-Type"]);
        Assert.Equal((1f, 1f), (request.DownloadProgress, request.UploadProgress));

        var received = Assert.Single(Server.Requests);
        Assert.Equal(("GET", "/hello", "v=1"), (received.Method, received.Path, received.Query));
        Assert.Equal("replaced", received.Header("X-Token"));
    }

    [Theory]
    [InlineData(404, "not found")]
    [InlineData(500, "{\"code\":-1,\"msg\":\"维护中\"}")]
    public void Error_status_still_delivers_its_body(int status, string body)
    {
        // For 404 no fault is needed: nothing is mapped at this path, and the server's own answer
        // has the body "not found".
        if (status != 404) Server.InjectFault("/init", Fault.Status(status, body));

        using var request = Complete(WebRequest.PostForm(Server.Url("/init"), [new("a", "1")]));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // An error status does not discard the body, so a caller can still read the server's
        // message, here in Chinese.
        Assert.Equal(body, request.ResponseText);
        Assert.Contains(status.ToString(), request.Error);
    }

    [Fact]
    public void Form_fields_arrive_in_order_with_repeats_and_special_characters()
    {
        // The repeated z shows that fields are neither sorted nor merged. The &, =, + and % inside
        // values would split or alter them if they were not escaped, and an empty value must still
        // arrive.
        KeyValuePair<string, string>[] fields =
        [
            new("z", "last letter first"), new("a", "1&b=2"), new("z", "again"),
            new("名字", "玩家 一号"), new("plus", "+%="), new("empty", ""),
        ];
        Server.MapText("/form", "ok");

        using var request = Complete(WebRequest.PostForm(Server.Url("/form"), fields));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var received = Assert.Single(Server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Header("Content-Type"));
        Assert.Equal(fields, received.Form);
    }

    [Fact]
    public void Form_is_copied_when_the_request_is_made()
    {
        var fields = new List<KeyValuePair<string, string>> { new("a", "1") };
        using var request = WebRequest.PostForm(Server.Url("/form"), fields);
        // Added after the request was made but before it is sent, so it must not reach the server.
        fields.Add(new("b", "2"));

        Complete(request);

        // No route is mapped for /form here; the server records a request whatever it answers.
        Assert.Equal([new("a", "1")], Assert.Single(Server.Requests).Form);
    }

    [Theory]
    [InlineData("reset before the status line")]
    [InlineData("body cut short")]
    [InlineData("nobody listening")]
    public async Task Failed_connections_end_as_connection_errors(string failure)
    {
        var url = Server.Url("/data");
        // The body is longer than the 100 bytes that the truncating fault lets through, so the cut
        // falls inside it.
        Server.MapBytes("/data", new byte[1000]);
        switch (failure)
        {
            case "reset before the status line": Server.InjectFault("/data", Fault.ResetConnection()); break;
            case "body cut short": Server.InjectFault("/data", Fault.TruncateAfterBytes(100)); break;
            default:
                // The server is disposed as soon as its URL is taken, which leaves an address
                // where nobody listens.
                await using (var closed = await LoopbackServer.StartAsync()) url = closed.Url("/data");
                break;
        }

        using var request = Complete(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        // A partial body is never handed out: after the cut, 100 bytes are counted as downloaded
        // but ResponseBytes is empty.
        Assert.Empty(request.ResponseBytes);
        Assert.Equal(failure == "body cut short" ? 100 : 0, request.DownloadedBytes);
    }

    [Fact]
    public void A_huge_announced_length_is_not_reserved_before_the_bytes_arrive()
    {
        Server.Map("/liar", async context =>
        {
            context.Response.ContentLength = 1_500_000_000;
            // Sends the headers with the announced 1.5 billion bytes first; only 100 bytes follow,
            // so the client ends with a broken connection.
            await context.Response.StartAsync();
            await context.Response.Body.WriteAsync(new byte[100]);
            await context.Response.CompleteAsync();
        });
        // This counter covers the whole process and only grows, so a buffer allocated on a
        // transfer thread and already collected would still count. The limit of 200 million leaves
        // room for other work and is far below the announced size.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        using var request = Complete(WebRequest.Get(Server.Url("/liar")));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(100, request.DownloadedBytes);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 200_000_000, "the announced length was allocated up front");
    }

    [Fact]
    public void Undecodable_body_is_a_data_processing_error()
    {
        Server.Map("/packed", async context =>
        {
            // The header promises gzip but the body is plain text, so the status arrives and
            // decoding then fails.
            context.Response.Headers.ContentEncoding = "gzip";
            await context.Response.Body.WriteAsync("definitely not gzip data"u8.ToArray());
        });

        using var request = Complete(WebRequest.Get(Server.Url("/packed")));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    [InlineData("http://")]
    public void Unusable_urls_end_as_connection_errors(string url)
    {
        // Three kinds of bad address: a scheme that is not supported, no scheme at all, and no
        // host. Neither Get nor Send throws for them; the error arrives through the normal
        // completion and quotes the URL.
        using var request = Complete(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public void Request_headers_reject_line_breaks_and_changes_after_sending()
    {
        using var request = WebRequest.Get(Server.Url("/x"));

        // A line break in a value would start another header line in the request, so it is refused
        // when set and not when sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-Injected: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "1"));
        // Sending fixes the request: no frame has run since, yet its headers can no longer change
        // and it cannot be sent twice.
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }
}
