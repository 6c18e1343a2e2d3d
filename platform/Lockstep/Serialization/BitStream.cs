using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Brackenfall.Lockstep;

/// <summary>
/// A bit-packed stream over a fixed byte buffer, either writing or reading. Every record has one
/// serialise routine that calls the <c>Serialize</c> overloads in field order; the same routine
/// writes or reads depending on <see cref="Writing"/>.
///
/// Encoding (identical on every peer, no alignment, no tags):
/// <list type="bullet">
/// <item>Bit order: stream bit n is bit (n mod 8) of byte (n div 8), least significant bit first.
/// A value of k bits is stored from its least significant bit up, so an integer that starts on a
/// byte boundary appears as its little-endian bytes.</item>
/// <item><c>int</c>, <c>uint</c>, enumerations: 32 bits. <c>long</c>, <c>ulong</c>, <see cref="FP"/>
/// (its raw value): 64 bits. <c>bool</c>: 1 bit. Vectors: their components in order X, Y (, Z).</item>
/// <item>string: 1 bit set for null; a non-null string follows with a 16-bit UTF-8 byte count and
/// the bytes, so at most 65,535 bytes.</item>
/// <item>byte array: a 32-bit signed length (-1 for null), then the bytes.</item>
/// <item><see cref="Button"/>: its three tick numbers as 32-bit ints (release, press, update); in
/// <see cref="InputMode"/> one bit, set while the button is down.</item>
/// </list>
///
/// Going past the end of the buffer, in either direction, raises
/// <see cref="BitStreamOverflowException"/> and leaves the position unchanged. A stream is reused
/// with <see cref="Reset()"/> without allocating; ints, bools, fixed-point values and buttons never
/// allocate.
/// </summary>
public sealed class BitStream
{
    public const int MaxStringBytes = ushort.MaxValue;

    // Larger UTF-8 strings are encoded through a pooled array instead of the stack.
    private const int StackStringBytes = 512;

    // Writing refuses ill-formed strings (a lone surrogate) so that the sender and every reader
    // hold the same text; reading malformed bytes yields replacement characters on every peer alike.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] _buffer;
    private int _offset;
    private int _limitBits;
    private int _position;

    /// <summary>A writing stream over a buffer of its own with room for <paramref name="capacityBytes"/> bytes.</summary>
    public BitStream(int capacityBytes)
    {
        CheckByteCount(capacityBytes, nameof(capacityBytes));
        _buffer = new byte[capacityBytes];
        _limitBits = capacityBytes * 8;
        Writing = true;
    }

    private BitStream(byte[] buffer, int offset, int count, bool writing)
    {
        _buffer = buffer;
        SetWindow(buffer, offset, count);
        Writing = writing;
    }

    /// <summary>A writing stream over the caller's buffer; its capacity is the buffer's length.</summary>
    public static BitStream ForWriting(byte[] buffer) => ForWriting(buffer, 0, CheckNotNull(buffer).Length);

    /// <summary>A writing stream over <paramref name="count"/> bytes of the caller's buffer from <paramref name="offset"/>.</summary>
    public static BitStream ForWriting(byte[] buffer, int offset, int count) => new(CheckNotNull(buffer), offset, count, writing: true);

    /// <summary>A reading stream over all of <paramref name="data"/>.</summary>
    public static BitStream ForReading(byte[] data) => ForReading(data, 0, CheckNotNull(data).Length);

    /// <summary>A reading stream over <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public static BitStream ForReading(byte[] data, int offset, int count) => new(CheckNotNull(data), offset, count, writing: false);

    /// <summary>True while the stream writes; the serialise routines then read the fields they pass.</summary>
    public bool Writing { get; private set; }

    /// <summary>True while the stream reads; the serialise routines then receive the fields they pass.</summary>
    public bool Reading => !Writing;

    /// <summary>The per-tick input exchange: each <see cref="Button"/> is a single down bit.</summary>
    public bool InputMode { get; set; }

    /// <summary>Bits written or read so far.</summary>
    public int BitPosition => _position;

    /// <summary>The capacity (writing) or the data length (reading), in bits.</summary>
    public int BitLimit => _limitBits;

    public int BitsRemaining => _limitBits - _position;

    /// <summary>Bytes touched so far: the bit position rounded up to whole bytes.</summary>
    public int BytesWritten => (_position + 7) >> 3;

