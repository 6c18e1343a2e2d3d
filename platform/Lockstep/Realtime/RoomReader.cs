/*
 * Walks a received message from front to back, each successful read moving the position past its
 * value. A failed read can leave the position part way, so the caller should give up the message
 * at the first false.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>Reads a room message; every read is false past the end.</summary>
internal ref struct RoomReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> _bytes = bytes;
    private int _at;

    /// <summary>
    /// Lets a caller refuse a message with bytes left over after its last field.
    /// </summary>
    public readonly bool AtEnd => _at == _bytes.Length;

    public bool Byte(out byte value)
    {
        value = 0;
        if (_at + 1 > _bytes.Length) return false;
        value = _bytes[_at++];
        return true;
    }

    public bool Int(out int value)
    {
        value = 0;
        if (_at + 4 > _bytes.Length) return false;
        value = BinaryPrimitives.ReadInt32LittleEndian(_bytes[_at..]);
        _at += 4;
        return true;
    }

    public bool Long(out ulong value)
    {
        value = 0;
        if (_at + 8 > _bytes.Length) return false;
        value = BinaryPrimitives.ReadUInt64LittleEndian(_bytes[_at..]);
        _at += 8;
        return true;
    }

    public bool Text(out string value)
    {
        value = "";
        // The length is checked against the bytes left before slicing, so a false count cannot
        // make Slice throw.
        if (!Byte(out byte count) || count > RoomProtocol.MaxText || _at + count > _bytes.Length) return false;
        try
        {
            // The strict decoder throws on malformed UTF-8 instead of putting in replacement
            // characters.
            value = new UTF8Encoding(false, true).GetString(_bytes.Slice(_at, count));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        _at += count;
        return true;
    }
}
