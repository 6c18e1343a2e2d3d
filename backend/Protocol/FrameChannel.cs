/*
 * Carries whole frame texts between two parties, either in memory or over a WebSocket, behind one
 * interface. FramePipe crosses two bounded channels so that what one end writes the other reads;
 * WebSocketFrameChannel gathers message fragments into one text and sends one message at a time.
 * In both, a closed connection ends reads with null and silently drops writes, so callers learn of
 * a loss from the reading side.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Brackenfall.Backend.Protocol;

/// <summary>A duplex of frame texts. <see cref="ReadFrameAsync"/> answers null once the channel is closed.</summary>
public interface IFrameChannel : IAsyncDisposable
{
    ValueTask<string?> ReadFrameAsync(CancellationToken ct = default);

    ValueTask WriteFrameAsync(string frame, CancellationToken ct = default);

    /// <summary>Closes both directions; the other end reads null.</summary>
    ValueTask CloseAsync();
}

/// <summary>Two bounded in-memory channels carrying frame text: the transport of an embedded service.</summary>
public static class FramePipe
{
    /// <summary>
    /// Counted in frames for each direction; when 1024 wait unread, the next write waits for room
    /// instead of dropping a frame.
    /// </summary>
    public const int Capacity = 1024;

    public static (IFrameChannel A, IFrameChannel B) Create()
    {
        // SingleReader is a promise to the channel: each end must have at most one read running at
        // a time. Writers carry no such limit.
        var aToB = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity) { SingleReader = true });
        var bToA = Channel.CreateBounded<string>(new BoundedChannelOptions(Capacity) { SingleReader = true });
        var a = new End(bToA.Reader, aToB.Writer);
        var b = new End(aToB.Reader, bToA.Writer);
        // Each end needs the other to close it, so the link is made once both exist.
        a.Peer = b;
        b.Peer = a;
        return (a, b);
    }

    private sealed class End(ChannelReader<string> reader, ChannelWriter<string> writer) : IFrameChannel
    {
        public End? Peer;

        private ChannelWriter<string> Writer => writer;

        public async ValueTask<string?> ReadFrameAsync(CancellationToken ct = default)
        {
            try
            {
                // Frames queued before the close are still delivered; the exception comes only
                // when the completed channel is empty. Cancellation is not caught here and reaches
                // the caller, unlike in the WebSocket channel, which answers null.
                return await reader.ReadAsync(ct).ConfigureAwait(false);
            }
            catch (ChannelClosedException)
            {
                return null;
            }
        }

        public async ValueTask WriteFrameAsync(string frame, CancellationToken ct = default)
        {
            try
            {
                await writer.WriteAsync(frame, ct).ConfigureAwait(false);
            }
            catch (ChannelClosedException)
            {
                // The other end has gone: frames written now are lost, as on a dropped socket.
            }
        }

        public ValueTask CloseAsync()
        {
            writer.TryComplete();
            // Completing the peer's writer too ends this end's own reads. TryComplete makes a
            // repeated close harmless.
            Peer?.Writer.TryComplete();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync() => CloseAsync();
    }
}

/// <summary>One WebSocket text message per frame; used by the server and by the client.</summary>
public sealed class WebSocketFrameChannel(WebSocket socket, int maxIncomingBytes) : IFrameChannel
{
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so concurrent writers queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    public WebSocket Socket => socket;

    public async ValueTask<string?> ReadFrameAsync(CancellationToken ct = default)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                // The size is checked after each fragment, so at most one 16 KB buffer beyond the
                // limit is gathered. A message of exactly the limit passes.
                message.Write(buffer, 0, result.Count);
                // An oversize message is handed on cut short so the reader refuses it by size.
                if (message.Length > maxIncomingBytes) return new string('x', maxIncomingBytes + 1);
                if (result.EndOfMessage) break;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return null;
        }
        // Decoding waits for the whole message because a multi-byte character may be split between
        // two receives. The length is passed since the stream's buffer can be longer than its
        // content.
        return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
    }

    public async ValueTask WriteFrameAsync(string frame, CancellationToken ct = default)
    {
        // Stays outside the try so that a cancelled wait does not release a lock it never took;
        // that cancellation reaches the caller, while one during the send is swallowed.
        await _sendLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (socket.State != WebSocketState.Open) return;
            await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A dropped socket: the reader side sees the close.
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public async ValueTask CloseAsync()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends the close frame without waiting for the other side's answer, and gives up
                // after two seconds so a stalled peer cannot hold up disposal.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync().ConfigureAwait(false);
        socket.Dispose();
    }
}
