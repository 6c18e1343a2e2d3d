/*
 * Turns a password into a self-describing string and later checks a password against such a
 * string. Hash writes the iteration count and salt beside the derived bytes, and Verify repeats
 * the derivation with the values TryParse reads back, so hashes made with another count still
 * verify. An instance holds only its own count, so calls share no changing state.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.Backend.Service.Security;

/// <summary>
/// PBKDF2-HMAC-SHA256 password hashes, stored as <c>pbkdf2-sha256$iterations$salt$hash</c>.
/// Slow by design: callers run it off the command loop.
/// </summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    public const int DefaultIterations = 600_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations => iterations;

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        // The separator occurs in neither digits nor Base64, so TryParse gets exactly four parts.
        return $"pbkdf2-sha256${iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>Checks a password; a null or malformed stored hash is checked against a dummy so the time is the same.</summary>
    public bool Verify(string password, string? stored, out bool needsRehash)
    {
        needsRehash = false;
        if (!TryParse(stored, out int storedIterations, out var salt, out var expected))
        {
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), new byte[SaltBytes], iterations, HashAlgorithmName.SHA256, HashBytes);
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, storedIterations, HashAlgorithmName.SHA256, expected.Length);
        bool ok = CryptographicOperations.FixedTimeEquals(actual, expected);
        // Set only after a match, when the caller holds the right password to hash again: stored
        // 100,000 against 600,000 gives true, a higher stored count false.
        needsRehash = ok && storedIterations < iterations;
        return ok;
    }

    private static bool TryParse(string? stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        var parts = stored?.Split('$');
        if (parts is not { Length: 4 } || parts[0] != "pbkdf2-sha256") return false;
        // NumberStyles.None refuses signs and spaces, an overflowing count fails to parse, and
        // Pbkdf2 would throw on zero.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations) || iterations < 1) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        // Two empty arrays compare equal, so an empty hash part would match every password.
        return hash.Length > 0;
    }
}
