/*
 * Checks what the account reads, trials, name changes and avatar calls return to signed-in test
 * devices, and in places what the database holds afterwards. A test usually gets a started world
 * and a signed-in client from SignedInAsync, calls the service by operation name (CallAsync) or
 * event name (EventAsync), and asserts on the JSON of the reply. Time-based rules are tested by
 * advancing world.Clock, so no test waits in real time. Tests that take a Transport run once for
 * each entry of BackendWorld.Transports, while the name tests run in process.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Accounts;

/// <summary>The account reads and the own profile writes against the real service, on both transports.</summary>
public sealed class AccountScenarioTests
{
    /// <summary>
    /// Returns the world undisposed, so the caller owns it and binds it to an `await using`. The
    /// sign-in is asserted here, which keeps a failed login from showing up later as a puzzling
    /// account error.
    /// </summary>
    private static async Task<(BackendWorld World, TestClient Client)> SignedInAsync(Transport transport)
    {
        var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);
        return (world, client);
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_new_device_starts_with_the_seed_balances_and_the_starter_owned(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;

        var details = await client.CallAsync("account.details");
        Assert.False(details.Error);
        Assert.Equal(2000, details.Data.GetObject("currencies")!.GetLong("BF_Coin"));
        Assert.Equal(40, details.Data.GetObject("currencies")!.GetLong("BF_Credit"));
        var script = details.Data.GetObject("script_data")!;
        Assert.Equal("_c00", script.GetString("selected_character"));
        // The array is compared as JSON text, so the order of the values and the absence of spaces
        // both count.
        Assert.Equal("[0,0,0]", script.Node["selected_skins"]!.ToJsonString());
        var characters = script.Node["char_vgoods"]!.AsArray();
        Assert.Equal(3, characters.Count);
        Assert.Equal(1, (long)characters[0]!["vgood"]!);
        Assert.Equal(1, (long)characters[0]!["skins"]![0]!["skin_exist"]!);
        Assert.Equal(0, (long)characters[0]!["skins"]![1]!["skin_exist"]!);
        Assert.Equal(2, characters[0]!["skins"]![0]!["items"]!.AsArray().Count);
        Assert.Equal(0, (long)characters[1]!["vgood"]!);
        // The second character has a two-hour trial ready; the third has none.
        Assert.Equal("Not_Started", (string)characters[1]!["trial_status"]!);
        // The time is in milliseconds: 2 h × 3,600 s × 1,000 = 7,200,000.
        Assert.Equal(7_200_000, (long)characters[1]!["trial_time"]!);
        Assert.Equal("Not_Available", (string)characters[2]!["trial_status"]!);
        // Each start balance went through the ledger, once.
        Assert.Equal(7, await world.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE reason = 'StartGrant'"));

        // The event read returns the same account in another shape: the balance sits under
        // Currencies, then named, where the first read has it directly under currencies.
        var sync = await client.EventAsync("Sync_Account_Details", new BackendData().Set("pid", client.PlayerId!));
        Assert.False(sync.Error);
        Assert.Equal(2000, sync.Data.GetObject("Currencies")!.GetObject("named")!.GetLong("BF_Coin"));
        Assert.Equal("Tester", sync.Data.GetString("DisplayName"));
        Assert.Equal("none", sync.Data.GetString("survival_status"));
        // Comparing the serialized arrays holds both reads to the same characters, with the same
        // properties in the same order.
        Assert.Equal(characters.ToJsonString(), sync.Data.Node["Characters"]!.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task Another_players_account_is_forbidden(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;
        var other = await world.ClientAsync();
        await other.SignInAsync();

        // The pid belongs to a player who exists, so the refusal comes from asking for someone
        // else's account and not from an unknown id.
        var reply = await client.EventAsync("Sync_Account_Details", new BackendData().Set("pid", other.PlayerId!));

        Assert.True(reply.Error);
        Assert.Equal(ErrorCodes.Forbidden, reply.Errors.GetString("code"));
        // Without a pid the read is the own account's.
        Assert.False((await client.EventAsync("Sync_Account_Details")).Error);
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_started_trial_counts_down_on_the_clock_and_ends_in_the_read_at_expiry(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;
        long start = world.Clock.NowMs;
        // Writes the started trial straight into the row, on the service's own loop. The expiry is
        // an absolute time taken from the world's clock, so the remaining times below come out
        // exact.
        await world.Service.Loop.RunAsync(scope => scope.Execute(
            "UPDATE character_ownership SET trial_status = 'Started', trial_expires_at = @e WHERE player_id = @p AND char_index = 1",
            ("e", start + 7_200_000), ("p", client.PlayerId)));

        world.Clock.Advance(TimeSpan.FromMinutes(30));
        var during = (await client.EventAsync("Sync_Account_Details")).Data.Node["Characters"]![1]!;
        Assert.Equal("Started", (string)during["trial_status"]!);
        // After 30 minutes, 1,800,000 ms have gone: 7,200,000 - 1,800,000 = 5,400,000.
        Assert.Equal(5_400_000, (long)during["trial_time"]!);

        // 30 + 90 minutes is exactly the two hours, so this read falls on the expiry itself, and a
        // trial at that moment already counts as over.
        world.Clock.Advance(TimeSpan.FromMinutes(90));
        var after = (await client.EventAsync("Sync_Account_Details")).Data.Node["Characters"]![1]!;
        Assert.Equal("Not_Available", (string)after["trial_status"]!);
        Assert.Equal(0, (long)after["trial_time"]!);
        // Reads the row as well, because the ended state must be stored and not just worked out
        // for the reply.
        Assert.Equal("Not_Available", await world.ScalarAsync<string>(
            "SELECT trial_status FROM character_ownership WHERE player_id = @p AND char_index = 1", ("p", client.PlayerId)));
    }

    /// <summary>
    /// Each row is a name and the errorMsg it must be refused with, or null where it must be
    /// accepted. The lengths 3, 4, 15 and 16 sit on both sides of the two limits. The names with a
    /// comma or braces are 5 characters long, so their length cannot be the cause of the refusal.
    /// </summary>
    public static TheoryData<string, string?> NameCases => new()
    {
        { "abc", "Setting_NameLength" },
        { "abcd", null },
        { "abcdefghijklmno", null },
        { "abcdefghijklmnop", "Setting_NameLength" },
        { "ab,cd", "Setting_NameInvalid" },
        { "{x}yz", "Setting_NameInvalid" },
        { "TAKEN name", "Setting_NameInUse" },
        { "  Spaced  ", null },
    };

    [Theory]
    [MemberData(nameof(NameCases))]
    public async Task Name_changes_follow_the_name_rules(string name, string? refusal)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        // A second player takes "Taken Name" first, so that "TAKEN name" meets a name in use that
        // differs in case alone.
        var holder = await world.ClientAsync();
        await holder.SignInAsync();
        Assert.False((await holder.CallAsync("account.change_name", new BackendData().Set("display_name", "Taken Name"))).Error);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var reply = await client.EventAsync("BFP_PlayerProfile_NameChange", new BackendData().Set("Name", name));

        Assert.Equal(refusal != null, reply.Error);
        if (refusal != null)
        {
            Assert.Equal(refusal, reply.Errors.GetString("errorMsg"));
            Assert.NotNull(reply.Errors.GetString("code"));
            // A refused change must leave the name from the sign-in in place.
            Assert.Equal("Tester", (await client.EventAsync("Sync_Account_Details")).Data.GetString("DisplayName"));
        }
        else Assert.Equal(name.Trim(), (await client.EventAsync("Sync_Account_Details")).Data.GetString("DisplayName"));
    }

    [Fact]
    public async Task A_fourth_name_change_in_a_day_is_refused()
    {
        var (world, client) = await SignedInAsync(Transport.InProcess);
        await using var _ = world;
        // The clock stands still during these three changes, so they all fall within the same day.
        foreach (var name in new[] { "First", "Second", "Third" })
            Assert.False((await client.CallAsync("account.change_name", new BackendData().Set("display_name", name))).Error);

        var fourth = await client.CallAsync("account.change_name", new BackendData().Set("display_name", "Fourth"));
        Assert.Equal(ErrorCodes.RateLimited, fourth.Errors.GetString("code"));

        // One full day is enough to be allowed again. The name is the one just refused, which
        // shows that the count was the obstacle and not the name.
        world.Clock.Advance(TimeSpan.FromDays(1));
        Assert.False((await client.CallAsync("account.change_name", new BackendData().Set("display_name", "Fourth"))).Error);
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task An_avatar_read_of_an_unknown_player_answers_at_once(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;
        // Sets an avatar first, so that the own read below has a file name to return.
        Assert.False((await client.EventAsync("BFP_Avatar_Set", new BackendData().Set("fileName", "c01_03.png"))).Error);

        var own = await client.EventAsync("BFP_Avatar_Catch", new BackendData().Set("player_id", client.PlayerId!));
        // This id has the form of a real one, 24 lowercase hex digits, so it gets as far as the
        // lookup and is answered with PlayerNotFound. The next one, "../x", is malformed and is
        // refused as an invalid attribute.
        var unknown = await client.EventAsync("BFP_Avatar_Catch", new BackendData().Set("player_id", "0123456789abcdef01234567"));
        var badId = await client.EventAsync("BFP_Avatar_Catch", new BackendData().Set("player_id", "../x"));

        Assert.Equal("c01_03.png", own.Data.GetString("avatar_file_name"));
        Assert.Equal(ErrorCodes.PlayerNotFound, unknown.Errors.GetString("code"));
        Assert.Equal(ErrorCodes.InvalidAttribute, badId.Errors.GetString("code"));
        // A file name containing a path is refused with the same code as a malformed player id.
        Assert.Equal(ErrorCodes.InvalidAttribute, (await client.EventAsync("BFP_Avatar_Set", new BackendData().Set("fileName", "../x.png"))).Errors.GetString("code"));
    }
}
