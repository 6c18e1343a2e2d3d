using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>
/// The per-member room ticket: <c>EXPIRES.MAC</c>, where EXPIRES is the expiry in Unix seconds
/// and MAC = base64url(HMAC-SHA256(relay key, room ‖ 0x0A ‖ nickname ‖ 0x0A ‖ EXPIRES)). The
/// backend issues one per player with the match-found (the match id is the room name, the
/// player id the nickname); the relay admits a member only with a valid, unexpired ticket for
/// that room and that nickname. The newline separators keep "ab"+"c" and "a"+"bc" apart.
/// </summary>
public static class RoomTicket
{
    /// <summary>The shortest relay key accepted, in bytes.</summary>
    public const int MinKeyBytes = 16;

    public static string Issue(ReadOnlySpan<byte> key, string room, string nickname, DateTimeOffset expires)
    {
        CheckKey(key);
        long seconds = expires.ToUnixTimeSeconds();
        return seconds.ToString(CultureInfo.InvariantCulture) + "." + Base64Url(Mac(key, room, nickname, seconds));
    }

    /// <summary>Checks a ticket; <see cref="JoinRefusal.None"/> when it admits <paramref name="nickname"/> to <paramref name="room"/> at <paramref name="now"/>.</summary>
    public static JoinRefusal Check(ReadOnlySpan<byte> key, string? ticket, string room, string nickname, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128) return JoinRefusal.TicketInvalid;
        int dot = ticket.IndexOf('.');
        if (dot <= 0 || !long.TryParse(ticket.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out long seconds))
            return JoinRefusal.TicketInvalid;
        Span<byte> stated = stackalloc byte[64];
        if (!TryFromBase64Url(ticket.AsSpan(dot + 1), stated, out int length) || length != 32) return JoinRefusal.TicketInvalid;
        // The MAC first: an expiry that was tampered with is a forgery, not an expired ticket.
        if (!CryptographicOperations.FixedTimeEquals(stated[..length], Mac(key, room, nickname, seconds))) return JoinRefusal.TicketInvalid;
        if (now.ToUnixTimeSeconds() >= seconds) return JoinRefusal.TicketExpired;
        return JoinRefusal.None;
    }

    /// <summary>
    /// Reads a relay key file: its text, trimmed, as UTF-8 bytes (for example 32 random bytes in
    /// base64). Null with a reason when the file is missing, unreadable or the key is too short.
    /// </summary>
    public static byte[]? TryLoadKey(string path, out string? problem)
    {
        try
        {
            var key = Encoding.UTF8.GetBytes(File.ReadAllText(path).Trim());
            if (key.Length < MinKeyBytes)
            {
                problem = $"the key in {path} is {key.Length} bytes, shorter than {MinKeyBytes}";
                return null;
            }
            problem = null;
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot read the key file {path}: {e.Message}";
            return null;
        }
    }

    private static byte[] Mac(ReadOnlySpan<byte> key, string room, string nickname, long expires)
    {
        CheckKey(key);
        var message = Encoding.UTF8.GetBytes(room + "\n" + nickname + "\n" + expires.ToString(CultureInfo.InvariantCulture));
        return HMACSHA256.HashData(key, message);
    }

    private static void CheckKey(ReadOnlySpan<byte> key)
    {
        if (key.Length < MinKeyBytes) throw new ArgumentException($"A relay key has at least {MinKeyBytes} bytes.", nameof(key));
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryFromBase64Url(ReadOnlySpan<char> text, Span<byte> bytes, out int written)
    {
        written = 0;
        if (text.Length > 86) return false;
        Span<char> padded = stackalloc char[88];
        int n = 0;
        foreach (char c in text)
        {
            if (c is '+' or '/' or '=') return false;
            padded[n++] = c switch { '-' => '+', '_' => '/', _ => c };
        }
        while (n % 4 != 0) padded[n++] = '=';
        return Convert.TryFromBase64Chars(padded[..n], bytes, out written);
    }
}
