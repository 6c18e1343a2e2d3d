/*
 * Connects a client WebSocket and hands it to a frame channel capped at the protocol's reply
 * limit.
 */
using System.Net.WebSockets;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Game.Online.Backend;

/// <summary>The network transport: one WebSocket text message per frame, sub-protocol "bf.v1".</summary>
public static class WebSocketTransport
{
    public const string SubProtocol = "bf.v1";

    public static async Task<IFrameChannel> ConnectAsync(Uri endpoint, CancellationToken ct = default)
    {
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol(SubProtocol);
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        try
        {
            await socket.ConnectAsync(endpoint, ct).ConfigureAwait(false);
        }
        catch
        {
            // A failed or cancelled connect returns no channel, so the caller would have nothing
            // through which to release the socket.
            socket.Dispose();
            throw;
        }
        return new WebSocketFrameChannel(socket, FrameLimits.MaxReplyBytes);
    }
}
