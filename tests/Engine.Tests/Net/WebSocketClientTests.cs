/*
 * Runs a web socket client against a local server and checks the order and thread of its events,
 * closing, the message limit, the handshake time limit and disposal. Open attaches Note to the
 * client's events and connects; Note keeps each event as text, and RunUntilEvent runs frames until
 * a text with a given prefix is there. Tests that need other settings, or a client that does not
 * connect, build their own. The assertions compare these texts, so a changed format in Open must
 * be changed there too.
 */
using System.Net.WebSockets;
using Engine.Headless;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebSocketClientTests : IAsyncLifetime
{
    private HeadlessRunner _runner = null!;
    private WebSocketTestServer _server = null!;
    /// <summary>
    /// xUnit makes a new instance for each test, so both lists start empty. Note adds to both, so
    /// equal indexes belong to the same event.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<int> _eventThreads = new();

    public async Task InitializeAsync()
    {
        _runner = new HeadlessRunner();
        _server = await WebSocketTestServer.StartAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Handlers are attached before Connect, so an event raised early is not missed. Without a url
    /// the client goes to the test server; max is its message limit in bytes.
    /// </summary>
    private WebSocketClient Open(string? url = null, int? max = null)
    {
        var client = new WebSocketClient(url ?? _server.Url, max);
        client.Opened += () => Note("open");
        // The payload is kept as hex, so the bytes 00 and FF of a binary message give "Binary
        // 00FF".
        client.MessageReceived += (bytes, kind) => Note($"{kind} {Convert.ToHexString(bytes)}");
        client.Failed += text => Note("error " + text);
        client.Closed += (code, reason) => Note($"close {code} {reason}");
        client.Connect();
        return client;
    }

    private void Note(string e)
    {
        _events.Add(e);
        // The id is taken inside the handler, so it is that of the thread which raised the event.
        _eventThreads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// The whole list is searched, so an event noted before the call also satisfies the wait. On
    /// failure the message shows all events so far.
    /// </summary>
    private void RunUntilEvent(string prefix) =>
        Assert.True(_runner.RunUntil(() => _events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal)), 30), string.Join(" | ", _events));

    [Fact]
    public void Sends_go_out_in_order_and_every_event_is_raised_on_the_main_thread()
    {
        using var client = Open();
        // No frame has run since Connect, so the client must accept messages before its open event
        // and keep their order.
        for (var i = 0; i < 20; i++) client.Send("m" + i);
        client.Send([0x00, 0xFF]);
        Assert.True(_runner.RunUntil(() => _events.Count(e => e.StartsWith("Text", StringComparison.Ordinal)) == 20 && _events.Any(e => e.StartsWith("Binary", StringComparison.Ordinal)), 30));

        // Read as UTF-8, the binary message gives \0 for 00 and the replacement character U+FFFD
        // for FF, a byte that is not valid there.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "m" + i).Append("\0\uFFFD"), _server.Received.Select(m => m.Text));
        Assert.Equal(WebSocketMessageType.Binary, _server.Received[^1].Kind);
        Assert.Equal("open", _events[0]);
        Assert.Equal(WebSocketReadyState.Open, client.State);
        Assert.All(_eventThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void A_close_asked_for_is_sent_after_the_queued_messages_and_answered()
    {
        using var client = Open();
        client.Send("last words");
        // Close follows Send with no frame between them, so the queued message must go out before
        // the close does.
        client.Close(4000, "done");
        RunUntilEvent("close");

        Assert.Equal("last words", Assert.Single(_server.Received).Text);
        Assert.Equal((4000, "done"), _server.ClientClose);
        Assert.Equal("close 4000 done", _events[^1]);
        Assert.Equal(WebSocketReadyState.Closed, client.State);
    }

    [Fact]
    public void The_message_limit_is_a_setting_of_the_client()
    {
        // 100 bytes lie exactly on the limit and are delivered; 101 are refused, so the limit
        // itself is still allowed.
        _server.Script = async peer =>
        {
            await peer.SendBinaryAsync(new byte[100]);
            await peer.SendBinaryAsync(new byte[101]);
            await peer.ReadUntilClosedAsync();
        };
        using var client = Open(max: 100);
        RunUntilEvent("close");

        Assert.Single(_events, e => e.StartsWith("Binary", StringComparison.Ordinal));
        Assert.Contains(_events, e => e.StartsWith("error", StringComparison.Ordinal) && e.Contains("over 100 bytes"));
        // 1009 is the protocol's code for a message that is too big. The client reports the error,
        // raises the close and also sends the code to the server.
        Assert.StartsWith("close 1009", _events[^1]);
        // The server takes in the close in its own time, so the test waits before it reads
        // ClientClose.
        Assert.True(_server.WaitForClientClose(), "the server saw no close");
        Assert.Equal(1009, _server.ClientClose?.Code);
    }

    [Fact]
    public void A_handshake_unanswered_within_its_time_limit_ends_in_an_error_and_a_close()
    {
        using var peer = new SilentPeer();
        var client = new WebSocketClient(peer.Url) { HandshakeTimeLimit = TimeSpan.FromSeconds(1) };
        client.Failed += text => Note("error " + text);
        client.Closed += (code, reason) => Note($"close {code} {reason}");
        client.Connect();
        // 0.9 s is just short of the limit of 1 s, so there must be no event yet.
        _runner.RunFor(0.9);
        Assert.Empty(_events);
        Assert.Equal(WebSocketReadyState.Connecting, client.State);

        RunUntilEvent("close");
        // 1006 is the protocol's code for a connection that ended without a close message. The
        // reason is empty, which leaves the space at the end of the text.
        Assert.Equal([$"error WebSocket to {peer.Url} could not connect: no answer to the handshake within 1 s", "close 1006 "], _events);
        Assert.Equal(WebSocketReadyState.Closed, client.State);
        Assert.Equal(1, peer.Accepted);
    }

    [Fact]
    public void Sending_on_a_closed_client_is_an_error_event_not_an_exception()
    {
        var client = new WebSocketClient(_server.Url);
        client.Failed += text => Note("error " + text);
        // The client is closed before it ever connects, so Send must neither throw nor open a
        // connection, and reports the lost message through Failed.
        client.Close();
        client.Send("lost");
        _runner.RunFrames(2);

        Assert.Contains("message not sent", Assert.Single(_events));
        Assert.Equal(0, _server.Connections);
    }

    [Fact]
    public void A_disposed_client_raises_nothing_more_and_drops_the_connection()
    {
        var client = Open();
        RunUntilEvent("open");
        client.Send("x");
        client.Dispose();
        // Waiting for the pending work to end, then running more frames, gives a late close or
        // answer to "x" the chance to show up in the list.
        Assert.True(_runner.RunUntil(() => _runner.Loop.PendingIo == 0, 30));
        _runner.RunFrames(5);

        Assert.Equal(["open"], _events);
    }
}
