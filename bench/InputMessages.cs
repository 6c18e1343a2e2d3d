using System.Buffers.Binary;
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Bench;

/// <summary>The messages a peer sends every tick, written as the rollback session writes them: its unacknowledged inputs and an acknowledgement.</summary>
internal static class InputMessages
{
    /// <summary>A peer's record: 8 bytes, here the send time so that a receiver can tell the delay.</summary>
    public const int RecordBytes = 8;

    /// <summary>Inputs of <paramref name="player"/> for ticks <paramref name="first"/> to <paramref name="last"/>, each record carrying <paramref name="stamp"/>.</summary>
    public static int Inputs(Span<byte> buffer, uint sequence, int player, int first, int last, long stamp)
    {
        Span<byte> record = stackalloc byte[RecordBytes];
        BinaryPrimitives.WriteInt64LittleEndian(record, stamp);
        var writer = NetProtocol.Begin(buffer, MessageKind.Inputs, sequence);
        NetProtocol.WriteInputsHeader(ref writer, player, 0, first, last - first + 1);
        for (int tick = first; tick <= last; tick++) NetProtocol.TryWriteEntry(ref writer, 0, default, false, record);
        return writer.Finish();
    }

    /// <summary>An acknowledgement: the sender holds every player's inputs through <paramref name="ticks"/>.</summary>
    public static int Ack(Span<byte> buffer, uint sequence, ReadOnlySpan<int> ticks)
    {
        var writer = NetProtocol.Begin(buffer, MessageKind.Ack, sequence);
        NetProtocol.WriteAck(ref writer, ticks, 0);
        return writer.Finish();
    }
}
