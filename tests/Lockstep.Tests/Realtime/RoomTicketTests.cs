/*
 * Checks that a room ticket is accepted only for the room and nickname it was issued for and only
 * before its expiry, and that a key file is accepted only when its key is long enough. The table
 * in Cases feeds one theory, which runs RoomTicket.Check with a fixed key and clock, so the
 * outcomes do not depend on when the tests run. The key test works on a temporary file that it
 * creates and deletes itself.
 */
using Brackenfall.Lockstep.Realtime;

namespace Brackenfall.Lockstep.Tests.Realtime;

public sealed class RoomTicketTests
{
    private static readonly byte[] Key = "the relay key of this test, long enough"u8.ToArray();
    private static readonly DateTimeOffset Now = new(2026, 12, 28, 6, 0, 0, TimeSpan.Zero);

    public static TheoryData<string, string, string, string, JoinRefusal> Cases()
    {
        // A ticket is a decimal expiry, a dot and a MAC. Splitting a good one at the first dot
        // lets later rows alter one part and keep the other.
        string good = RoomTicket.Issue(Key, "5f0c1a", "player-7", Now.AddMinutes(10));
        string expires = good[..good.IndexOf('.')];
        string mac = good[(good.IndexOf('.') + 1)..];
        // The moved-separator row signs 5f0c1 with aplayer-7, which joins up to the same text as
        // 5f0c1a with player-7, so the MAC has to cover where the room ends. An expiry equal to
        // Now already counts as expired.
        return new()
        {
            { "the room and nickname it was issued for", good, "5f0c1a", "player-7", JoinRefusal.None },
            { "another room", good, "5f0c1b", "player-7", JoinRefusal.TicketInvalid },
            { "another nickname", good, "5f0c1a", "player-8", JoinRefusal.TicketInvalid },
            { "the separator moved between room and nickname", RoomTicket.Issue(Key, "5f0c1", "aplayer-7", Now.AddMinutes(10)), "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "past its expiry", RoomTicket.Issue(Key, "5f0c1a", "player-7", Now.AddSeconds(-1)), "5f0c1a", "player-7", JoinRefusal.TicketExpired },
            { "expiring this very second", RoomTicket.Issue(Key, "5f0c1a", "player-7", Now), "5f0c1a", "player-7", JoinRefusal.TicketExpired },
            { "its expiry pushed later by hand", (long.Parse(expires) + 3600) + "." + mac, "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "signed with another key", RoomTicket.Issue("another relay's key, also long"u8, "5f0c1a", "player-7", Now.AddMinutes(10)), "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "one character of the MAC changed", expires + "." + (mac[0] == 'A' ? 'B' : 'A') + mac[1..], "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "empty", "", "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "no MAC", expires + ".", "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "not base64url", expires + ".////", "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "a negative expiry", "-5." + mac, "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
            { "far too long", new string('A', 4000), "5f0c1a", "player-7", JoinRefusal.TicketInvalid },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ticket_admits_only_its_room_and_nickname_until_it_expires(string what, string ticket, string room, string nickname, JoinRefusal expected)
    {
        Assert.True(expected == RoomTicket.Check(Key, ticket, room, nickname, Now), what);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("short key", false)]
    [InlineData("  sixteen bytes!!!  \n", true)]
    public void A_key_file_with_too_short_a_key_is_refused_with_a_reason(string text, bool loads)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var key = RoomTicket.TryLoadKey(path, out var problem);
            Assert.Equal(loads, key != null);
            Assert.Equal(loads, problem == null);
        }
        finally
        {
            File.Delete(path);
        }
        // The finally block has just deleted this path, so every row also covers a file that does
        // not exist.
        Assert.Null(RoomTicket.TryLoadKey(path, out var missing));
        Assert.Contains("cannot read", missing);
    }
}
