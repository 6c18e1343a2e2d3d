using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.BackendLoad;

/// <summary>
/// One simulated player on its own WebSocket: hello, a device sign-in, then requests one after
/// another, each timed from send to reply.
/// </summary>
internal sealed class LoadClient(Uri endpoint, IPAddress source) : IAsyncDisposable
{
    private WebSocketFrameChannel? _channel;
    private long _nextId;

    /// <summary>Connects from <paramref name="source"/> (a loopback address of its own, since sign-ins are limited per address).</summary>
    public async Task ConnectAsync(CancellationToken ct)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        var socket = new ClientWebSocket();
        socket.Options.AddSubProtocol("bf.v1");
        await socket.ConnectAsync(endpoint, new HttpMessageInvoker(handler), ct).ConfigureAwait(false);
        _channel = new WebSocketFrameChannel(socket, FrameLimits.MaxReplyBytes);
        await _channel.WriteFrameAsync(FrameCodec.Encode(new HelloFrame(GameVersion.Protocol, GameVersion.Client, 1, "PC", "desktop", "en")), ct).ConfigureAwait(false);
        if (FrameCodec.DecodeFromService(await _channel.ReadFrameAsync(ct).ConfigureAwait(false) ?? "") is not WelcomeFrame)
            throw new InvalidOperationException("no welcome");
    }

    /// <summary>Sends one request and waits for its reply; the time it took and whether it failed.</summary>
    public async Task<(TimeSpan Took, string? Error)> CallAsync(string op, string? code, BackendData attrs, bool durable, CancellationToken ct)
    {
        long id = ++_nextId;
        string? key = durable ? Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_') : null;
        var started = Stopwatch.GetTimestamp();
        await _channel!.WriteFrameAsync(FrameCodec.Encode(new RequestFrame(id, op, code, attrs, durable, key)), ct).ConfigureAwait(false);
        while (true)
        {
            var text = await _channel.ReadFrameAsync(ct).ConfigureAwait(false) ?? throw new IOException("the server closed the connection");
            if (FrameCodec.DecodeFromService(text) is ReplyFrame reply && reply.Id == id)
                return (Stopwatch.GetElapsedTime(started), reply.Error ? reply.Errors.GetString("code") ?? "error" : null);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_channel != null) await _channel.DisposeAsync().ConfigureAwait(false);
    }
}
