/*
 * Checks CipherManager at three levels: Encrypt and Decrypt, which pick a scheme by EnryptType,
 * the functions of the single schemes, and ConvertBytesLength, which folds keys to the length a
 * cipher needs. The levels treat bad input differently: the upper one returns null for missing
 * data or an unknown scheme, while the scheme functions throw an ArgumentException. RSA is covered
 * separately with freshly made keys. The tests share only the constant key and IV texts.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.Framework.Tests.Cipher;

public class CipherTests
{
    private const string Key = "PlainHarborKeyString";
    private const string IV = "CopperGlint";

    /// <summary>
    /// Padding is added even when the blocks are full, so 32 bytes give (2 + 1) × 16 = 48 and 8
    /// bytes under DES give (1 + 1) × 8 = 16. For 5000 bytes it is (312 + 1) × 16 = 5008.
    /// </summary>
    public static TheoryData<EnryptType, int, int> RoundTrips => new()
    {
        // scheme, plain length, enciphered length: (n div B + 1) × B
        { EnryptType.AES, 1, 16 },
        { EnryptType.AES, 32, 48 },
        { EnryptType.AES_MD5, 15, 16 },
        { EnryptType.AES_MD5, 5000, 5008 },
        { EnryptType.DES, 8, 16 },
        { EnryptType.DES, 13, 16 },
        { EnryptType.TripleDES, 7, 8 },
        { EnryptType.TripleDES, 64, 72 },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Every_scheme_round_trips_and_pads_to_whole_blocks(EnryptType scheme, int length, int expected)
    {
        // A fixed pattern makes a failure repeatable. The cast wraps at 256, so index 37 gives 262
        // - 256 = 6.
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
        var enciphered = CipherManager.Encrypt(plain, Key, IV, scheme)!;
        Assert.Equal(expected, enciphered.Length);
        Assert.Equal(plain, CipherManager.Decrypt(enciphered, Key, IV, scheme));
    }

    [Fact]
    public void The_folded_and_the_digested_AES_keys_differ()
    {
        var plain = Encoding.UTF8.GetBytes("a bundle of forty-some bytes, enciphered twice");
        var folded = CipherManager.Encrypt(plain, Key, IV, EnryptType.AES)!;
        var digested = CipherManager.Encrypt(plain, Key, IV, EnryptType.AES_MD5)!;
        Assert.NotEqual(folded, digested);
        // Deciphering with the wrong key may fail on the padding or, by chance, yield other bytes.
        // Both count as a difference, so the exception is turned into null.
        byte[]? crossed;
        try
        {
            crossed = CipherManager.Decrypt(folded, Key, IV, EnryptType.AES_MD5);
        }
        catch (CryptographicException)
        {
            crossed = null;
        }
        Assert.NotEqual(plain, crossed);
    }

    [Fact]
    public void Under_DES_a_ninth_key_byte_folds_into_the_first()
    {
        var plain = Encoding.UTF8.GetBytes("sixteen bytes!!!");
        var iv = Encoding.UTF8.GetBytes("12345678");
        var nine = Encoding.UTF8.GetBytes("ABCDEFGHI");
        var eight = Encoding.UTF8.GetBytes("ABCDEFGH");
        // Byte 8 lands in slot 8 mod 8 = 0 and is added there: 65 + 73 = 138. A key that was
        // merely cut to eight bytes would give another result.
        eight[0] = (byte)('A' + 'I');
        Assert.Equal(CipherManager.DES_Encrypt(plain, eight, iv), CipherManager.DES_Encrypt(plain, nine, iv));
    }

    /// <summary>
    /// With two slots, a and c share the first, 0x61 + 0x63 = 0xC4, and b stays alone as 0x62. With
    /// four slots nothing is added up and the last stays 0.
    /// </summary>
    [Theory]
    [InlineData("abc", 2, new byte[] { 0xC4, 0x62 })]
    [InlineData("abc", 4, new byte[] { 0x61, 0x62, 0x63, 0x00 })]
    public void Folding_sums_bytes_into_slots(string text, int length, byte[] expected) =>
        Assert.Equal(expected, CipherManager.ConvertBytesLength(Encoding.ASCII.GetBytes(text), length));

    [Fact]
    public void Folding_lengths_lie_in_1_to_1024_and_no_input_gives_zeros()
    {
        // Both ends are probed: 1024 is still accepted, while 1025 and 0 give null. A null input
        // is no error and gives zeros of the wanted length.
        Assert.Equal(1024, CipherManager.ConvertBytesLength([1, 2], 1024)!.Length);
        Assert.Null(CipherManager.ConvertBytesLength([1, 2], 1025));
        Assert.Null(CipherManager.ConvertBytesLength([1, 2], 0));
        Assert.Equal(new byte[3], CipherManager.ConvertBytesLength(null, 3));
    }

    [Fact]
    public void Empty_input_and_unknown_schemes_give_none()
    {
        var data = new byte[] { 1, 2, 3 };
        Assert.Null(CipherManager.Decrypt(data, Key, IV, (EnryptType)4));
        // The failed call must leave the caller's array as it was.
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
        Assert.Null(CipherManager.Decrypt([], Key, IV, EnryptType.AES));
        Assert.Null(CipherManager.Encrypt(null, Key, IV, EnryptType.DES));
    }

    public static TheoryData<string, bool, string> ArgumentErrors => new()
    {
        // which argument is empty, enciphering?, message
        { "input", true, "The raw bitstream input is an empty or a length error" },
        { "input", false, "The encrypted bitstream is entered as an empty or a length error" },
        { "key", true, "A given key is an empty or a length error" },
        { "key", false, "A given key is an empty or a length error" },
        { "iv", false, "A given initial vector is an empty or a length error" },
        { "all", false, "The encrypted bitstream is entered as an empty or a length error" }, // the input is checked first
    };

    [Theory]
    [MemberData(nameof(ArgumentErrors))]
    public void Scheme_functions_check_input_then_key_then_IV(string empty, bool encipher, string message)
    {
        // The functions share one signature, so a single loop can hold all the schemes to the same
        // messages.
        Func<byte[], byte[], byte[], byte[]>[] functions = encipher
            ? [CipherManager.AES_Encrypt, CipherManager.AES_MD5_Encrypt, CipherManager.DES_Encrypt, CipherManager.TripleDES_Encrypt]
            : [CipherManager.AES_Decrypt, CipherManager.AES_MD5_Decrypt, CipherManager.DES_Decrypt, CipherManager.TripleDES_Decrypt];
        // Sixteen bytes are whole blocks for ciphers of 8 and of 16 bytes, so the valid input
        // gives no length error of its own.
        byte[] input = empty is "input" or "all" ? [] : new byte[16];
        byte[] key = empty is "key" or "all" ? [] : [1, 2, 3];
        byte[] iv = empty is "iv" or "all" ? [] : [4, 5, 6];
        // The runtime appends the parameter name to the message of an ArgumentException, so that
        // tail is cut off before comparing.
        foreach (var f in functions)
            Assert.Equal(message, Assert.Throws<ArgumentException>(() => f(input, key, iv)).Message.Split(" (Parameter")[0]);
    }

    /// <summary>
    /// Unlike empty data, which returns null, an empty key passes through Decrypt and makes the
    /// scheme function throw.
    /// </summary>
    [Fact]
    public void An_empty_key_text_reaches_the_scheme_check() =>
        Assert.StartsWith("A given key is an empty or a length error",
            Assert.Throws<ArgumentException>(() => CipherManager.Decrypt([1, 2, 3], "", IV, EnryptType.AES)).Message);

    [Fact]
    public void RSA_round_trips_with_both_paddings_and_a_wrong_key_gives_none()
    {
        using var rsa = RSA.Create(2048);
        // The private part is exported too, because the same parameters serve for deciphering.
        var both = rsa.ExportParameters(includePrivateParameters: true);
        var data = Encoding.UTF8.GetBytes("hello");
        foreach (var oaep in new[] { true, false })
            Assert.Equal(data, CipherManager.RSADecrypt(CipherManager.RSAEncrypt(data, both, oaep)!, both, oaep));
        using var other = RSA.Create(2048);
        // OAEP padding is verified on deciphering, so a foreign key is noticed and gives null
        // instead of wrong bytes.
        Assert.Null(CipherManager.RSADecrypt(CipherManager.RSAEncrypt(data, both, true)!, other.ExportParameters(true), true));
    }
}
