using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

/// <summary>A transport that hands out the datagrams put in it and only counts what is sent: the relay's work without a socket.</summary>
internal sealed class BenchTransport : INetTransport
{
    private readonly Queue<(int Source, byte[] Bytes, int Length)> _inbox = new();

    public int Address => 255;

    public int MaxDatagramSize => NetProtocol.MaxMessageSize;

    public long Sent { get; private set; }

    public void Put(int source, byte[] bytes, int length) => _inbox.Enqueue((source, bytes, length));

    public void Send(int destination, ReadOnlySpan<byte> datagram) => Sent++;

    public bool TryReceive(Span<byte> buffer, out int source, out int length)
    {
        if (!_inbox.TryDequeue(out var item))
        {
            source = -1;
            length = 0;
            return false;
        }
        source = item.Source;
        length = item.Length;
        item.Bytes.AsSpan(0, length).CopyTo(buffer);
        return true;
    }
}