    /// <summary>The bytes written so far (a view of the buffer, valid until the next write).</summary>
    public ReadOnlySpan<byte> WrittenSpan => new(_buffer, _offset, BytesWritten);

    /// <summary>A copy of the bytes written so far; bits of the last byte beyond the position are zero.</summary>
    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>Rewinds to the start, keeping the buffer, the direction and the input mode.</summary>
    public void Reset() => _position = 0;

    /// <summary>Rewinds and reads from a new window of data, without allocating.</summary>
    public void ResetForReading(byte[] data, int offset, int count)
    {
        SetWindow(CheckNotNull(data), offset, count);
        Writing = false;
    }

    /// <summary>Rewinds and writes into a new window of the caller's buffer, without allocating.</summary>
    public void ResetForWriting(byte[] buffer, int offset, int count)
    {
        SetWindow(CheckNotNull(buffer), offset, count);
        Writing = true;
    }

    // ---- fields ----------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref int value)
    {
        if (Writing) WriteBits(unchecked((uint)value), 32);
        else value = unchecked((int)ReadBits(32));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref uint value)
    {
        if (Writing) WriteBits(value, 32);
        else value = (uint)ReadBits(32);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref long value)
    {
        if (Writing) WriteBits(unchecked((ulong)value), 64);
        else value = unchecked((long)ReadBits(64));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref ulong value)
    {
        if (Writing) WriteBits(value, 64);
        else value = ReadBits(64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref bool value)
    {
        if (Writing) WriteBits(value ? 1UL : 0UL, 1);
        else value = ReadBits(1) != 0;
    }

    /// <summary>The raw 64-bit value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref FP value)
    {
        if (Writing) WriteBits(unchecked((ulong)value.RawValue), 64);
        else value = FP.FromRaw(unchecked((long)ReadBits(64)));
    }

    public void Serialize(ref FPVector2 value)
    {
        EnsureRoom(128);
        Serialize(ref value.X);
        Serialize(ref value.Y);
    }

    public void Serialize(ref FPVector3 value)
    {
        EnsureRoom(192);
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
    }

    /// <summary>
    /// Three 32-bit tick numbers (release, press, update), or in <see cref="InputMode"/> one bit
    /// for the down state. Reading that bit gives release 1 − bit, press bit, update 1: down exactly
    /// when the bit was set, ready for <see cref="Button.Update"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Serialize(ref Button value)
    {
        if (InputMode)
        {
            if (Writing)
            {
                WriteBits(value.IsDown ? 1UL : 0UL, 1);
            }
            else
            {
                int bit = (int)ReadBits(1);
                value._frameUp = 1 - bit;
                value._frameDown = bit;
                value._frameCurrent = 1;
            }
            return;
        }

        EnsureRoom(96);
        Serialize(ref value._frameUp);
        Serialize(ref value._frameDown);
        Serialize(ref value._frameCurrent);
    }

    /// <summary>An enumeration as its 32-bit integer value (1-, 2- and 4-byte enumerations).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SerializeEnum<T>(ref T value) where T : unmanaged, Enum
    {
        if (Unsafe.SizeOf<T>() == sizeof(int)) Serialize(ref Unsafe.As<T, int>(ref value));
        else SerializeNarrowEnum(ref value);
    }

    /// <summary>A null flag bit; for a non-null string a 16-bit UTF-8 byte count and the bytes.</summary>
    public void Serialize(ref string? value)
    {
        if (Writing) WriteString(value);
        else value = ReadString();
    }

    /// <summary>A 32-bit length (-1 for null), then the bytes.</summary>
    public void Serialize(ref byte[]? value)
    {
        if (Writing) WriteByteArray(value);
        else value = ReadByteArray();
    }

    // ---- strings and byte arrays -------------------------------------------------------------

    private void WriteString(string? value)
    {
        if (value is null)
        {
            WriteBits(1, 1);
            return;
        }

        int count;
        try
        {
            count = StrictUtf8.GetByteCount(value);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("String is not well-formed text (lone surrogate) and cannot be sent as UTF-8.", nameof(value), e);
        }
        if (count > MaxStringBytes)
            throw new ArgumentOutOfRangeException(nameof(value),
                $"String of {count} UTF-8 bytes is longer than the {MaxStringBytes} bytes a stream string can carry.");

        EnsureRoom(1 + 16 + (long)count * 8);
        WriteBits(0, 1);
        WriteBits((uint)count, 16);
        if (count == 0) return;

        byte[]? rented = null;
        Span<byte> bytes = count <= StackStringBytes
            ? stackalloc byte[StackStringBytes]
            : (rented = ArrayPool<byte>.Shared.Rent(count));
        StrictUtf8.GetBytes(value, bytes);
        WriteBytes(bytes[..count]);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }

    private string? ReadString()
    {
        int start = _position;
        if (ReadBits(1) != 0) return null;
        if (BitsRemaining < 16)
        {
            _position = start;
            throw new BitStreamOverflowException(false, start, 17, _limitBits);
        }
        int count = (int)ReadBits(16);
        if ((long)count * 8 > BitsRemaining)
        {
            _position = start;
            throw new BitStreamOverflowException(false, start, 17 + (long)count * 8, _limitBits,
                $"Bit stream exhausted: a string of {count} bytes at bit {start} goes past the end of its {_limitBits} bits of data.");
        }
        if (count == 0) return "";

        if ((_position & 7) == 0)
        {
            string aligned = LenientUtf8.GetString(_buffer, _offset + (_position >> 3), count);
            _position += count * 8;
            return aligned;
        }

        byte[]? rented = null;
        Span<byte> bytes = count <= StackStringBytes
            ? stackalloc byte[StackStringBytes]
            : (rented = ArrayPool<byte>.Shared.Rent(count));
        bytes = bytes[..count];
        ReadBytes(bytes);
        string text = LenientUtf8.GetString(bytes);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        return text;
    }

    private void WriteByteArray(byte[]? value)
    {
        if (value is null)
        {
            WriteBits(unchecked((uint)-1), 32);
            return;
        }
        EnsureRoom(32 + (long)value.Length * 8);
        WriteBits((uint)value.Length, 32);
        WriteBytes(value);
    }

    private byte[]? ReadByteArray()
    {
        int start = _position;
        int length = unchecked((int)ReadBits(32));
        if (length == -1) return null;
        if (length < -1 || (long)length * 8 > BitsRemaining)
        {
            _position = start;
            throw new BitStreamOverflowException(false, start, 32 + Math.Max(0L, length) * 8, _limitBits,
                $"Bit stream exhausted: a byte array of length {length} at bit {start} does not fit the {_limitBits} bits of data.");
        }
        var bytes = length == 0 ? Array.Empty<byte>() : new byte[length];
        ReadBytes(bytes);
        return bytes;
    }

    // ---- raw bits ----------------------------------------------------------------------------

    /// <summary>Writes the low <paramref name="count"/> bits (1 to 64) of <paramref name="value"/>, least significant first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBits(ulong value, int count)
    {
        CheckBitCount(count);
        EnsureRoom(count);
        int position = _position;
        int at = position >> 3;
        if (at + sizeof(ulong) > _limitBits >> 3)
        {
            WriteBitsNearEnd(value, count);
            return;
        }
        // One little-endian word from the current byte: the bits already written below the
        // position, then the value. The bytes past the value's end are written as zero, which is
        // what an unwritten byte of the window reads as.
        int shift = position & 7;
        ulong bits = count == 64 ? value : value & ((1UL << count) - 1);
        var word = _buffer.AsSpan(_offset + at);
        ulong kept = (ulong)(word[0] & ((1 << shift) - 1));
        BinaryPrimitives.WriteUInt64LittleEndian(word, kept | (bits << shift));
        if (shift + count > 64) word[sizeof(ulong)] = (byte)(bits >> (64 - shift));
        _position = position + count;
    }

    // Byte by byte, for the last bytes of the window where a whole word does not fit.
    private void WriteBitsNearEnd(ulong value, int count)
    {
        byte[] buffer = _buffer;
        int position = _position;
        while (count > 0)
        {
            int shift = position & 7;
            int take = Math.Min(8 - shift, count);
            int index = _offset + (position >> 3);
            int mask = ((1 << take) - 1) << shift;
            // The first write into a byte clears it, so bits beyond the position always read as zero.
            int kept = shift == 0 ? 0 : buffer[index] & ~mask;
            buffer[index] = (byte)(kept | (((int)value << shift) & mask));
            value >>= take;
            position += take;
            count -= take;
        }
        _position = position;
    }

    /// <summary>Reads <paramref name="count"/> bits (1 to 64), least significant first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadBits(int count)
    {
        CheckBitCount(count);
        EnsureRoom(count);
        int position = _position;
        int at = position >> 3;
        if (at + sizeof(ulong) > _limitBits >> 3) return ReadBitsNearEnd(count);
        int shift = position & 7;
        var word = _buffer.AsSpan(_offset + at);
        ulong result = BinaryPrimitives.ReadUInt64LittleEndian(word) >> shift;
        if (shift + count > 64) result |= (ulong)word[sizeof(ulong)] << (64 - shift);
        _position = position + count;
        return count == 64 ? result : result & ((1UL << count) - 1);
    }

    private ulong ReadBitsNearEnd(int count)
    {
        byte[] buffer = _buffer;
        int position = _position;
        ulong result = 0;
        int done = 0;
        while (done < count)
        {
            int shift = position & 7;
            int take = Math.Min(8 - shift, count - done);
            int bits = (buffer[_offset + (position >> 3)] >> shift) & ((1 << take) - 1);
            result |= (ulong)bits << done;
            position += take;
            done += take;
        }
        _position = position;
        return result;
    }

    private void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        EnsureRoom((long)bytes.Length * 8);
        if ((_position & 7) == 0)
        {
            bytes.CopyTo(_buffer.AsSpan(_offset + (_position >> 3)));
            _position += bytes.Length * 8;
            return;
        }
        foreach (byte b in bytes) WriteBits(b, 8);
    }

