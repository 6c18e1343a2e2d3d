/*
 * Turns whole byte arrays into ciphertext and back under a scheme picked by EnryptType, and offers
 * RSA beside it. Encrypt and Decrypt go through the string-keyed Run to a scheme method, which
 * checks its arguments, brings key and vector to the cipher's sizes by folding or by MD5, and ends
 * in RunKeyed, where the cipher runs. No state is kept between calls. Both directions must derive
 * key and vector alike, so changing a derivation makes stored data unreadable.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.Framework;

/// <summary>
/// Whole-message symmetric ciphers of bundle files, all CBC with PKCS #7 padding. These schemes
/// only hide the files: they carry no authentication, so integrity comes from the manifest's
/// SHA-256 of every file, checked before a file is stored or loaded.
/// </summary>
public static class CipherManager
{
    private const string EmptyPlain = "The raw bitstream input is an empty or a length error";
    private const string EmptyCipher = "The encrypted bitstream is entered as an empty or a length error";
    private const string EmptyKey = "A given key is an empty or a length error";
    private const string EmptyIv = "A given initial vector is an empty or a length error";

    public static byte[]? Encrypt(byte[]? bytes, string key, string lv, EnryptType enryptType) => Run(bytes, key, lv, enryptType, encrypt: true);

    public static byte[]? Decrypt(byte[]? bytes, string key, string lv, EnryptType enryptType) => Run(bytes, key, lv, enryptType, encrypt: false);

    /// <summary>
    /// Null means empty input or an unknown scheme, and BundleCipher turns it into a
    /// FrameworkException. An empty key or vector throws ArgumentException from Check instead.
    /// </summary>
    private static byte[]? Run(byte[]? bytes, string key, string lv, EnryptType enryptType, bool encrypt)
    {
        // Answered before a scheme is chosen, so the empty-input errors of Check arise only when a
        // scheme method is called directly.
        if (bytes == null || bytes.Length == 0) return null;
        Func<byte[], byte[], byte[], byte[]>? scheme = (enryptType, encrypt) switch
        {
            (EnryptType.AES, true) => AES_Encrypt,
            (EnryptType.AES, false) => AES_Decrypt,
            (EnryptType.AES_MD5, true) => AES_MD5_Encrypt,
            (EnryptType.AES_MD5, false) => AES_MD5_Decrypt,
            (EnryptType.DES, true) => DES_Encrypt,
            (EnryptType.DES, false) => DES_Decrypt,
            (EnryptType.TripleDES, true) => TripleDES_Encrypt,
            (EnryptType.TripleDES, false) => TripleDES_Decrypt,
            _ => null,
        };
        return scheme?.Invoke(bytes, Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(lv));
    }

    /// <summary>Folds bytes into <paramref name="length"/> slots by byte sums modulo 256; null for a length outside 1 to 1024.</summary>
    public static byte[]? ConvertBytesLength(byte[]? data, int length)
    {
        if (length < 1 || length > 1024) return null;
        var folded = new byte[length];
        if (data == null) return folded;
        // Byte j is added to slot j % length: 1, 2, 3, 4, 5 folded into 3 slots gives 1+4, 2+5, 3,
        // so 5, 7, 3. Sums wrap, 200 + 100 giving 44, and input shorter than length leaves the
        // last slots zero.
        for (var j = 0; j < data.Length; j++) folded[j % length] = unchecked((byte)(folded[j % length] + data[j]));
        return folded;
    }

    /// <summary>
    /// Sizes are in bits: a 32-byte key and a 16-byte vector. Check runs as an argument, so bad
    /// input throws before anything is folded.
    /// </summary>
    public static byte[] AES_Encrypt(byte[] originalBytes, byte[] key, byte[] lv) => Run(Aes.Create, 256, 128, Check(originalBytes, key, lv, EmptyPlain), key, lv, encrypt: true);
    public static byte[] AES_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv) => Run(Aes.Create, 256, 128, Check(encryptBytes, key, lv, EmptyCipher), key, lv, encrypt: false);
    public static byte[] DES_Encrypt(byte[] originalBytes, byte[] key, byte[] lv) => Run(DES.Create, 64, 64, Check(originalBytes, key, lv, EmptyPlain), key, lv, encrypt: true);
    public static byte[] DES_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv) => Run(DES.Create, 64, 64, Check(encryptBytes, key, lv, EmptyCipher), key, lv, encrypt: false);
    public static byte[] TripleDES_Encrypt(byte[] originalBytes, byte[] key, byte[] lv) => Run(TripleDES.Create, 192, 64, Check(originalBytes, key, lv, EmptyPlain), key, lv, encrypt: true);
    public static byte[] TripleDES_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv) => Run(TripleDES.Create, 192, 64, Check(encryptBytes, key, lv, EmptyCipher), key, lv, encrypt: false);

    public static byte[] AES_MD5_Encrypt(byte[] originalBytes, byte[] key, byte[] lv)
    {
        // Only the guard matters here, as MD5 would hash an empty key without complaint.
        Check(originalBytes, key, lv, EmptyPlain);
        // An MD5 hash is 16 bytes for input of any length, which fits the AES block and makes this
        // AES-128, unlike the 256-bit key of AES_Encrypt.
        return RunKeyed(Aes.Create, 128, MD5.HashData(key), MD5.HashData(lv), originalBytes, encrypt: true);
    }

    public static byte[] AES_MD5_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv)
    {
        Check(encryptBytes, key, lv, EmptyCipher);
        return RunKeyed(Aes.Create, 128, MD5.HashData(key), MD5.HashData(lv), encryptBytes, encrypt: false);
    }

    /// <summary>RSA with OAEP (SHA-1) or PKCS #1 v1.5 padding; a cryptographic failure is logged as information (its message) and gives none.</summary>
    public static byte[]? RSAEncrypt(byte[] dataToEncrypt, RSAParameters rasKeyInfo, bool doOAEP_Padding) =>
        WithRsa(rasKeyInfo, rsa => rsa.Encrypt(dataToEncrypt, Padding(doOAEP_Padding)), e => e.Message);

    /// <summary>The inverse of <see cref="RSAEncrypt"/>; a cryptographic failure is logged with its full description.</summary>
    public static byte[]? RSADecrypt(byte[] dataToDecrypt, RSAParameters rsaKeyInfo, bool doOAEP_Padding) =>
        WithRsa(rsaKeyInfo, rsa => rsa.Decrypt(dataToDecrypt, Padding(doOAEP_Padding)), e => e.ToString());

    /// <summary>
    /// Both sides must pass the same flag, or decryption fails.
    /// </summary>
    private static RSAEncryptionPadding Padding(bool oaep) => oaep ? RSAEncryptionPadding.OaepSHA1 : RSAEncryptionPadding.Pkcs1;

    /// <summary>
    /// The key is imported inside the try, so an unusable key also gives null; other exception
    /// types pass through. RSA takes one short message: a 2048-bit key with OAEP SHA-1 holds at
    /// most 256 - 42 = 214 bytes.
    /// </summary>
    private static byte[]? WithRsa(RSAParameters key, Func<RSA, byte[]> run, Func<CryptographicException, string> describe)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportParameters(key);
            return run(rsa);
        }
        catch (CryptographicException e)
        {
            Log.Info(describe(e));
            return null;
        }
    }

    private static byte[] Check(byte[]? input, byte[]? key, byte[]? lv, string emptyInput)
    {
        if (input == null || input.Length == 0) throw new ArgumentException(emptyInput, nameof(input));
        if (key == null || key.Length == 0) throw new ArgumentException(EmptyKey, nameof(key));
        if (lv == null || lv.Length == 0) throw new ArgumentException(EmptyIv, nameof(lv));
        return input;
    }

    /// <summary>
    /// The null-forgiving marks hold because the callers' sizes come to 8, 16, 24 or 32 bytes,
    /// inside the range ConvertBytesLength accepts.
    /// </summary>
    private static byte[] Run(Func<SymmetricAlgorithm> make, int keyBits, int blockBits, byte[] input, byte[] key, byte[] lv, bool encrypt) =>
        RunKeyed(make, blockBits, ConvertBytesLength(key, keyBits / 8)!, ConvertBytesLength(lv, blockBits / 8)!, input, encrypt);

    private static byte[] RunKeyed(Func<SymmetricAlgorithm> make, int blockBits, byte[] key, byte[] iv, byte[] input, bool encrypt)
    {
        using var cipher = make();
        // Sizes are set before Key and IV, because setting a size can discard a key or vector
        // already held.
        cipher.KeySize = key.Length * 8;
        cipher.BlockSize = blockBits;
        cipher.Mode = CipherMode.CBC;
        cipher.Padding = PaddingMode.PKCS7;
        // A key that .NET counts as weak for DES or Triple DES is refused here with a
        // CryptographicException.
        cipher.Key = key;
        cipher.IV = iv;
        using var transform = encrypt ? cipher.CreateEncryptor() : cipher.CreateDecryptor();
        using var buffer = new MemoryStream();
        using (var stream = new CryptoStream(buffer, transform, CryptoStreamMode.Write, leaveOpen: true))
        {
            stream.Write(input);
            // Encrypting, this writes the padded last block, so 20 bytes become 32 under AES and
            // 32 become 48. Decrypting, it checks the padding, so a wrong key usually shows up
            // here as a CryptographicException.
            stream.FlushFinalBlock();
        }
        return buffer.ToArray();
    }
}
