using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep;

/// <summary>256 bits held as eight unsigned 32-bit words; bit n is bit (n mod 32) of word (n div 32).</summary>
[StructLayout(LayoutKind.Sequential, Size = 32)]
public struct BitSet256 : IEquatable<BitSet256>
{
    public const int BitCount = 256;

    private Words _words;

    [InlineArray(8)]
    private struct Words
    {
        private uint _word;
    }

    public void Set(int bit)
    {
        CheckBit(bit);
        _words[bit >> 5] |= 1u << (bit & 31);
    }

    public void Clear(int bit)
    {
        CheckBit(bit);
        _words[bit >> 5] &= ~(1u << (bit & 31));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool IsSet(int bit)
    {
        CheckBit(bit);
        return (_words[bit >> 5] & (1u << (bit & 31))) != 0;
    }

    public readonly uint GetWord(int index) => _words[index];

    /// <summary>The eight words from word 0 up, each as an unsigned 32-bit integer.</summary>
    public void Serialize(BitStream stream)
    {
        for (int i = 0; i < 8; i++) stream.Serialize(ref _words[i]);
    }

    /// <summary>The same bytes as <see cref="Serialize"/>, write only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Write(ref BitWriter writer)
    {
        for (int i = 0; i < 8; i++) writer.Write(_words[i]);
    }

    public readonly bool Equals(BitSet256 other)
    {
        for (int i = 0; i < 8; i++)
            if (_words[i] != other._words[i]) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is BitSet256 other && Equals(other);

    public override readonly int GetHashCode()
    {
        int hash = 0;
        for (int i = 0; i < 8; i++) hash = unchecked(hash * 31 + (int)_words[i]);
        return hash;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckBit(int bit)
    {
        if ((uint)bit >= BitCount) throw new ArgumentOutOfRangeException(nameof(bit), bit, "A bit number must lie in 0 to 255.");
    }
}
