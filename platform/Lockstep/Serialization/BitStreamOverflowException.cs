namespace Brackenfall.Lockstep;

/// <summary>
/// Raised by <see cref="BitStream"/> when a write would go past the end of its fixed buffer, or a
/// read past the end of its data (including a length read from the data that points past that
/// end). The stream's position is left where it was before the failing call.
/// </summary>
public sealed class BitStreamOverflowException : ArgumentOutOfRangeException
{
    public BitStreamOverflowException(bool writing, int bitPosition, long bitsRequested, int bitLimit)
        : this(writing, bitPosition, bitsRequested, bitLimit,
            writing
                ? $"Bit stream full: writing {bitsRequested} bits at bit {bitPosition} exceeds its capacity of {bitLimit} bits ({bitLimit / 8} bytes)."
                : $"Bit stream exhausted: reading {bitsRequested} bits at bit {bitPosition} goes past the end of its {bitLimit} bits ({bitLimit / 8} bytes) of data.")
    {
    }

    public BitStreamOverflowException(bool writing, int bitPosition, long bitsRequested, int bitLimit, string message)
        : base(writing ? "capacity" : "length", message)
    {
        Writing = writing;
        BitPosition = bitPosition;
        BitsRequested = bitsRequested;
        BitLimit = bitLimit;
    }

    /// <summary>True when a write overflowed, false when a read ran out of data.</summary>
    public bool Writing { get; }

    /// <summary>Where the failing call started, in bits from the start of the stream.</summary>
    public int BitPosition { get; }

    public long BitsRequested { get; }

    /// <summary>The stream's capacity (writing) or data length (reading), in bits.</summary>
    public int BitLimit { get; }
}
