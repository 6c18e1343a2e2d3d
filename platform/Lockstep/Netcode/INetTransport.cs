namespace Brackenfall.Lockstep.Netcode;

/// <summary>
/// One endpoint of an unreliable datagram network: datagrams may be lost, duplicated, delayed
/// and reordered, but each arrives whole or not at all (a receive buffer that is too small
/// truncates it, which the protocol's length check then catches). Addresses are small integers
/// the transport maps to whatever it runs over. All calls come from the session's one thread.
/// </summary>
public interface INetTransport
{
    /// <summary>This endpoint's address.</summary>
    int Address { get; }

    /// <summary>The largest datagram the transport carries.</summary>
    int MaxDatagramSize { get; }

    /// <summary>Queues a datagram for <paramref name="destination"/>; the bytes are copied before the call returns.</summary>
    void Send(int destination, ReadOnlySpan<byte> datagram);

    /// <summary>
    /// Takes the next datagram that has arrived, copying at most <paramref name="buffer"/>'s length
    /// of it; false when none is waiting.
    /// </summary>
    bool TryReceive(Span<byte> buffer, out int source, out int length);
}
