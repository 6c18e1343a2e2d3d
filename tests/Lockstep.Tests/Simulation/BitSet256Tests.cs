/*
 * Pins how BitSet256 maps bits 0 to 255 onto eight 32-bit words, the byte order it serialises them
 * in, and its refusal of other indices.
 */
namespace Brackenfall.Lockstep.Tests.Simulation;

public class BitSet256Tests
{
    [Theory]
    [InlineData(0, 0, 1u)]
    [InlineData(31, 0, 0x8000_0000u)]
    [InlineData(32, 1, 1u)]
    [InlineData(255, 7, 0x8000_0000u)]
    public void Bit_n_is_bit_n_mod_32_of_word_n_div_32(int bit, int word, uint value)
    {
        var set = new BitSet256();
        set.Set(bit);
        Assert.True(set.IsSet(bit));
        Assert.Equal(value, set.GetWord(word));
        set.Clear(bit);
        Assert.False(set.IsSet(bit));
    }

    [Fact]
    public void Serialises_the_eight_words_from_word_0_up()
    {
        var set = new BitSet256();
        set.Set(1);
        set.Set(40);
        var writer = new BitStream(32);
        set.Serialize(writer);
        Assert.Equal(32, writer.BytesWritten);
        // Bit 1 makes word 0 equal 2. Bit 40 is bit 8 of word 1, value 256, which in little-endian
        // order puts the 1 at byte 5.
        Assert.Equal([2, 0, 0, 0, 0, 1, 0, 0], writer.ToArray()[..8]);

        var read = new BitSet256();
        read.Serialize(BitStream.ForReading(writer.ToArray()));
        Assert.Equal(set, read);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(256)]
    public void Bits_outside_0_to_255_are_refused(int bit) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BitSet256().IsSet(bit));
}
