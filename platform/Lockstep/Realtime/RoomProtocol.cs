/*
 * Turns join requests and room properties into bytes and back through RoomWriter and RoomReader,
 * under limits both directions share. No field names go on the wire, so each writing routine and
 * its reading twin must keep the same field order and type codes. A member's properties can be
 * screened with CheckProperties first, because WriteProperties finds an unsupported value only
 * when it reaches it, with earlier entries already written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brackenfall.Lockstep.Realtime;

/// <summary>
/// The wire form of the room protocol: the join request carried by the connection request, the
/// room-control messages, and the unconnected ping. Texts are a length byte and UTF-8; numbers
/// little-endian. The readers refuse bad bytes by returning false, never by throwing.
/// </summary>
public static class RoomProtocol
{
    public const byte Version = 1;

    /// <summary>The reliable ordered channel of room control; the netcode's datagrams use channel 0.</summary>
    public const byte ControlChannel = 1;

    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 32 two-byte letters fill it. A ticket fits, since a
    /// ten-digit expiry, the dot and 43 base64url characters make 54.
    /// </summary>
    public const int MaxText = 64;
    public const int MaxProperties = 32;
    public const int MaxRoomSize = 3;

    internal static ReadOnlySpan<byte> PingMagic => "BFPG"u8;
    internal static ReadOnlySpan<byte> PongMagic => "BFPO"u8;

    /// <summary>
    /// Throws ArgumentException through RoomWriter.Text when a text is over MaxText bytes; size and
    /// slot are checked only by the reader.
    /// </summary>
    public static byte[] JoinRequest(string room, string nickname, string ticket, int size, int slot)
    {
        var w = new RoomWriter();
        w.Byte(Version);
        w.Byte((byte)size);
        w.Byte((byte)slot);
        w.Text(room);
        w.Text(nickname);
        w.Text(ticket);
        return w.ToArray();
    }

    public static bool TryReadJoinRequest(ReadOnlySpan<byte> bytes, out JoinRequestData request, out JoinRefusal refusal)
    {
        request = default;
        var r = new RoomReader(bytes);
        if (!r.Byte(out byte version)) return Refuse(JoinRefusal.BadRequest, out refusal);
        // The version is judged before any later field is read, so a peer with another layout gets
        // VersionMismatch rather than BadRequest. It must therefore stay the first byte.
        if (version != Version) return Refuse(JoinRefusal.VersionMismatch, out refusal);
        if (!r.Byte(out byte size) || !r.Byte(out byte slot) || !r.Text(out var room) || !r.Text(out var nickname) || !r.Text(out var ticket) || !r.AtEnd)
            return Refuse(JoinRefusal.BadRequest, out refusal);
        // Slots count from 1 up to the size, so slot 3 in a room of 2 is refused. An empty ticket
        // passes here; RoomTicket.Check answers it with TicketInvalid.
        if (size is < 2 or > MaxRoomSize || slot < 1 || slot > size || room.Length == 0 || nickname.Length == 0)
            return Refuse(JoinRefusal.BadRequest, out refusal);
        request = new JoinRequestData(room, nickname, ticket, size, slot);
        refusal = JoinRefusal.None;
        return true;
    }

    private static bool Refuse(JoinRefusal why, out JoinRefusal refusal)
    {
        refusal = why;
        return false;
    }

    /// <summary>
    /// The writer goes by ref because it is a struct: a copy would advance its own length and the
    /// caller would lose the bytes. The entry "hp" = 300 becomes 2, 'h', 'p', 2, 2C 01 00 00 (hex).
    /// </summary>
    internal static void WriteProperties(ref RoomWriter w, IReadOnlyList<KeyValuePair<string, object>> properties)
    {
        w.Byte((byte)properties.Count);
        foreach (var (key, value) in properties)
        {
            w.Text(key);
            switch (value)
            {
                case bool b:
                    w.Byte(1);
                    w.Byte(b ? (byte)1 : (byte)0);
                    break;
                case int i:
                    w.Byte(2);
                    w.Int(i);
                    break;
                case string s:
                    w.Byte(3);
                    w.Text(s);
                    break;
                default:
                    throw new ArgumentException($"Room property {key} is a {value?.GetType().Name ?? "null"}; properties are booleans, integers or texts.");
            }
        }
    }

    /// <summary>
    /// On false, the list may already hold the entries read before the bad one, so the caller must
    /// discard it. Repeated keys are kept in order, and bytes after the last entry are left for the
    /// caller to judge.
    /// </summary>
    internal static bool TryReadProperties(ref RoomReader r, List<KeyValuePair<string, object>> into)
    {
        if (!r.Byte(out byte count) || count > MaxProperties) return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.Text(out var key) || !r.Byte(out byte type)) return false;
            object value;
            switch (type)
            {
                // A failed guard falls through to default, so a boolean byte of 2 is refused just
                // like an unknown type code.
                case 1 when r.Byte(out byte b) && b <= 1: value = b == 1; break;
                case 2 when r.Int(out int n): value = n; break;
                case 3 when r.Text(out var s): value = s; break;
                default: return false;
            }
            into.Add(new(key, value));
        }
        return true;
    }

    /// <summary>Checks properties a member is about to write: keys and texts short enough, values of the carried types.</summary>
    public static void CheckProperties(IReadOnlyDictionary<string, object> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (properties.Count > MaxProperties) throw new ArgumentException($"At most {MaxProperties} properties go in one update.");
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > MaxText) throw new ArgumentException($"A property key has 1 to {MaxText} bytes: '{key}'.");
            // A null value fails this test too and is reported as "null".
            if (value is not (bool or int or string)) throw new ArgumentException($"Room property {key} is a {value?.GetType().Name ?? "null"}; properties are booleans, integers or texts.");
            if (value is string s && Encoding.UTF8.GetByteCount(s) > MaxText) throw new ArgumentException($"Room property {key}'s text is longer than {MaxText} bytes.");
        }
    }
}
