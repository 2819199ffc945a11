using System.Net.WebSockets;
using System.Threading.Channels;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Net;

public enum WebSocketReadyState { New, Connecting, Open, Closing, Closed }

public enum WebSocketMessageKind { Text, Binary }

/// <summary>
/// One WebSocket connection. Connecting, receiving and sending run in the background; every event is raised on
/// the main thread through the frame loop's post queue, in the order things happened. Received fragments are
/// joined into whole messages of at most <see cref="MaxMessageBytes"/>; a longer one is an error and closes the
/// connection with 1009. Sends are queued and go out one at a time, in order. A connection that ends without a
/// close frame reports 1006, and so does a handshake that the peer has not answered within
/// <see cref="HandshakeTimeLimit"/> of the frame loop's real time. After <see cref="Dispose"/> nothing more is raised.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>The largest message a new client accepts, in bytes.</summary>
    public static int DefaultMaxMessageBytes { get; set; } = 1 << 20;

    /// <summary>How long a new client waits for the peer to answer its handshake.</summary>
    public static TimeSpan DefaultHandshakeTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    static WebSocketClient() => StaticDefaults.ResetWithEachLoop(typeof(WebSocketClient));

    /// <summary>
    /// Reported locally for a connection that failed or dropped; the protocol does not allow this
    /// code in a close frame.
    /// </summary>
    public const int AbnormalClosure = 1006;

    private readonly GameLoop _loop;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    // The tokens, taken once: the loops still read them after Dispose has released their sources.
    private readonly CancellationToken _stopToken, _handshakeToken;
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private volatile WebSocketReadyState _state = WebSocketReadyState.New;
    private volatile bool _disposed;
    private int _closeReported;
    private volatile bool _disposeWhenDone;
    private readonly CancellationTokenSource _handshake = new();
    private volatile bool _handshaking, _handshakeTimedOut;
    private double _handshakeDeadline;

    public WebSocketClient(string url, int? maxMessageBytes = null)
    {
        Url = url;
        MaxMessageBytes = maxMessageBytes ?? DefaultMaxMessageBytes;
        ArgumentOutOfRangeException.ThrowIfLessThan(MaxMessageBytes, 1, nameof(maxMessageBytes));
        _loop = GameLoop.Current;
        _stopToken = _stop.Token;
        _handshakeToken = _handshake.Token;
    }

    public string Url { get; }
    public int MaxMessageBytes { get; }
    public TimeSpan HandshakeTimeLimit { get; set; } = DefaultHandshakeTimeLimit;
    public WebSocketReadyState State => _state;

    public event Action? Opened;
    /// <summary>A whole message: its bytes (texts as UTF-8) and its kind.</summary>
    public event Action<byte[], WebSocketMessageKind>? MessageReceived;
    public event Action<string>? Failed;
    /// <summary>The close status code and reason; 1006 and an empty reason when the connection dropped.</summary>
    public event Action<int, string>? Closed;

    /// <summary>Starts connecting; a client connects once.</summary>
    public void Connect()
    {
        if (_disposed) return;
        if (_state != WebSocketReadyState.New)
        {
            Raise(() => Failed?.Invoke($"WebSocket to {Url}: already {_state}, a client connects once."));
            return;
        }
        _state = WebSocketReadyState.Connecting;
        _handshaking = true;
        _handshakeDeadline = Time.RealtimeSinceStartupAsDouble + HandshakeTimeLimit.TotalSeconds;
        _loop.BeforeRender += CheckHandshake;
        _loop.IoStarted();
        _ = Task.Run(RunAsync);
    }

    private void CheckHandshake()
    {
        if (_handshaking && !_disposed && Time.RealtimeSinceStartupAsDouble < _handshakeDeadline) return;
        _loop.BeforeRender -= CheckHandshake;
        if (!_handshaking || _disposed) return;
        _handshakeTimedOut = true;
        _handshake.Cancel();
    }

    public void Send(string text) => Enqueue(new Outgoing(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, 0, null));

    /// <summary>
    /// The copy lets the caller reuse its array while the message waits in the queue.
    /// </summary>
    public void Send(byte[] bytes) => Enqueue(new Outgoing(bytes.ToArray(), WebSocketMessageType.Binary, 0, null));

    /// <summary>Sends the close frame after what is queued; the peer's answer raises <see cref="Closed"/>.</summary>
    public void Close(int code = (int)WebSocketCloseStatus.NormalClosure, string reason = "")
    {
        if (_disposed) return;
        switch (_state)
        {
            case WebSocketReadyState.New:
                // Nothing was started, so no event is raised; a later Connect is refused, since
                // the state is no longer New.
                _state = WebSocketReadyState.Closed;
                return;
            case WebSocketReadyState.Connecting or WebSocketReadyState.Open:
                // From here Enqueue refuses messages, so nothing is queued behind the close frame.
                // During connecting, the frame waits in the channel until the send loop starts.
                _state = WebSocketReadyState.Closing;
                _outgoing.Writer.TryWrite(new Outgoing([], WebSocketMessageType.Close, code, reason));
                return;
        }
    }

    /// <summary>
    /// Closes as <see cref="Close"/> does and disposes the client once the peer answered, the connection dropped
    /// or <paramref name="grace"/> (5 s by default) passed; at once when it never connected or has closed.
    /// </summary>
    public void CloseThenDispose(int code = (int)WebSocketCloseStatus.NormalClosure, string reason = "", TimeSpan? grace = null)
    {
        if (_disposed) return;
        if (_state is not (WebSocketReadyState.Connecting or WebSocketReadyState.Open or WebSocketReadyState.Closing))
        {
            Dispose();
            return;
        }
        // Set before closing, so a connection that ends right away still finds it in RunAsync's
        // finally block.
        _disposeWhenDone = true;
        Close(code, reason);
        // When the grace runs out, the token cancels the pending receive or connect, and RunAsync
        // ends and disposes the client. If Close was called earlier, this call adds just the time
        // limit and the disposal.
        _stop.CancelAfter(grace ?? TimeSpan.FromSeconds(5));
    }

    private void Enqueue(Outgoing message)
    {
        if (_disposed) return;
        if (_state is WebSocketReadyState.Connecting or WebSocketReadyState.Open && _outgoing.Writer.TryWrite(message)) return;
        var refusal = $"WebSocket to {Url} is {_state}: message not sent.";
        // Raised a frame later: when by then nobody listens (the client was released meanwhile), it is logged instead.
        _loop.Post(() =>
        {
            if (!_disposed && Failed is { } failed) failed(refusal);
            else EngineLog.LogWarning(refusal);
        });
    }

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            {
                Fail($"Malformed or unsupported WebSocket URL: {Url}");
                return;
            }
            try
            {
                using var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stopToken, _handshakeToken);
                await _socket.ConnectAsync(uri, connecting.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_handshakeTimedOut && !_stop.IsCancellationRequested)
            {
                Fail($"WebSocket to {Url} could not connect: no answer to the handshake within {HandshakeTimeLimit.TotalSeconds:0.###} s");
                return;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or ArgumentException)
            {
                Fail($"WebSocket to {Url} could not connect: {Describe(e)}");
                return;
            }
            finally { _handshaking = false; }
            if (_state == WebSocketReadyState.Connecting) _state = WebSocketReadyState.Open;
            Raise(() => Opened?.Invoke());
            _ = Task.Run(SendLoopAsync);
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
        catch (Exception e)
        {
            if (!_disposed) Fail($"WebSocket to {Url}: {Describe(e)}");
        }
        finally
        {
            _state = WebSocketReadyState.Closed;
            _outgoing.Writer.TryComplete();
            _loop.IoEnded();
            if (_disposeWhenDone) Dispose();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, _stopToken).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                var code = (int?)_socket.CloseStatus ?? (int)WebSocketCloseStatus.Empty;
                var reason = _socket.CloseStatusDescription ?? "";
                if (_socket.State == WebSocketState.CloseReceived)
                {
                    try { await _socket.CloseOutputAsync((WebSocketCloseStatus)code, reason, _stopToken).ConfigureAwait(false); }
                    catch (Exception e) when (e is WebSocketException or IOException) { }
                }
                ReportClosed(code, reason);
                return;
            }
            if (message.Length + result.Count > MaxMessageBytes)
            {
                var reason = $"message over {MaxMessageBytes} bytes";
                Raise(() => Failed?.Invoke($"WebSocket to {Url}: a {reason}; closing."));
                try
                {
                    using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stopToken);
                    limit.CancelAfter(TimeSpan.FromSeconds(5));
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, reason, limit.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
                ReportClosed((int)WebSocketCloseStatus.MessageTooBig, reason);
                _socket.Abort();
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var bytes = message.ToArray();
            var kind = result.MessageType == WebSocketMessageType.Text ? WebSocketMessageKind.Text : WebSocketMessageKind.Binary;
            message.SetLength(0);
            Raise(() => MessageReceived?.Invoke(bytes, kind));
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var message in _outgoing.Reader.ReadAllAsync(_stopToken).ConfigureAwait(false))
            {
                try
                {
                    if (message.Type == WebSocketMessageType.Close)
                    {
                        await _socket.CloseOutputAsync((WebSocketCloseStatus)message.Code, message.Reason, _stopToken).ConfigureAwait(false);
                        return;
                    }
                    await _socket.SendAsync(message.Bytes, message.Type, endOfMessage: true, _stopToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !_stop.IsCancellationRequested)
                {
                    if (!_disposed) Raise(() => Failed?.Invoke($"WebSocket to {Url}: send failed: {Describe(e)}"));
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
    }

    private void Fail(string text)
    {
        Raise(() => Failed?.Invoke(text));
        ReportClosed(AbnormalClosure, "");
    }

    private void ReportClosed(int code, string reason)
    {
        _state = WebSocketReadyState.Closed;
        // Several paths can lead here, but the first one wins and its code and reason are the ones
        // delivered.
        if (Interlocked.Exchange(ref _closeReported, 1) == 0) Raise(() => Closed?.Invoke(code, reason));
    }

    private void Raise(Action raise) => _loop.Post(() =>
    {
        // Tested when the posted action runs, not when it is posted, so events still queued at
        // Dispose are dropped.
        if (!_disposed) raise();
    });

    private static string Describe(Exception e) => e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;

    /// <summary>Ends the connection at once (no close frame) and raises nothing more.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _state = WebSocketReadyState.Closed;
        _outgoing.Writer.TryComplete();
        _stop.Cancel();
        _socket.Abort();
        _socket.Dispose();
        _stop.Dispose();
        _handshake.Dispose();
    }

    /// <summary>
    /// Code and Reason matter for close frames; messages carry 0 and null there.
    /// </summary>
    private readonly record struct Outgoing(byte[] Bytes, WebSocketMessageType Type, int Code, string? Reason);
}
