using System.Security.Cryptography;

namespace Brackenfall.Framework;

/// <summary>The cipher settings of one bundle folder, taken from the settings record, applied to whole files.</summary>
public sealed record BundleCipher(bool UseCipher, string Key, string IV, EnryptType Type)
{
    public static BundleCipher From(ConfigurationAsset record) =>
        new(record.AssetBundlesUseCipher, record.AssetBundleEncryptKey, record.AssetBundleIV, record.AssetBundleEnryptType);

    /// <summary>The plain bytes of a stored file; a failure to decipher gives <see cref="FrameworkException"/> naming <paramref name="what"/>.</summary>
    public byte[] Decipher(byte[] stored, string what)
    {
        if (!UseCipher) return stored;
        try
        {
            return CipherManager.Decrypt(stored, Key, IV, Type) ?? throw new FrameworkException($"{what} cannot be deciphered: it is empty or the scheme {(int)Type} is unknown");
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new FrameworkException($"{what} cannot be deciphered: {e.Message}", e);
        }
    }

    /// <summary>The stored form of plain bytes (enciphered when the cipher is on).</summary>
    public byte[] Encipher(byte[] plain) =>
        !UseCipher ? plain : CipherManager.Encrypt(plain, Key, IV, Type) ?? throw new FrameworkException($"bytes cannot be enciphered with scheme {(int)Type}");
}
