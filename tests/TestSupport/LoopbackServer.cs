/*
 * Serves HTTP on the loopback address for tests, with routes and faults that can change while it
 * runs. StartAsync builds the host and hands each request to HandleAsync, which records it, looks
 * up the route and any fault for its path, and then runs the route directly or lets the fault
 * decide. A fault receives the route as a delegate that writes to memory, so it may run it, cut
 * its answer or ignore it. Tests and request handlers share the three collections, which are used
 * only under _lock.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a free port, for tests: routes by exact path, faults injected per
/// path, and a record of every request received. Disposing it ends all stalls and stops it.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Its token is passed to each fault, so cancelling it ends their stalls.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _lock = new();
    private readonly Dictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Remaining counts the requests still to be spoiled; int.MaxValue means no limit and is not
    /// counted down.
    /// </summary>
    private readonly Dictionary<string, (Fault Fault, int Remaining)> _faults = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> _requests = new();

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public static async Task<LoopbackServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            // Port 0 lets the system pick a free port, so servers in parallel tests do not
            // collide.
            options.Listen(IPAddress.Loopback, 0);
            // Without this, Kestrel would drop connections whose client reads too slowly, which
            // would disturb tests of slow transfers.
            options.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        // The handler captures this variable before it is set. That holds because the address is
        // unknown to callers until this method returns, by which time server is assigned.
        LoopbackServer? server = null;
        app.Run(context => server!.HandleAsync(context));
        await app.StartAsync();
        // The chosen port is known only once the app has started, so the address is read after
        // StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new LoopbackServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The absolute URL of a path (with any query), e.g. Url("/config.json?1").</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>Serves the path (any method) with the handler; replaces an earlier route of the same path.</summary>
    public void Map(string path, RequestDelegate handler)
    {
        lock (_lock) _routes[path] = handler;
    }

    public void MapText(string path, string text, string contentType = "text/plain; charset=utf-8") =>
        MapBytes(path, Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>
    /// The array is captured, not copied, so a later change to it shows in later answers.
    /// </summary>
    public void MapBytes(string path, byte[] body, string contentType = "application/octet-stream") =>
        Map(path, async context =>
        {
            context.Response.ContentType = contentType;
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
        });

    /// <summary>Answers the next <paramref name="times"/> requests for the path (all of them by default) with the fault.</summary>
    public void InjectFault(string path, Fault fault, int times = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        // A new fault replaces the earlier one for the path, together with its count.
        lock (_lock) _faults[path] = (fault, times);
    }

    public void ClearFault(string path)
    {
        lock (_lock) _faults.Remove(path);
    }

    /// <summary>The requests received so far, in order of arrival.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        // The copy lets a test walk the list while further requests arrive.
        get { lock (_lock) return _requests.ToArray(); }
    }

    /// <summary>
    /// The path is compared without its query and with case.
    /// </summary>
    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    private async Task HandleAsync(HttpContext context)
    {
        // The body is read before the lock, since a lock cannot span an await; a request therefore
        // joins the list once its body is complete.
        var request = await RecordAsync(context);
        RequestDelegate? route;
        Fault? fault = null;
        // Fault and count are taken in one step, so two requests at once cannot both use up the
        // last turn.
        lock (_lock)
        {
            _requests.Add(request);
            _routes.TryGetValue(request.Path, out route);
            if (_faults.TryGetValue(request.Path, out var entry))
            {
                fault = entry.Fault;
                // With times = 2, the first request leaves 1, the second finds 1 and removes the
                // entry, and the third gets the plain route.
                if (entry.Remaining == 1) _faults.Remove(request.Path);
                else if (entry.Remaining != int.MaxValue) _faults[request.Path] = (entry.Fault, entry.Remaining - 1);
            }
        }
        route ??= NotFound;
        try
        {
            if (fault is null) await route(context);
            else await fault.ApplyAsync(context, () => RunBufferedAsync(context, route), _stopping.Token);
        }
        catch (OperationCanceledException) when (_stopping.IsCancellationRequested || context.RequestAborted.IsCancellationRequested)
        {
            context.Abort();
        }
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = 404;
        return context.Response.WriteAsync("not found");
    }

    /// <summary>Runs the route with its body written to memory, so that a fault can misdeliver it; status and headers stay unsent.</summary>
    private static async Task<byte[]> RunBufferedAsync(HttpContext context, RequestDelegate route)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        // The real body is put back even when the route throws; otherwise the fault would write
        // into the closed buffer.
        try { await route(context); }
        finally { context.Response.Body = original; }
        return buffer.ToArray();
    }

    private static async Task<RecordedRequest> RecordAsync(HttpContext context)
    {
        var http = context.Request;
        using var body = new MemoryStream();
        await http.Body.CopyToAsync(body, context.RequestAborted);
        var bytes = body.ToArray();
        // Copying used up the request stream, so the route gets a fresh read-only one over the
        // same bytes.
        http.Body = new MemoryStream(bytes, writable: false);

        var headers = http.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // A list of pairs keeps the order of the fields and any repeated names, which a dictionary
        // would lose.
        var form = new List<KeyValuePair<string, string>>();
        // Matching the start accepts a content type followed by a charset.
        if (http.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true)
        {
            using var reader = new FormReader(Encoding.UTF8.GetString(bytes));
            while (reader.ReadNextPair() is { } pair) form.Add(pair);
        }
        return new RecordedRequest(http.Method, http.Path.Value ?? "", http.QueryString.Value?.TrimStart('?') ?? "", headers, form, bytes);
    }

    public async ValueTask DisposeAsync()
    {
        // A second disposal ends here, since the first has already cancelled the source.
        if (_stopping.IsCancellationRequested) return;
        // Stalls are ended first, so that stopping need not wait for them; the limit of five
        // seconds covers handlers that still hang.
        _stopping.Cancel();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
        _stopping.Dispose();
    }
}
