/*
 * Appends values to an array it owns, making room before each write, and ToArray copies out just
 * the used part. Being a mutable struct, it must be passed by ref to be filled elsewhere.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>Writes a room message into a growing buffer.</summary>
internal struct RoomWriter
{
    private byte[] _bytes;
    private int _length;

    /// <summary>
    /// Needed for the buffer: a default RoomWriter has a null array and fails on its first write.
    /// </summary>
    public RoomWriter()
    {
        _bytes = new byte[64];
        _length = 0;
    }

    public readonly int Length => _length;

    public void Byte(byte value)
    {
        Grow(1);
        _bytes[_length++] = value;
    }

    public void Int(int value)
    {
        Grow(4);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    public void Long(ulong value)
    {
        Grow(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_bytes.AsSpan(_length), value);
        _length += 8;
    }

    public void Text(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        // Checked before the length byte goes in, so a refused text leaves the message unchanged.
        if (count > RoomProtocol.MaxText) throw new ArgumentException($"'{value}' is longer than {RoomProtocol.MaxText} bytes.");
        Byte((byte)count);
        Grow(count);
        _length += Encoding.UTF8.GetBytes(value, _bytes.AsSpan(_length));
    }

    public readonly byte[] ToArray() => _bytes.AsSpan(0, _length).ToArray();

    private void Grow(int more)
    {
        // At least doubles: with 62 bytes used, an Int needs 66, so 64 becomes 128.
        if (_length + more > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
    }
}
