/*
 * Plays the lesson events against a running backend world: one event fetches definitions and
 * statuses, another reports a finished lesson, and SQL shows what was paid. SignedInAsync gives
 * each test a world and a signed-in player, and the test then owns the world and disposes it.
 * Statuses flattens a reply into one string, so a single comparison covers the order and state of
 * groups and lessons. The test of group order runs in process only; the others take their
 * transport as a parameter.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Tutorials;

/// <summary>Lesson definitions, statuses and first-finish rewards against the real service, on both transports.</summary>
public sealed class TutorialScenarioTests
{
    /// <summary>
    /// The world is returned still running, so the caller must dispose it; each test does so
    /// through its await using line.
    /// </summary>
    private static async Task<(BackendWorld World, TestClient Client)> SignedInAsync(Transport transport)
    {
        var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);
        return (world, client);
    }

    /// <summary>
    /// A null version stands for a client that holds no definitions yet. Sending back the version
    /// of an earlier reply lets the service leave the definitions out.
    /// </summary>
    private static Task<ReplyFrame> CatchAsync(TestClient client, string key, string? version = null) =>
        client.EventAsync("BFT_Tutorial_Catch", new BackendData().Set("character_id", key).Set("version", (JsonNode?)(version == null ? null : JsonValue.Create(version))));

    /// <summary>
    /// This event spells its key characterId while the catch event uses character_id; the two must
    /// not be made alike here.
    /// </summary>
    private static Task<ReplyFrame> FinishAsync(TestClient client, string key, string group, string name) =>
        client.EventAsync("BFT_Tutorial_Finish", new BackendData().Set("characterId", key).Set("group", group).Set("name", name));

    /// <summary>
    /// Groups are joined with semicolons and their lessons with commas, in reply order: one group
    /// GEN with two untouched lessons gives "GEN:NEW,NEW".
    /// </summary>
    private static string Statuses(ReplyFrame reply) => string.Join(";", reply.Data.Node["tutorials_status"]!["groups"]!.AsArray()
        .Select(g => (string)g!["id"]! + ":" + string.Join(",", g["lessons"]!.AsArray().Select(l => (string)l!["status"]!))));

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task The_general_lessons_come_in_catalogue_order_and_a_version_answers_up_to_date(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;

        var first = await CatchAsync(client, "GEN");
        Assert.False(first.Data.GetBool("up_to_date"));
        Assert.Equal("GEN", (string)first.Data.Node["tutorials"]!["groups"]![0]!["id"]!);
        Assert.Equal("GEN:NEW,NEW", Statuses(first));
        // Server-only keys never leave the service.
        Assert.DoesNotContain("srv_", first.Data.ToJson());

        var again = await CatchAsync(client, "GEN", first.Data.GetString("version"));
        Assert.True(again.Data.GetBool("up_to_date"));
        Assert.False(again.Data.Has("tutorials"));
        // Statuses still come with an up-to-date answer, because they change with the player's
        // progress while the definitions stay the same.
        Assert.Equal("GEN:NEW,NEW", Statuses(again));

        // A key outside the catalogue is an error of its own, unlike a known character the player
        // does not own, which still gets a list.
        Assert.Equal(ErrorCodes.UnknownCharacter, (await CatchAsync(client, "_c99")).Errors.GetString("code"));
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_character_not_owned_reads_unowned_and_cannot_be_finished(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;

        var reply = await CatchAsync(client, "_c01");

        Assert.Equal("c01_basics:UNOWNED;c01_advanced:UNOWNED", Statuses(reply));
        // Reading the lessons of an unowned character is allowed, but finishing one is refused, so
        // no reward can be earned that way.
        Assert.Equal(ErrorCodes.Forbidden, (await FinishAsync(client, "_c01", "c01_basics", "footwork")).Errors.GetString("code"));
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_first_finish_pays_once_and_a_second_answers_not_new(Transport transport)
    {
        var (world, client) = await SignedInAsync(transport);
        await using var _ = world;

        var first = await FinishAsync(client, "GEN", "GEN", "Lesson_00_0");
        var second = await FinishAsync(client, "GEN", "GEN", "Lesson_00_0");

        Assert.Equal(("FINISHED", true), (first.Data.GetString("result"), first.Data.GetBool("new_finish") ?? false));
        // The defaults differ on purpose between the two lines: a missing new_finish turns into
        // the wrong answer in each, so it cannot pass unnoticed.
        Assert.Equal(("FINISHED", false), (second.Data.GetString("result"), second.Data.GetBool("new_finish") ?? true));
        Assert.Equal(1, await world.ScalarAsync<long>("SELECT COUNT(*) FROM ledger WHERE reason = 'BFT_Tutorial_Finish'"));
        // The 2000 coins of the start grant plus 50 for the lesson; paying twice would give 2100.
        Assert.Equal(2050, await world.ScalarAsync<long>("SELECT balance FROM currencies WHERE currency_id = 'BF_Coin'"));
        // Finishing one lesson leaves the other lesson of its group untouched.
        Assert.Equal("GEN:FINISHED,NEW", Statuses(await CatchAsync(client, "GEN")));
        Assert.Equal(ErrorCodes.NotFound, (await FinishAsync(client, "GEN", "GEN", "Lesson_99")).Errors.GetString("code"));
    }

    [Fact]
    public async Task A_group_opens_after_the_group_before_it_is_completed_and_fragments_are_the_characters()
    {
        var (world, client) = await SignedInAsync(Transport.InProcess);
        await using var _ = world;
        // Ownership is set straight in the table. This is an update, so the player's row for
        // character 1 must already exist from sign-in; with no row the finishes below would be
        // refused.
        await world.Service.Loop.RunAsync(scope => scope.Execute("UPDATE character_ownership SET owned = 1 WHERE player_id = @p AND char_index = 1", ("p", client.PlayerId)));

        // The order of these three calls is the test: the advanced group is refused, its
        // predecessor is completed, and the same call then succeeds.
        Assert.Equal(ErrorCodes.Forbidden, (await FinishAsync(client, "_c01", "c01_advanced", "strings")).Errors.GetString("code"));
        Assert.True((await FinishAsync(client, "_c01", "c01_basics", "footwork")).Data.GetBool("new_finish"));
        Assert.True((await FinishAsync(client, "_c01", "c01_advanced", "strings")).Data.GetBool("new_finish"));

        // The refused attempt paid nothing, so 3 is the sum of the two successful finishes.
        Assert.Equal(3, await world.ScalarAsync<long>("SELECT balance FROM currencies WHERE currency_id = 'BF_Frag_c01'"));
        var groups = (await CatchAsync(client, "_c01")).Data.Node["tutorials_status"]!["groups"]!.AsArray();
        // Progress reads as finished lessons over lessons in the group, and each group here has
        // just one.
        Assert.Equal(["1/1", "1/1"], groups.Select(g => (string)g!["progress"]!));
    }
}
