using System.Text;
using Microsoft.AspNetCore.Http;

namespace TestSupport;

/// <summary>
/// A way for the loopback server to answer badly. Faults that keep the route's own answer (stalls,
/// truncation, slow chunks) run the route first and then misdeliver what it wrote; the others replace it.
/// Every stall lasts until the client gives up or the server is disposed.
/// </summary>
public sealed class Fault
{
    private readonly Func<HttpContext, Func<Task<byte[]>>, CancellationToken, Task> _apply;

    private Fault(Func<HttpContext, Func<Task<byte[]>>, CancellationToken, Task> apply) => _apply = apply;

    internal Task ApplyAsync(HttpContext context, Func<Task<byte[]>> runRoute, CancellationToken stopping) =>
        _apply(context, runRoute, stopping);

    /// <summary>Accepts the request and never sends a byte (not even the status line).</summary>
    public static Fault StallBeforeFirstByte() => new((context, _, stopping) => StallAsync(context, stopping));

    /// <summary>Sends the route's status, headers (with the full Content-Length) and the first <paramref name="bytes"/> body bytes, then stalls.</summary>
    public static Fault StallAfterBytes(int bytes) => new(async (context, runRoute, stopping) =>
    {
        await SendPrefixAsync(context, await runRoute(), bytes, stopping);
        await StallAsync(context, stopping);
    });

    /// <summary>Drops the connection without sending a byte.</summary>
    public static Fault ResetConnection() => new((context, _, _) =>
    {
        context.Abort();
        return Task.CompletedTask;
    });

    /// <summary>Sends the route's status, headers (with the full Content-Length) and the first <paramref name="bytes"/> body bytes, then closes the connection.</summary>
    public static Fault TruncateAfterBytes(int bytes) => new(async (context, runRoute, stopping) =>
    {
        await SendPrefixAsync(context, await runRoute(), bytes, stopping);
        await context.Response.CompleteAsync();
    });

    /// <summary>Sends the route's body without a length (chunked), <paramref name="chunkSize"/> bytes at a time with a pause after each chunk.</summary>
    public static Fault SlowChunks(int chunkSize, TimeSpan pause)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        return new(async (context, runRoute, stopping) => await SendSlowlyAsync(context, await runRoute(), chunkSize, pause, stopping));
    }

    /// <summary>Answers with the status and body instead of the route (e.g. 500 with a JSON error).</summary>
    public static Fault Status(int statusCode, string body, string contentType = "application/json") =>
        new((context, _, _) => WriteAsync(context, statusCode, body, contentType));

    /// <summary>Answers 200 with an empty body.</summary>
    public static Fault EmptyBody() => new((context, _, _) => WriteAsync(context, 200, "", "application/json"));

    /// <summary>Answers 200 with an HTML page where JSON is expected.</summary>
    public static Fault NotJson() =>
        new((context, _, _) => WriteAsync(context, 200, "<html><body>502 Bad Gateway</body></html>", "text/html"));

    private static async Task WriteAsync(HttpContext context, int status, string body, string contentType)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    private static async Task SendPrefixAsync(HttpContext context, byte[] body, int bytes, CancellationToken stopping)
    {
        context.Response.ContentLength = body.Length;
        await context.Response.StartAsync(stopping);
        await context.Response.Body.WriteAsync(body.AsMemory(0, Math.Clamp(bytes, 0, body.Length)), stopping);
        await context.Response.Body.FlushAsync(stopping);
    }

    private static async Task SendSlowlyAsync(HttpContext context, byte[] body, int chunkSize, TimeSpan pause, CancellationToken stopping)
    {
        context.Response.ContentLength = null;
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        try
        {
            for (var sent = 0; sent < body.Length; sent += chunkSize)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(sent, Math.Min(chunkSize, body.Length - sent)), stop.Token);
                await context.Response.Body.FlushAsync(stop.Token);
                await Task.Delay(pause, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    private static async Task StallAsync(HttpContext context, CancellationToken stopping)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(stopping, context.RequestAborted);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }
}
