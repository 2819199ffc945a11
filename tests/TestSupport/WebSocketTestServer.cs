using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebSockets;
using Microsoft.Extensions.DependencyInjection;

namespace TestSupport;

/// <summary>A message as the test server received it.</summary>
public sealed record ReceivedMessage(WebSocketMessageType Kind, byte[] Bytes)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// A real WebSocket endpoint on 127.0.0.1 with a free port, for tests. Each connection runs <see cref="Script"/>
/// (echo by default) on a <see cref="WebSocketPeer"/>; everything received and the client's close are recorded.
/// </summary>
public sealed class WebSocketTestServer : IAsyncDisposable
{
    public const string Path = "/ws";

    private readonly WebApplication _app;
    private readonly Lock _lock = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<ReceivedMessage> _received = new();
    private readonly ManualResetEventSlim _closeSeen = new();
    private int _connections;

    private WebSocketTestServer(WebApplication app, string baseUrl)
    {
        _app = app;
        Url = "ws" + baseUrl["http".Length..] + Path;
    }

    public static async Task<WebSocketTestServer> StartAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        builder.Services.AddWebSockets(_ => { });
        var app = builder.Build();
        WebSocketTestServer? server = null;
        app.UseWebSockets();
        app.Run(context => server!.HandleAsync(context));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
        server = new WebSocketTestServer(app, address);
        return server;
    }

    /// <summary>"ws://127.0.0.1:port/ws".</summary>
    public string Url { get; }

    /// <summary>What the server does on each new connection.</summary>
    public Func<WebSocketPeer, Task> Script { get; set; } = peer => peer.EchoAsync();

    public int Connections => Volatile.Read(ref _connections);

    public IReadOnlyList<ReceivedMessage> Received
    {
        get { lock (_lock) return _received.ToArray(); }
    }

    /// <summary>The status code and reason of the last close frame a client sent, when one did.</summary>
    public (int Code, string Reason)? ClientClose { get; private set; }

    /// <summary>
    /// Waits for a client's close frame to reach the server. The server reads on its own threads, so this waits in
    /// real time (returning as soon as the frame is in), not in the frames of a virtual clock.
    /// </summary>
    public bool WaitForClientClose() => _closeSeen.Wait(TimeSpan.FromSeconds(30));

    internal void Record(ReceivedMessage message)
    {
        lock (_lock) _received.Add(message);
    }

    internal void RecordClose(int code, string reason)
    {
        ClientClose = (code, reason);
        _closeSeen.Set();
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path != Path || !context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        Interlocked.Increment(ref _connections);
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        var peer = new WebSocketPeer(this, socket, context, ended.Token);
        try { await Script(peer); }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ConnectionAbortedException) { }
    }

    /// <summary>Ends every connection at once and stops.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(limit.Token);
        await _app.DisposeAsync();
        _closeSeen.Dispose();
        _stopping.Dispose();
    }
}

/// <summary>The server's side of one connection, with the moves a test scripts.</summary>
public sealed class WebSocketPeer
{
    private readonly WebSocketTestServer _server;
    private readonly HttpContext _context;

    internal WebSocketPeer(WebSocketTestServer server, WebSocket socket, HttpContext context, CancellationToken ended)
    {
        _server = server;
        Socket = socket;
        _context = context;
        Aborted = ended;
    }

    public WebSocket Socket { get; }

    private CancellationToken Aborted { get; }

    public Task SendTextAsync(string text) =>
        Socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, Aborted);

    public Task SendBinaryAsync(byte[] bytes) => Socket.SendAsync(bytes, WebSocketMessageType.Binary, true, Aborted);

    /// <summary>One text message sent as one frame per part.</summary>
    public async Task SendFragmentsAsync(params string[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
            await Socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(parts[i]), WebSocketMessageType.Text, i == parts.Length - 1, Aborted);
    }

    /// <summary>Starts the close handshake with the code and reason, then reads until the client answers.</summary>
    public async Task CloseAsync(int code, string reason)
    {
        await Socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, Aborted);
        await ReadUntilClosedAsync(echo: false);
    }

    /// <summary>Drops the connection without a close frame.</summary>
    public void Abort() => _context.Abort();

    /// <summary>Sends every message back as it came, until the client closes.</summary>
    public Task EchoAsync() => ReadUntilClosedAsync(echo: true);

    /// <summary>Records what arrives (echoing it when asked) and answers the client's close.</summary>
    public async Task ReadUntilClosedAsync(bool echo = false)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (Socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            var result = await Socket.ReceiveAsync(buffer, Aborted);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                _server.RecordClose((int?)Socket.CloseStatus ?? 1005, Socket.CloseStatusDescription ?? "");
                if (Socket.State == WebSocketState.CloseReceived)
                    await Socket.CloseOutputAsync(Socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, Socket.CloseStatusDescription, Aborted);
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var bytes = message.ToArray();
            message.SetLength(0);
            _server.Record(new ReceivedMessage(result.MessageType, bytes));
            if (echo) await Socket.SendAsync(bytes, result.MessageType, true, Aborted);
        }
    }
}
