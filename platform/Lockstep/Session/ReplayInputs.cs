namespace Brackenfall.Lockstep;

/// <summary>One tick's recorded inputs: per player its 32-bit flags, then its record in input mode.</summary>
internal static class ReplayInputs
{
    public static ReadOnlySpan<byte> Encode(ILockstepGame game, TickInputs inputs, BitStream stream, byte[] buffer)
    {
        stream.ResetForWriting(buffer, 0, buffer.Length);
        stream.InputMode = false;
        for (int p = 0; p < inputs.PlayerCount; p++)
        {
            int flags = inputs.GetFlags(p);
            stream.Serialize(ref flags);
            stream.InputMode = true;
            game.WriteInput(stream, inputs.InputBytes(p));
            stream.InputMode = false;
        }
        return stream.WrittenSpan;
    }

    /// <summary>
    /// What a tick's input flags add to its recorded checksum: 0 when every flag is clear, else a
    /// mix of each set player's flags and number.
    /// </summary>
    public static ulong FlagsDigest(TickInputs inputs)
    {
        ulong digest = 0;
        for (int p = 0; p < inputs.PlayerCount; p++)
            if (inputs.GetFlags(p) is var flags and not 0) digest ^= Mix((uint)flags | ((ulong)(uint)(p + 1) << 32));
        return digest;
    }

    // A bijection of 64-bit values that maps only 0 to 0 (the finaliser of a well-known mixing generator).
    private static ulong Mix(ulong x)
    {
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// <summary>Reads one tick's inputs; anything after the last player's record (beyond the zero bits of its last byte) is refused.</summary>
    public static void Decode(ILockstepGame game, byte[] data, TickInputs inputs)
    {
        var stream = BitStream.ForReading(data);
        for (int p = 0; p < inputs.PlayerCount; p++)
        {
            int flags = 0;
            stream.Serialize(ref flags);
            inputs.SetFlags(p, flags);
            stream.InputMode = true;
            var record = inputs.InputBytes(p);
            record.Clear();
            game.ReadInput(stream, record);
            stream.InputMode = false;
        }
        if (stream.BitsRemaining >= 8) throw new ReplayFormatException($"{stream.BitsRemaining / 8} bytes follow the last player's input");
        while (stream.BitsRemaining > 0)
            if (stream.ReadBits(1) != 0) throw new ReplayFormatException("bits follow the last player's input");
    }
}
