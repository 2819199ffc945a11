using System.Net.WebSockets;
using Engine.Net;
using Engine.Platform;
using Lua.Binding;
using Lua.Core;
using Lua.References;

namespace Host.Platform.WebSocket;

/// <summary>
/// One WebSocket connection for the scripts: they make an adapter, set its four handlers and drive it. Events
/// arrive on the main thread; the open, error and close events reach Lua as tables ({ url }, { message },
/// { code, reason }), a message as its raw bytes. There is no automatic reconnect. When the Lua state that
/// holds the handlers is disposed, the adapter releases its client, so nothing calls into the closed state.
/// </summary>
[LuaExport]
public sealed class WebSocketAdapter
{
    /// <summary>The close code sent when the scripts' state goes away with the connection open.</summary>
    private const int GoingAway = (int)WebSocketCloseStatus.EndpointUnavailable;

    public string? url;

    /// <summary>The current connection, or none.</summary>
    public WebSocketClient? webSocket;

    private LuaFunction? _onOpen, _onMessage, _onError, _onClosed;
    private LuaState? _watched;

    public LuaFunction? luaOnOpenHandle { get => _onOpen; set => _onOpen = Watch(value); }
    public LuaFunction? luaOnMessageReceivedHandle { get => _onMessage; set => _onMessage = Watch(value); }
    public LuaFunction? luaOnErrorHandle { get => _onError; set => _onError = Watch(value); }
    public LuaFunction? luaOnClosedHandle { get => _onClosed; set => _onClosed = Watch(value); }

    private static void Log(string text) => EngineLog.Log("WebSocketAdapter " + text);

    /// <summary>Stores the URL and makes a new client for it; a client held before is released first.</summary>
    public void Create(string url)
    {
        if (webSocket is not null) Release();
        this.url = url;
        var client = new WebSocketClient(url ?? "");
        client.Opened += OnOpen;
        client.MessageReceived += OnMessage;
        client.Failed += OnError;
        client.Closed += OnClosed;
        webSocket = client;
    }

    public void Connect()
    {
        Log("Connect start: " + url);
        if (webSocket is null)
        {
            Log("Connect: no connection was created.");
            return;
        }
        webSocket.Connect();
    }

    /// <summary>Connects anew with the stored URL, only when no client is held (not even a failed one).</summary>
    public void ReConnect()
    {
        Log("ReConnect start: " + url);
        if (webSocket is not null) return;
        Create(url ?? "");
        Connect();
    }

    /// <summary>Starts closing the client and releases it: its close no longer reaches the scripts.</summary>
    public void Close()
    {
        Log("Close start");
        if (webSocket is null) return;
        Release();
    }

    public void SendMessage(string cmd)
    {
        if (webSocket is null)
        {
            Log("SendMessage: the connection is down, the message was not sent.");
            return;
        }
        webSocket.Send(cmd ?? "");
    }

    public void SendBytes(byte[] bytes)
    {
        if (webSocket is null)
        {
            Log("SendBytes: the connection is down, the message was not sent.");
            return;
        }
        webSocket.Send(bytes ?? []);
    }

    private void Release(int code = (int)WebSocketCloseStatus.NormalClosure)
    {
        url = null;
        var client = webSocket;
        webSocket = null;
        if (client is null) return;
        client.Opened -= OnOpen;
        client.MessageReceived -= OnMessage;
        client.Failed -= OnError;
        client.Closed -= OnClosed;
        client.CloseThenDispose(code);
    }

    private void OnOpen()
    {
        Log("connection established: " + url);
        Call(_onOpen, new Dictionary<string, object?> { ["url"] = url });
    }

    private void OnMessage(byte[] bytes, WebSocketMessageKind kind)
    {
        if (Callable(_onMessage)) _onMessage!.Call(bytes);
    }

    private void OnError(string message)
    {
        Log("error: " + message);
        Call(_onError, new Dictionary<string, object?> { ["message"] = message });
    }

    private void OnClosed(int code, string reason)
    {
        Log($"closed: {CloseStatusName(code)} ({code}) {reason}");
        Call(_onClosed, new Dictionary<string, object?> { ["code"] = code, ["reason"] = reason });
    }

    internal static string CloseStatusName(int code) => code switch
    {
        WebSocketClient.AbnormalClosure => "AbnormalClosure",
        1005 => "NoStatusReceived",
        _ when Enum.IsDefined(typeof(WebSocketCloseStatus), code) => ((WebSocketCloseStatus)code).ToString(),
        _ => code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static bool Callable(LuaFunction? f) => f is { IsAlive: true };

    /// <summary>Calls the handler with the event as a Lua table of its fields.</summary>
    private static void Call(LuaFunction? handler, Dictionary<string, object?> fields)
    {
        if (!Callable(handler) || handler!.State is not { } state) return;
        using var table = state.NewTable();
        foreach (var (key, value) in fields) table.Set(key, value);
        handler.Call(table);
    }

    /// <summary>Follows the state of the scripts' handlers: when it is disposed, the client goes with it.</summary>
    private LuaFunction? Watch(LuaFunction? handler)
    {
        if (handler?.State is { } state && !ReferenceEquals(state, _watched))
        {
            if (_watched is { } old) old.Disposing -= OnStateDisposing;
            _watched = state;
            state.Disposing += OnStateDisposing;
        }
        return handler;
    }

    private void OnStateDisposing(LuaState state)
    {
        if (!ReferenceEquals(state, _watched)) return;
        _watched = null;
        _onOpen = _onMessage = _onError = _onClosed = null;
        if (webSocket is not null) Release(GoingAway);
    }
}
