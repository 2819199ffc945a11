/*
 * Checks which events a Lua script gets for the things a WebSocket peer can do. InitializeAsync
 * starts a server and defines the Lua function handlers; Connect puts an adapter into the global
 * ws, attaches those handlers and opens the connection. They append texts to the Lua table ev and
 * note their thread in ThreadProbe, and tests compare the ordered list read through Events.
 * RunUntil runs frames until the awaited entries are there, and extra frames after it give
 * unwanted events time to show.
 */
using Engine.Net;
using Engine.Platform;
using Host.Tests.LuaHost;
using Lua.Binding;
using TestSupport;

namespace Host.Tests.Platform;

/// <summary>Records the thread each Lua handler ran on.</summary>
[LuaExport]
public static class ThreadProbe
{
    /// <summary>
    /// Static, so the list outlives a single test; InitializeAsync empties it before the handlers
    /// can run.
    /// </summary>
    public static List<int> Threads { get; } = new();
    public static void Hit() => Threads.Add(Environment.CurrentManagedThreadId);
}

/// <summary>The scripts drive WebSocketAdapter through the real binding against a real WebSocket server.</summary>
public sealed class WebSocketAdapterTests : LuaTestBase, IAsyncLifetime
{
    private WebSocketTestServer _server = null!;

    /// <summary>
    /// Payloads are listed as hex bytes, so zero bytes, invalid UTF-8 and the '|' used to join the
    /// list cannot spoil it. The error text goes to lastError instead of ev, which keeps the
    /// expected lists free of wording.
    /// </summary>
    private const string Handlers = """
        ev = {}
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        local function add(s) ev[#ev + 1] = s; ThreadProbe.Hit() end
        function handlers(ws, onOpen)
          ws.luaOnOpenHandle = function(e) add('open'); if onOpen then onOpen(ws) end end
          ws.luaOnMessageReceivedHandle = function(m) add(type(m) .. ' ' .. hex(m)) end
          ws.luaOnErrorHandle = function(e) add('error'); lastError = e.message end
          ws.luaOnClosedHandle = function(e) add('close ' .. e.code .. ' ' .. e.reason) end
        end
        """;

    public async Task InitializeAsync()
    {
        _server = await WebSocketTestServer.StartAsync();
        ThreadProbe.Threads.Clear();
        Run(Handlers);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// An empty table joins to an empty text, and RemoveEmptyEntries turns that into an empty array
    /// instead of one blank event. A close reason with '|' in it would be split in two.
    /// </summary>
    private string[] Events => Eval<string>("table.concat(ev, '|')").Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// On a timeout the assertion prints the events seen so far, which usually tells which step is
    /// missing.
    /// </summary>
    private void RunUntil(Func<string[], bool> done) =>
        Assert.True(Runner.RunUntil(() => done(Events), 30), string.Join(" | ", Events));

    /// <summary>
    /// The url is pasted between single quotes and onOpen as Lua source, so neither may break the
    /// script text. ws is a global so that later chunks can use it, and after is set only if
    /// Connect came back without an error.
    /// </summary>
    private void Connect(string url, string onOpen = "nil") =>
        Run($"ws = WebSocketAdapter.New(); handlers(ws, {onOpen}); ws:Create('{url}'); ws:Connect(); after = true");

    /// <summary>
    /// Three fragments must arrive as one message. The limit is 64 bytes, so the 65 sent in
    /// "oversized" are one too many. An aborted connection has no close frame and gives code 1006
    /// with an empty reason, hence the space at the end of that entry.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "echo", "function(ws) ws:SendMessage('你好') end", ["open", "string E4BDA0E5A5BD"] },
        { "binary", "nil", ["open", "string 00FF41"] },
        { "fragments", "nil", ["open", "string " + Convert.ToHexString("一二三"u8)] },
        { "oversized", "nil", ["open", "error", "close 1009 message over 64 bytes"] },
        { "close", "nil", ["open", "close 4001 bye"] },
        { "abort", "nil", ["open", "error", "close 1006 "] },
    };

