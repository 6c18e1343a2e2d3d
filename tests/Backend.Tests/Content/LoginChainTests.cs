/*
 * Exercises the requests a client makes around login, sent as raw events through TestClient
 * without the game component or an engine loop. Each test starts its own world and signs in first,
 * then checks reply fields or, for the region, the stored player row. Expected values such as
 * version 2.199 and build 7 come from the fixture seed, so changing that seed means changing these
 * tests.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Content;

/// <summary>The client's login chain against the real service: sign-in, region, localisation, properties.</summary>
public sealed class LoginChainTests
{
    /// <summary>
    /// Runs once in process and once over a WebSocket, so the nested objects and the Chinese text
    /// must survive both transports.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_client_signs_in_and_fetches_the_properties_and_the_localisation_table(Transport transport)
    {
        await using var world = await BackendWorld.StartAsync(transport);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);

        var region = await client.EventAsync("BFB_RegionCheck");
        Assert.Equal(1, region.Data.GetInt("optimal"));
        var localisation = (await client.EventAsync("Sync_Localization")).Data.GetObject("Localization")!;
        var properties = (await client.EventAsync("Sync_Properties_All")).Data.GetObject("Data")!;

        Assert.Equal("Welcome back", localisation.GetObject("Login_Welcome")!.GetString("en"));
        Assert.Equal("欢迎回来", localisation.GetObject("Login_Welcome")!.GetString("zh-cn"));
        Assert.Equal("2.199", properties.GetString("Version"));
        Assert.Equal(7, properties.GetInt("Build"));
        Assert.Equal(3, properties.GetList("Characters")!.Count);
        Assert.Equal(2, properties.GetList("BattleGrounds")!.Count);
        Assert.Equal("http://embedded.backend/content/", properties.GetObject("url_main_folders")!.GetString("eu"));
        // Server-only keys never leave the service, at any depth.
        Assert.DoesNotContain("srv_", properties.ToJson());
    }

    /// <summary>
    /// Only the first row matches the seed's version and build together. A difference in either
    /// one, or a missing build beside the right version, must bring the full data again.
    /// </summary>
    public static TheoryData<string?, long?, bool> PropertyVersions() => new()
    {
        { "2.199", 7, true },
        { "2.199", 6, false },
        { "2.198", 7, false },
        { "2.199", null, false },
        { null, null, false },
    };

    [Theory]
    [MemberData(nameof(PropertyVersions))]
    public async Task Properties_are_up_to_date_only_for_the_same_version_and_build(string? version, long? build, bool upToDate)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        var attrs = new BackendData();
        // A null row value leaves the attribute out of the request altogether instead of sending
        // an empty one.
        if (version != null) attrs.Set("version", version);
        if (build != null) attrs.Set("build", build.Value);

        var reply = await client.EventAsync("Sync_Properties_All", attrs);

        Assert.Equal(upToDate, reply.Data.GetBool("Up_To_Date"));
        // The data is present exactly when the client is out of date, so a matching client is
        // spared the whole table.
        Assert.Equal(!upToDate, reply.Data.Has("Data"));
    }

    [Fact]
    public async Task The_localisation_answers_UpToDate_for_its_own_version_and_the_table_otherwise()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();
        // The version is learned from the service by first sending one that cannot match, so this
        // test does not depend on the seed's value.
        var version = (await client.EventAsync("Sync_Localization", new BackendData().Set("local_version", "old")))
            .Data.GetObject("Localization")!.GetString("Version")!;

        var again = await client.EventAsync("Sync_Localization", new BackendData().Set("local_version", version));

        Assert.Equal("UpToDate", again.Data.GetString("result"));
        Assert.False(again.Data.Has("Localization"));
    }

    /// <summary>
    /// A known region is stored by its plain name, so Asia_LIVE becomes Asia. An unknown one is not
    /// an error: the request succeeds and the column stays null. The SQL text must be handled the
    /// same way, and the query afterwards also shows that the players table still exists.
    /// </summary>
    [Theory]
    [InlineData("Europe", "Europe")]
    [InlineData("Asia_LIVE", "Asia")]
    [InlineData("Mars", null)]
    [InlineData("Europe'; DROP TABLE players; --", null)]
    public async Task A_region_refresh_records_only_lobby_regions(string region, string? stored)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var reply = await client.EventAsync("BFB_Region_Refresh", new BackendData().Set("region", region));

        Assert.False(reply.Error);
        // No player filter is needed because only one client signs in to this world.
        Assert.Equal(stored, await world.ScalarAsync<string>("SELECT region FROM players"));
    }

    [Fact]
    public async Task Named_properties_and_dummy_answer_and_an_unknown_property_is_refused()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        // The property name travels as the request's code, so an unknown name is answered with
        // UnknownCode, while dummy needs no code at all.
        var news = await client.CallAsync("property", code: "BF_News");
        var unknown = await client.CallAsync("property", code: "BF_Nothing");
        var dummy = await client.CallAsync("dummy");

        Assert.Equal("Login_Welcome", (news.Data.GetList("items")![0] as JsonObject)!["title"]!.ToString());
        Assert.Equal(ErrorCodes.UnknownCode, unknown.ErrorCode);
        Assert.False(dummy.Error);
    }
}
