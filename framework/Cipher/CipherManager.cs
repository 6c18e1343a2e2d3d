using System.Security.Cryptography;
using System.Text;
using Brackenfall.Lockstep;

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

    public static byte[]? Encrypt(byte[]? bytes, string key, string lv, EnryptType enryptType)
    {
        if (bytes == null || bytes.Length == 0) return null;
        var k = Encoding.UTF8.GetBytes(key);
        var iv = Encoding.UTF8.GetBytes(lv);
        return enryptType switch
        {
            EnryptType.AES => AES_Encrypt(bytes, k, iv),
            EnryptType.AES_MD5 => AES_MD5_Encrypt(bytes, k, iv),
            EnryptType.DES => DES_Encrypt(bytes, k, iv),
            EnryptType.TripleDES => TripleDES_Encrypt(bytes, k, iv),
            _ => null,
        };
    }

    public static byte[]? Decrypt(byte[]? bytes, string key, string lv, EnryptType enryptType)
    {
        if (bytes == null || bytes.Length == 0) return null;
        var k = Encoding.UTF8.GetBytes(key);
        var iv = Encoding.UTF8.GetBytes(lv);
        return enryptType switch
        {
            EnryptType.AES => AES_Decrypt(bytes, k, iv),
            EnryptType.AES_MD5 => AES_MD5_Decrypt(bytes, k, iv),
            EnryptType.DES => DES_Decrypt(bytes, k, iv),
            EnryptType.TripleDES => TripleDES_Decrypt(bytes, k, iv),
            _ => null,
        };
    }

    /// <summary>Folds bytes into <paramref name="length"/> slots by byte sums modulo 256; null for a length outside 1 to 1024.</summary>
    public static byte[]? ConvertBytesLength(byte[]? data, int length)
    {
        if (length < 1 || length > 1024) return null;
        var folded = new byte[length];
        if (data == null) return folded;
        for (var j = 0; j < data.Length; j++) folded[j % length] = unchecked((byte)(folded[j % length] + data[j]));
        return folded;
    }

    public static byte[] AES_Encrypt(byte[] originalBytes, byte[] key, byte[] lv) => Run(Aes.Create, 256, 128, Check(originalBytes, key, lv, EmptyPlain), key, lv, encrypt: true);
    public static byte[] AES_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv) => Run(Aes.Create, 256, 128, Check(encryptBytes, key, lv, EmptyCipher), key, lv, encrypt: false);
    public static byte[] DES_Encrypt(byte[] originalBytes, byte[] key, byte[] lv) => Run(DES.Create, 64, 64, Check(originalBytes, key, lv, EmptyPlain), key, lv, encrypt: true);
    public static byte[] DES_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv) => Run(DES.Create, 64, 64, Check(encryptBytes, key, lv, EmptyCipher), key, lv, encrypt: false);
    public static byte[] TripleDES_Encrypt(byte[] originalBytes, byte[] key, byte[] lv) => Run(TripleDES.Create, 192, 64, Check(originalBytes, key, lv, EmptyPlain), key, lv, encrypt: true);
    public static byte[] TripleDES_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv) => Run(TripleDES.Create, 192, 64, Check(encryptBytes, key, lv, EmptyCipher), key, lv, encrypt: false);

    public static byte[] AES_MD5_Encrypt(byte[] originalBytes, byte[] key, byte[] lv)
    {
        Check(originalBytes, key, lv, EmptyPlain);
        return RunKeyed(Aes.Create, 128, MD5.HashData(key), MD5.HashData(lv), originalBytes, encrypt: true);
    }

    public static byte[] AES_MD5_Decrypt(byte[] encryptBytes, byte[] key, byte[] lv)
    {
        Check(encryptBytes, key, lv, EmptyCipher);
        return RunKeyed(Aes.Create, 128, MD5.HashData(key), MD5.HashData(lv), encryptBytes, encrypt: false);
    }

    public static byte[]? RSAEncrypt(byte[] dataToEncrypt, RSAParameters rasKeyInfo, bool doOAEP_Padding)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportParameters(rasKeyInfo);
            return rsa.Encrypt(dataToEncrypt, doOAEP_Padding ? RSAEncryptionPadding.OaepSHA1 : RSAEncryptionPadding.Pkcs1);
        }
        catch (CryptographicException e)
        {
            Log.Info(e.Message);
            return null;
        }
    }

    public static byte[]? RSADecrypt(byte[] dataToDecrypt, RSAParameters rsaKeyInfo, bool doOAEP_Padding)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.ImportParameters(rsaKeyInfo);
            return rsa.Decrypt(dataToDecrypt, doOAEP_Padding ? RSAEncryptionPadding.OaepSHA1 : RSAEncryptionPadding.Pkcs1);
        }
        catch (CryptographicException e)
        {
            Log.Info(e.ToString());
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

    private static byte[] Run(Func<SymmetricAlgorithm> make, int keyBits, int blockBits, byte[] input, byte[] key, byte[] lv, bool encrypt) =>
        RunKeyed(make, blockBits, ConvertBytesLength(key, keyBits / 8)!, ConvertBytesLength(lv, blockBits / 8)!, input, encrypt);

    private static byte[] RunKeyed(Func<SymmetricAlgorithm> make, int blockBits, byte[] key, byte[] iv, byte[] input, bool encrypt)
    {
        using var cipher = make();
        cipher.KeySize = key.Length * 8;
        cipher.BlockSize = blockBits;
        cipher.Mode = CipherMode.CBC;
        cipher.Padding = PaddingMode.PKCS7;
        cipher.Key = key;
        cipher.IV = iv;
        using var transform = encrypt ? cipher.CreateEncryptor() : cipher.CreateDecryptor();
        using var buffer = new MemoryStream();
        using (var stream = new CryptoStream(buffer, transform, CryptoStreamMode.Write, leaveOpen: true))
        {
            stream.Write(input);
            stream.FlushFinalBlock();
        }
        return buffer.ToArray();
    }
}