    /// <summary>
    /// Peers that send something then read until the client closes, so the server's end of the
    /// script does not add a close of its own to the events under test.
    /// </summary>
    private static Func<WebSocketPeer, Task> Script(string name) => name switch
    {
        "echo" => peer => peer.EchoAsync(),
        "binary" => async peer => { await peer.SendBinaryAsync([0x00, 0xFF, 0x41]); await peer.ReadUntilClosedAsync(); }
        ,
        "fragments" => async peer => { await peer.SendFragmentsAsync("一", "二", "三"); await peer.ReadUntilClosedAsync(); }
        ,
        "oversized" => async peer => { await peer.SendBinaryAsync(new byte[65]); await peer.ReadUntilClosedAsync(); }
        ,
        "close" => peer => peer.CloseAsync(4001, "bye"),
        "abort" => async peer => { await Task.Yield(); peer.Abort(); }
        ,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lua_sees_what_the_server_does(string script, string onOpen, string[] expected)
    {
        // Set before Connect, so that the client made there works with this limit.
        WebSocketClient.DefaultMaxMessageBytes = 64;
        _server.Script = Script(script);
        Connect(_server.Url, onOpen);
        RunUntil(e => e.Length >= expected.Length);
        // RunUntil stops as soon as enough events are there; these frames let a surplus one
        // arrive, which the exact comparison would then catch.
        Runner.RunFrames(10);

        Assert.Equal(expected, Events);
        Assert.All(ThreadProbe.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        if (script == "echo") Assert.Equal("你好", Assert.Single(_server.Received).Text);
    }

    [Fact]
    public void After_a_close_by_the_peer_ReConnect_does_nothing_until_Close_and_a_message_sent_meanwhile_is_logged_as_not_sent()
    {
        _server.Script = peer => peer.CloseAsync(4001, "bye");
        Connect(_server.Url);
        RunUntil(e => e.Contains("close 4001 bye"));

        // The adapter still holds the client that the peer closed, so ReConnect opens nothing and
        // the server's count stays at 1.
        Run("ws:ReConnect()");
        Runner.RunFrames(20);
        Assert.Equal(1, _server.Connections);

        // The script is swapped first, because the next connection would otherwise be closed with
        // 4001 again. Close also clears ws.url, so the url has to be set anew before ReConnect.
        _server.Script = peer => peer.EchoAsync();
        // The refusal arrives after Close has released the client, which no longer tells the scripts.
        Run($"ws:SendMessage('late'); ws:Close(); assert(ws.url == nil); ws.url = '{_server.Url}'; ws:ReConnect()");
        RunUntil(e => e.Count(x => x == "open") == 2);
        Assert.Equal(2, _server.Connections);
        Assert.Equal(["open", "close 4001 bye", "open"], Events);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.EndsWith("is Closed: message not sent.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peer_that_never_answers_the_handshake_gives_an_error_and_a_close_after_10_s_and_a_fresh_attempt_can_follow()
    {
        using var silent = new SilentPeer();
        Connect(silent.Url);
        // Stops just short of the 10 s limit, to show that the attempt is not given up early.
        Runner.RunFor(9.9);
        Assert.Empty(Events);

        RunUntil(e => e.Contains("close 1006 "));
        Assert.Equal(["error", "close 1006 "], Events);
        Assert.Contains("no answer to the handshake within 10 s", Eval<string>("lastError"));

        // As after any failure, the failed client stays until Close; then ReConnect connects afresh.
        Run("ws:ReConnect()");
        // The frames give a wrongly started second attempt the time to reach the silent peer,
        // whose count must stay at 1.
        Runner.RunFrames(5);
        Assert.Equal(1, silent.Accepted);
        Run($"ws:Close(); ws.url = '{_server.Url}'; ws:ReConnect()");
        RunUntil(e => e.Contains("open"));
        Assert.Equal(1, _server.Connections);
    }

    [Fact]
    public void Nothing_listening_is_an_error_event_and_the_script_goes_on()
    {
        Connect("ws://127.0.0.1:1/ws");
        // The refused connection must not stop the chunk: after follows Connect in the same
        // script, so true means that the call returned normally.
        Assert.True(Eval<bool>("after"));
        RunUntil(e => e.Contains("close 1006 "));

        Assert.Equal(["error", "close 1006 "], Events);
        Assert.Contains("127.0.0.1:1", Eval<string>("lastError"));
    }

    /// <summary>
    /// Only the error entry is awaited; whether a close follows it is not checked here.
    /// </summary>
    [Fact]
    public void A_bad_url_is_an_error_event_not_an_exception()
    {
        Connect("not a url");
        RunUntil(e => e.Contains("error"));
        Assert.Contains("not a url", Eval<string>("lastError"));
    }

    [Fact]
    public void Sending_without_a_client_sends_nothing_and_logs()
    {
        Run("ws = WebSocketAdapter.New(); handlers(ws); ws:SendMessage('early'); ws:SendBytes('early')");
        Connect(_server.Url);
        RunUntil(e => e.Contains("open"));
        Run("ws:Close(); ws:SendMessage('late'); ws:Close()");
        Runner.RunFrames(20);

        Assert.Empty(_server.Received);
        // Two sends before Create and one after Close make three refusals. The second Close finds
        // no client but still logs its start, which gives two such lines.
        Assert.Equal(3, Logged.Count(l => l.Message.Contains("the connection is down, the message was not sent")));
        Assert.Equal(2, Logged.Count(l => l.Message == "WebSocketAdapter Close start"));
        // No close entry appears, because a connection ended by the script's own Close does not
        // report back to its handlers.
        Assert.Equal(["open"], Events);
        Assert.True(_server.WaitForClientClose(), "the server saw no close");
        Assert.Equal(1000, _server.ClientClose?.Code);
    }

    [Fact]
    public void Create_twice_leaves_one_connection_and_the_old_one_raises_nothing()
    {
        Connect(_server.Url);
        RunUntil(e => e.Contains("open"));
        // The second Create replaces a client that is still open. The server must see that one
        // closed with 1000, while the handlers hear nothing of it.
        Run($"ws:Create('{_server.Url}'); ws:Connect()");
        RunUntil(e => e.Count(x => x == "open") == 2);
        Runner.RunFrames(20);

        Assert.Equal(2, _server.Connections);
        Assert.True(_server.WaitForClientClose(), "the server saw no close");
        Assert.Equal(1000, _server.ClientClose?.Code);
        Run("ws:SendMessage('once')");
        // The handlers belong to the adapter and not to one client, so the echo over the second
        // connection reaches them without being set again.
        RunUntil(e => e.Length == 3); // the echo has come back
        Assert.Single(_server.Received);
        Assert.Equal(["open", "open", "string 6F6E6365"], Events);
    }

    [Fact]
    public void A_handler_error_is_logged_and_later_events_still_arrive()
    {
        // The open handler is replaced after handlers(ws) has set it, so opening adds no entry and
        // the first one in ev is the message "a", hex 61.
        Run("ws = WebSocketAdapter.New(); handlers(ws); ws.luaOnOpenHandle = function() error('handler broke') end");
        _server.Script = async peer => { await peer.SendTextAsync("a"); await peer.ReadUntilClosedAsync(); };
        Run($"ws:Create('{_server.Url}'); ws:Connect()");
        RunUntil(e => e.Length == 1);

        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("handler broke"));
        Assert.Equal(["string 61"], Events);
    }

    [Fact]
    public void Disposing_the_Lua_state_closes_the_socket_and_calls_nothing()
    {
        _server.Script = async peer => await peer.ReadUntilClosedAsync();
        Connect(_server.Url);
        RunUntil(e => e.Contains("open"));
        // After the state is disposed ev can no longer be read, so the number of probe hits stands
        // in for the event list.
        var threadsBefore = ThreadProbe.Threads.Count;

        Lua.Dispose();
        Assert.True(_server.WaitForClientClose());
        Runner.RunFrames(20);

        Assert.True(_server.WaitForClientClose(), "the server saw no close");
        // Disposal closes with 1001, where the script's own Close gives 1000, so the code tells
        // the two ways apart.
        Assert.Equal(1001, _server.ClientClose?.Code);
        Assert.Equal(threadsBefore, ThreadProbe.Threads.Count);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception);
    }
}
