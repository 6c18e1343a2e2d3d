using System.Buffers.Binary;

namespace Brackenfall.Lockstep.Netcode.Udp;

/// <summary>
/// The wire form of a netcode message over UDP: the 8-byte session token the relay handed the
/// member when it admitted it, then the message itself (with its own CRC and sequence number).
/// The token ties a datagram to the admitted member's session rather than to the address it
/// came from: a datagram with another session's token (one replayed from another room, or sent
/// from a forged address) is dropped before the netcode sees it.
/// </summary>
public static class UdpFrame
{
    public const int TokenSize = 8;

    /// <summary>The largest frame: a token and the largest netcode message.</summary>
    public const int MaxFrameSize = TokenSize + NetProtocol.MaxMessageSize;

    public static int Write(Span<byte> frame, ulong token, ReadOnlySpan<byte> message)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(frame, token);
        message.CopyTo(frame[TokenSize..]);
        return TokenSize + message.Length;
    }

    /// <summary>The message of a frame carrying <paramref name="token"/>; false for a short frame or another token.</summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, ulong token, out ReadOnlySpan<byte> message)
    {
        message = default;
        if (frame.Length < TokenSize || frame.Length > MaxFrameSize) return false;
        if (BinaryPrimitives.ReadUInt64LittleEndian(frame) != token) return false;
        message = frame[TokenSize..];
        return true;
    }
}
