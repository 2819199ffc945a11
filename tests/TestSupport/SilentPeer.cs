/*
 * Accepts TCP connections in a background loop started by the constructor and holds each socket
 * open, unread and unanswered, until Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A TCP peer on 127.0.0.1 that accepts every connection and never says a word.</summary>
public sealed class SilentPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _held = new();
    private int _accepted;

    public SilentPeer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>A WebSocket URL of the peer.</summary>
    public string Url => $"ws://127.0.0.1:{Port}/ws";

    public int Accepted => Volatile.Read(ref _accepted);

    private async Task AcceptAsync()
    {
        // Disposing the listener makes the pending accept throw; the catch turns that into the
        // loop's normal end.
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptSocketAsync().ConfigureAwait(false);
                // Held before it is counted: once Accepted reads 1, one socket is already in the
                // list.
                lock (_held) _held.Add(socket);
                Interlocked.Increment(ref _accepted);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_held)
            foreach (var socket in _held) socket.Dispose();
    }
}