    private void ReadBytes(Span<byte> bytes)
    {
        EnsureRoom((long)bytes.Length * 8);
        if ((_position & 7) == 0)
        {
            _buffer.AsSpan(_offset + (_position >> 3), bytes.Length).CopyTo(bytes);
            _position += bytes.Length * 8;
            return;
        }
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)ReadBits(8);
    }

    // ---- helpers -----------------------------------------------------------------------------

    private void SerializeNarrowEnum<T>(ref T value) where T : unmanaged, Enum
    {
        int size = Unsafe.SizeOf<T>();
        if (size != 1 && size != 2) ThrowNarrowEnum<T>();

        int wide = Writing ? WidenNarrowEnum(value) : 0;
        Serialize(ref wide);
        if (Reading)
        {
            if (size == 1) Unsafe.As<T, byte>(ref value) = unchecked((byte)wide);
            else Unsafe.As<T, ushort>(ref value) = unchecked((ushort)wide);
        }
    }

    // A 1- or 2-byte enumeration's value as the 32-bit integer the stream carries, widened by its sign.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int WidenNarrowEnum<T>(T value) where T : unmanaged, Enum
    {
        if (Unsafe.SizeOf<T>() != 1 && Unsafe.SizeOf<T>() != 2) ThrowNarrowEnum<T>();
        bool signed = EnumSign<T>.Signed;
        return Unsafe.SizeOf<T>() == 1
            ? (signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value))
            : (signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowNarrowEnum<T>() =>
        throw new NotSupportedException($"Enumeration {typeof(T).Name} of {Unsafe.SizeOf<T>()} bytes does not fit the 32-bit stream form.");

    private static class EnumSign<T> where T : unmanaged, Enum
    {
        public static readonly bool Signed = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T))) is
            TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureRoom(long bits)
    {
        if (_position + bits > _limitBits) ThrowOverflow(bits);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowOverflow(long bits) => throw new BitStreamOverflowException(Writing, _position, bits, _limitBits);

    private static void CheckBitCount(int count)
    {
        if ((uint)(count - 1) >= 64) ThrowBitCount(count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowBitCount(int count) =>
        throw new ArgumentOutOfRangeException(nameof(count), count, "A bit count lies between 1 and 64.");

    private void SetWindow(byte[] buffer, int offset, int count)
    {
        CheckByteCount(count, nameof(count));
        if (offset < 0 || offset > buffer.Length - count)
            throw new ArgumentOutOfRangeException(nameof(offset), offset, $"Window of {count} bytes from {offset} lies outside a buffer of {buffer.Length} bytes.");
        _buffer = buffer;
        _offset = offset;
        _limitBits = count * 8;
        _position = 0;
    }

    private static void CheckByteCount(int count, string name)
    {
        if (count < 0 || count > int.MaxValue / 8)
            throw new ArgumentOutOfRangeException(name, count, $"A bit stream holds between 0 and {int.MaxValue / 8} bytes.");
    }

    private static byte[] CheckNotNull(byte[] buffer) => buffer ?? throw new ArgumentNullException(nameof(buffer));
}
