using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>
/// The write-only twin of <see cref="BitStream"/> for the hot paths that serialise whole frames:
/// the same encoding and so the same bytes (see <see cref="BitStream"/>; buttons in their full
/// form, no input mode), without the direction check or a room check per field.
///
/// The bits not yet stored wait in a 64-bit word; each time 64 are complete they go to the span
/// as one little-endian word. Records write themselves with a <c>Write(ref BitWriter)</c> routine
/// that the JIT inlines into the caller's loop, so the position and the word stay in registers
/// across the record's fields. <see cref="Finish"/> stores the last partial word and gives the
/// byte count; bits of the last byte beyond the position are zero, as the stream leaves them.
/// Running past the span raises <see cref="BitStreamOverflowException"/>.
/// </summary>
public ref struct BitWriter
{
    private readonly Span<byte> _buffer;
    private int _stored;      // bytes already stored (always a multiple of 8)
    private int _pendingBits; // 0 to 63
    private ulong _pending;

    public BitWriter(Span<byte> buffer) => _buffer = buffer;

    /// <summary>Bits written so far.</summary>
    public readonly int BitPosition => _stored * 8 + _pendingBits;

    /// <summary>Bytes touched so far: the bit position rounded up to whole bytes.</summary>
    public readonly int BytesWritten => _stored + ((_pendingBits + 7) >> 3);

    /// <summary>
    /// Appends the low <paramref name="count"/> bits (1 to 64) of <paramref name="value"/>, whose
    /// higher bits must be zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBits(ulong value, int count)
    {
        // Straight on the fields and with as few temporaries as possible: once inlined, the fields
        // of the caller's local writer are registers.
        _pending |= value << _pendingBits;
        _pendingBits += count;
        if (_pendingBits >= 64)
        {
            Store(_pending);
            _pendingBits -= 64;
            // The value's bits that did not fit (none when it filled the word exactly).
            _pending = (value >> 1) >> (count - 1 - _pendingBits);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(int value) => WriteBits(unchecked((uint)value), 32);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(uint value) => WriteBits(value, 32);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(long value) => WriteBits(unchecked((ulong)value), 64);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(ulong value) => WriteBits(value, 64);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(bool value) => WriteBits(value ? 1UL : 0UL, 1);

    /// <summary>The raw 64-bit value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(FP value) => WriteBits(unchecked((ulong)value.RawValue), 64);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(FPVector2 value)
    {
        Write(value.X);
        Write(value.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(FPVector3 value)
    {
        Write(value.X);
        Write(value.Y);
        Write(value.Z);
    }

    /// <summary>Three 32-bit tick numbers: release, press, update.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Write(Button value)
    {
        Write(value._frameUp);
        Write(value._frameDown);
        Write(value._frameCurrent);
    }

    /// <summary>An enumeration as its 32-bit integer value, widened by its own sign (1-, 2- and 4-byte enumerations).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteEnum<T>(T value) where T : unmanaged, Enum
    {
        if (Unsafe.SizeOf<T>() == sizeof(int)) Write(Unsafe.As<T, int>(ref value));
        else Write(BitStream.WidenNarrowEnum(value));
    }

    /// <summary>Stores the bits still waiting and returns the bytes written.</summary>
    public int Finish()
    {
        int bytes = (_pendingBits + 7) >> 3;
        if (bytes > _buffer.Length - _stored) throw Overflow(BitPosition, _pendingBits, _buffer.Length);
        Span<byte> last = stackalloc byte[sizeof(ulong)];
        BinaryPrimitives.WriteUInt64LittleEndian(last, _pending);
        last[..bytes].CopyTo(_buffer[_stored..]);
        _stored += bytes;
        _pending = 0;
        _pendingBits = 0;
        return _stored;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Store(ulong word)
    {
        int at = _stored;
        if (_buffer.Length - at < sizeof(ulong)) throw Overflow(at * 8, 64, _buffer.Length);
        ulong little = BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetReference(_buffer), at), little);
        _stored = at + sizeof(ulong);
    }

    // Static and given plain values: an instance call here would take the writer's address and so
    // keep it out of registers in every inlined caller. The callers throw what it builds, so the
    // JIT knows that path ends there and keeps nothing alive across the call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BitStreamOverflowException Overflow(int bitPosition, int bits, int bufferBytes) =>
        new BitStreamOverflowException(true, bitPosition, bits, (long)bufferBytes * 8 > int.MaxValue ? int.MaxValue : bufferBytes * 8);
}
