using LiteNetLib;

namespace Brackenfall.Lockstep.Netcode.Udp;

/// <summary>
/// A netcode endpoint over UDP (a LiteNetLib connection per remote member): what the session or
/// the relay sends goes out on the unreliable sequenced channel, framed with the receiver's
/// session token; what arrives is handed in by the connection's owner (<see cref="Deliver"/>)
/// once it has checked the token, and read back through <see cref="TryReceive"/>. Addresses are
/// the room's member slots. With <see cref="UdpFaults"/> the datagrams going out and coming in
/// pass through simulated bad conditions first. Not thread-safe: the owner's thread makes every call.
/// </summary>
public sealed class UdpTransport : INetTransport
{
    /// <summary>The channel the netcode's datagrams use; room control goes reliable on another.</summary>
    public const byte InputChannel = 0;

    private readonly Func<int, UdpRoute?> _route;
    private readonly Queue<(int Source, byte[] Bytes)> _inbox = new();
    private readonly byte[] _frame = new byte[UdpFrame.MaxFrameSize];
    private readonly UdpFaults? _outgoing;
    private readonly UdpFaults? _incoming;

    /// <param name="address">this endpoint's slot</param>
    /// <param name="route">the connection and token of a slot, or null when nobody holds it</param>
    /// <param name="outgoing">conditions of the datagrams going out, or none</param>
    /// <param name="incoming">conditions of the datagrams coming in, or none</param>
    public UdpTransport(int address, Func<int, UdpRoute?> route, UdpFaults? outgoing = null, UdpFaults? incoming = null)
    {
        Address = address;
        _route = route ?? throw new ArgumentNullException(nameof(route));
        _outgoing = outgoing;
        _incoming = incoming;
    }

    public int Address { get; }

    public int MaxDatagramSize => NetProtocol.MaxMessageSize;

    public long DatagramsOut { get; private set; }
    public long DatagramsIn { get; private set; }
    public long BytesOut { get; private set; }
    public long BytesIn { get; private set; }

    /// <summary>Datagrams sent to a slot nobody holds: gone, as on any network.</summary>
    public long Unrouted { get; private set; }

    public void Send(int destination, ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length > MaxDatagramSize)
            throw new ArgumentException($"A datagram of {datagram.Length} bytes is larger than the transport's {MaxDatagramSize}.", nameof(datagram));
        if (_outgoing != null)
        {
            _outgoing.Pass(destination, datagram);
            FlushHeld();
            return;
        }
        SendNow(destination, datagram);
    }

    /// <summary>Hands in a message that arrived from <paramref name="source"/> (its token already checked).</summary>
    public void Deliver(int source, ReadOnlySpan<byte> message)
    {
        DatagramsIn++;
        BytesIn += UdpFrame.TokenSize + message.Length;
        if (_incoming != null)
        {
            _incoming.Pass(source, message);
            return;
        }
        _inbox.Enqueue((source, message.ToArray()));
    }

    public bool TryReceive(Span<byte> buffer, out int source, out int length)
    {
        FlushHeld();
        if (_incoming != null)
            while (_incoming.TryTakeDue(out int from, out var bytes)) _inbox.Enqueue((from, bytes));
        if (!_inbox.TryDequeue(out var item))
        {
            source = -1;
            length = 0;
            return false;
        }
        source = item.Source;
        length = Math.Min(item.Bytes.Length, buffer.Length);
        item.Bytes.AsSpan(0, length).CopyTo(buffer);
        return true;
    }

    /// <summary>Sends what the outgoing conditions have held long enough; the owner calls it every pump.</summary>
    public void FlushHeld()
    {
        if (_outgoing == null) return;
        while (_outgoing.TryTakeDue(out int to, out var bytes)) SendNow(to, bytes);
    }

    private void SendNow(int destination, ReadOnlySpan<byte> datagram)
    {
        if (_route(destination) is not { } route || route.Peer.ConnectionState != ConnectionState.Connected)
        {
            Unrouted++;
            return;
        }
        int length = UdpFrame.Write(_frame, route.Token, datagram);
        route.Peer.Send(_frame.AsSpan(0, length), InputChannel, DeliveryMethod.Sequenced);
        DatagramsOut++;
        BytesOut += length;
    }
}
