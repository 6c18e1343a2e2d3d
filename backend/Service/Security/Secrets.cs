using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.Backend.Service.Security;

/// <summary>Random ids and secrets from the OS generator, and the digests the store keeps of them.</summary>
public static class Secrets
{
    /// <summary>24 lower-case hex digits (96 random bits): player and other ids.</summary>
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>32 random bytes, base64url: session tokens.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The only form of a high-entropy secret the store keeps.</summary>
    public static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Compares two digests in constant time.</summary>
    public static bool SameDigest(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>A short, one-way tag of an id for logs: the id itself is never logged.</summary>
    public static string LogTag(string? id) => id == null ? "-" : Digest("log:" + id)[..8];

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
