using Xunit;

namespace Brackenfall.Game.Tests.Architecture;

/// <summary>
/// The subsystems of the game lie in layers: common at the bottom, then fight, online, match,
/// lobby, social and tutorial. A subsystem uses only those the table below allows; a subsystem
/// that needs a higher one calls it through an interface it owns (as the fight's
/// IFightEndServices and IFightMatchServices), which the higher one implements.
/// </summary>
public sealed class SubsystemDirectionTests
{
    /// <summary>Each allowed edge, with why it is allowed.</summary>
    private static readonly Dictionary<(string From, string To), string> Allowed = new()
    {
        [("fight", "common")] = "the fight reads the shared match record, the lobby selection, the own profile, the HUD art and the localised labels",
        [("online", "common")] = "the services fill the shared records (the localisation table, the own profile) and open the shared popup",
        [("online", "fight")] = "online names the fight's ports to implement them",
        [("match", "common")] = "a match sets the shared record and mode before its fight",
        [("match", "fight")] = "a match starts fights and implements the fight's ports (its settling and routes)",
        [("match", "online")] = "a match's requests and scene changes go through the backend client and the router",
        [("lobby", "common")] = "a lobby records itself as the one the player came from",
        [("lobby", "fight")] = "a lobby opens the fight scene and its remapping screen",
        [("lobby", "online")] = "a lobby reads the profile and the backend's caches",
        [("lobby", "match")] = "a lobby starts the match mode the player picks",
        [("social", "common")] = "the chat records its partner for the fight's way back",
        [("social", "online")] = "friends and chat travel through the backend client",
        [("social", "match")] = "a challenge or a watched replay is a match",
        [("tutorial", "common")] = "a lesson is a fight of the shared record's tutorial mode",
        [("tutorial", "fight")] = "a lesson runs in the fight scene",
        [("tutorial", "online")] = "lesson progress is saved through the backend client",
        [("tutorial", "match")] = "a lesson ends through the match's results",
    };

    [Fact]
    public void No_subsystem_uses_one_the_table_does_not_allow()
    {
        var edges = SubsystemEdges.FindIn(Path.Combine(Repository.Root, "game"));
        var refused = edges.Where(e => !Allowed.ContainsKey((e.From, e.To))).ToList();
        Assert.True(refused.Count == 0, "edges the layers do not allow:\n" + string.Join("\n", refused));
    }

    public static TheoryData<string, string, string[], bool> Planted => new()
    {
        // the planted file, its source, the edges found in it, whether the table refuses them
        {
            "common/Planted.cs", "namespace Brackenfall.Game; public static class Planted { public static object Make() => new FightThing(); }",
            ["common/Planted.cs: common -> fight (FightThing)"], true
        },
        {
            "fight/Planted.cs", "using Brackenfall.Game.Match; namespace Brackenfall.Game.Fight; public static class Planted { }",
            ["fight/Planted.cs: fight -> match (Brackenfall.Game.Match)"], true
        },
        {
            "fight/Planted.cs", "namespace Brackenfall.Game.Fight; public static class Planted { public static int Wins => Brackenfall.Game.Match.MatchScore.Wins; }",
            ["fight/Planted.cs: fight -> match (MatchScore)"], true
        },
        {
            "fight/Planted.cs", "namespace Brackenfall.Game.Fight; public static class Planted { public static int Wins => Match.MatchScore.Wins; }",
            ["fight/Planted.cs: fight -> match (MatchScore)"], true
        },
        {
            // A downward use is found and allowed; a documentation reference and a member that shares a type's name are no use at all.
            "match/Planted.cs", "namespace Brackenfall.Game.Match; /// <see cref=\"Brackenfall.Game.Online.OnlineThing\"/>\npublic static class Planted { public static FightThing? Thing; public static int Count => Thing!.OnlineThing; }",
            ["match/Planted.cs: match -> fight (FightThing)"], false
        },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_edge_is_reported_with_its_file_and_name_and_refused_unless_the_table_allows_it(string path, string source, string[] expected, bool refused)
    {
        var files = new[]
        {
            ("fight/FightThing.cs", "namespace Brackenfall.Game.Fight; public sealed class FightThing { public int OnlineThing; }"),
            ("match/MatchScore.cs", "namespace Brackenfall.Game.Match; public static class MatchScore { public static int Wins; }"),
            ("online/OnlineThing.cs", "namespace Brackenfall.Game.Online; public static class OnlineThing { }"),
            (path, source),
        };
        var found = SubsystemEdges.Find(files).Where(e => e.File == path).ToList();
        Assert.Equal(expected, found.Select(e => e.ToString()));
        Assert.Equal(refused, found.Any(e => !Allowed.ContainsKey((e.From, e.To))));
    }
}
