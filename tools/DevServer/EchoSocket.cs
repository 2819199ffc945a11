/*
 * Accepts a WebSocket upgrade and returns each complete message to its sender with the same type,
 * looping until the peer closes, a message grows past the limit or the connection fails. Fragments
 * are gathered in one stream that is reused from message to message.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>A WebSocket endpoint that sends every message back as it came, for the scripts' WebSocket demo.</summary>
public static class EchoSocket
{
    public const string Path = "/ws/echo";
    private const int MaxMessageBytes = 1 << 20;

    public static async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        var aborted = context.RequestAborted;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, aborted);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, socket.CloseStatusDescription, aborted);
                    return;
                }
                // Checked before the fragment is stored, so the stream never holds more than 1 <<
                // 20 = 1,048,576 bytes; a message of exactly that size still passes.
                if (message.Length + result.Count > MaxMessageBytes)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", aborted);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                await socket.SendAsync(message.ToArray(), result.MessageType, true, aborted);
                // Without this reset the next echo would begin with the message just sent.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }
}
