using System.Net;

namespace Brackenfall.Engine.Tests.Network;

/// <summary>
/// An in-memory HTTP stack serving one generated body: the full body, a 404, a body cut short
/// (announced at full length), or one that stalls or waits for a signal after a number of bytes.
/// The body is made as it is read, so serving a large file costs no memory.
/// </summary>
internal sealed class ServedBody(long length, Func<long, byte> byteAt) : HttpMessageHandler
{
    public long Length => length;
    public byte ByteAt(long i) => byteAt(i);

    public HttpStatusCode Status { get; init; } = HttpStatusCode.OK;

    /// <summary>Whether the answer states the body's length (false: a body of unknown length, as when chunked).</summary>
    public bool Announced { get; init; } = true;

    /// <summary>Bytes sent before the body ends early (the announced length stays the full one).</summary>
    public long? CutAt { get; init; }

    /// <summary>Bytes sent before the body goes silent for good.</summary>
    public long? StallAt { get; init; }

    /// <summary>Set when the body has sent <see cref="StallAt"/> bytes.</summary>
    public TaskCompletionSource Stalled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Status != HttpStatusCode.OK) return Task.FromResult(new HttpResponseMessage(Status) { RequestMessage = request });
        var content = new StreamContent(new Body(this));
        content.Headers.ContentLength = Announced ? length : null;
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request });
    }

    private sealed class Body(ServedBody served) : Stream
    {
        private long _position;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (served.StallAt is { } stall && _position >= stall)
            {
                served.Stalled.TrySetResult();
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }
            var end = Math.Min(Math.Min(served.Length, served.CutAt ?? long.MaxValue), served.StallAt ?? long.MaxValue);
            var n = (int)Math.Min(buffer.Length, end - _position);
            var span = buffer.Span;
            for (var i = 0; i < n; i++) span[i] = served.ByteAt(_position + i);
            _position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
