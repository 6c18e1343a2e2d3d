/*
 * Sends values with stray control characters or line ends through the service and checks that the
 * reply names the attribute at fault and the tables stay as they were. The cases sit in a
 * dictionary keyed by a readable name, and the theory looks each one up. A separate test covers
 * the dedupe key, which travels beside the attributes. The last theory calls the attribute check
 * directly, without a service.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service.Dispatch;

namespace Brackenfall.Backend.Tests.Dispatch;

/// <summary>
/// Attribute schemas match the whole value: a final newline, or any control character in an id,
/// kind, code, key or name, is refused before the handler runs and nothing is stored.
/// </summary>
public sealed class SchemaTests
{
    /// <summary>
    /// Attrs builds the request from the test device, so the auth cases start from that device's
    /// own fields and spoil a single one; Attribute is the name the refusal must report.
    /// </summary>
    private sealed record Case(string Op, string? Code, bool SignedIn, string Attribute, Func<TestDevice, BackendData> Attrs);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a device id ending in a newline"] = new("auth.device", null, false, "device_id",
            d => d.Fields().Set("device_id", d.Id + "\n")),
        ["a device kind ending in a newline"] = new("auth.device", null, false, "device_kind",
            d => d.Fields().Set("device_kind", "phone\n")),
        ["a user name ending in a newline"] = new("auth.register", null, false, "user_name",
            d => d.Fields().Set("user_name", "wren\n").Set("password", "a long enough password")),
        ["a user name with a bell in it"] = new("auth.password", null, false, "user_name",
            d => d.Fields().Set("user_name", "wr\u0007en").Set("password", "a long enough password")),
        ["a counter code ending in a newline"] = new("log_event", "BF_Event_Count", true, "Event_code",
            _ => new BackendData().Set("Event_code", "in_game_combo\n")),
        ["counter arguments with a NUL"] = new("log_event", "BF_Event_Count", true, "Event_args",
            _ => new BackendData().Set("Event_code", "in_game_combo").Set("Event_args", "_c01\u0000")),
        ["a segment ending in a carriage return and newline"] = new("log_event", "BFP_Segment", true, "bundle",
            _ => new BackendData().Set("bundle", "Spring2\r\n")),
        ["a segment with a line separator"] = new("log_event", "BFP_Segment", true, "bundle",
            _ => new BackendData().Set("bundle", "Spring2\u2028")),
    };

    /// <summary>
    /// Hands out names instead of cases: Case is private and cannot appear in a public signature,
    /// and a plain string lets the runner list each case by name.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_value_with_a_final_newline_or_a_control_character_is_refused_naming_the_attribute(string name)
    {
        var @case = Cases[name];
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        // The log_event cases need a session, so that the refusal comes from the attribute and not
        // from a missing sign-in.
        if (@case.SignedIn) await client.SignInAsync();
        // Counted after the sign-in, which may already have stored a player; the later check is
        // for no change, not for zero.
        long players = await world.ScalarAsync<long>("SELECT COUNT(*) FROM players");

        var reply = await client.CallAsync(@case.Op, @case.Attrs(client.Device), @case.Code);

        Assert.Equal(ErrorCodes.InvalidAttribute, reply.ErrorCode);
        Assert.Equal(@case.Attribute, reply.Errors.GetString("attribute"));
        Assert.Equal(players, await world.ScalarAsync<long>("SELECT COUNT(*) FROM players"));
        Assert.Equal(0L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM event_counters"));
        Assert.Null(await world.ScalarAsync<string>("SELECT segment_bundle FROM players WHERE segment_bundle IS NOT NULL"));
    }

    [Fact]
    public async Task A_dedupe_key_ending_in_a_newline_is_refused()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        ReplyFrame? reply = null;

        // The 22 letters are followed by a newline, so the key is 23 characters long and its last
        // one is the fault.
        client.Client.SendKeyed("log_event", "BFP_Segment", new BackendData().Set("bundle", "Spring2"), new string('k', 22) + "\n", r => reply = r);
        await client.Client.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The reply callback runs from the pump; without this call reply would still be null
        // below.
        client.Inbox.Pump();

        Assert.Equal((ErrorCodes.InvalidAttribute, "key"), (reply!.ErrorCode, reply.Errors.GetString("attribute")));
        Assert.Equal(0L, await world.ScalarAsync<long>("SELECT COUNT(*) FROM request_dedupe"));
    }

    /// <summary>
    /// A null reason means the value is accepted. The control check is reported ahead of the
    /// pattern: "phone\n" gives "control character" until control characters are allowed, and then
    /// "pattern". "wins2" fails "[a-z]+" although part of it matches, because the pattern must
    /// cover the whole value even without anchors.
    /// </summary>
    [Theory]
    [InlineData("^(phone|station|desktop)$", "phone", false, null)]
    [InlineData("^(phone|station|desktop)$", "phone\n", false, "control character")]
    // Even where control characters are allowed, "$" must not let a final newline through.
    [InlineData("^(phone|station|desktop)$", "phone\n", true, "pattern")]
    [InlineData("^[a-z0-9_]+$", "wins\n", true, "pattern")]
    [InlineData("^(phone|station|desktop)$", "phonestation", false, "pattern")]
    [InlineData("[a-z]+", "wins2", false, "pattern")]
    [InlineData(null, "tab\there", false, "control character")]
    [InlineData(null, "del\u007f", false, "control character")]
    [InlineData(null, "c1\u0085", false, "control character")]
    [InlineData(null, "tab\there", true, null)]
    [InlineData(null, "Ünïcode ok", false, null)]
    public void A_pattern_covers_the_whole_value_and_control_characters_are_refused(string? pattern, string value, bool allowControl, string? reason)
    {
        var attr = new AttrAttribute("v", AttrType.String) { Pattern = pattern, AllowControl = allowControl };

        Assert.Equal(reason, attr.Check(new BackendData().Set("v", value)));
    }
}
