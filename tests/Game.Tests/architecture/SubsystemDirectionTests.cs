using Xunit;

namespace Brackenfall.Game.Tests.Architecture;

/// <summary>
/// The subsystems of the game lie in layers: common at the bottom, then fight, online, match,
/// lobby, social and tutorial. A subsystem uses only those the table below allows; a subsystem
/// that needs a higher one calls it through an interface it owns (as the fight's
/// IFightEndServices), which the higher one implements.
/// </summary>
public sealed class SubsystemDirectionTests
{
    /// <summary>Each allowed edge, with why it is allowed.</summary>
    private static readonly Dictionary<(string From, string To), string> Allowed = new()
    {
        [("fight", "common")] = "the fight reads the shared match record, the lobby selection and the HUD art",
        [("online", "common")] = "the services fill the shared records and open the shared popup",
        [("online", "fight")] = "online names the fight's ports to implement them",
        [("match", "common")] = "a match sets the shared record and mode before its fight",
        [("match", "fight")] = "a match starts fights and implements the fight's end-of-fight port",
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

    /// <summary>
    /// Files that still use a subsystem above them, each with its way out. A file leaves this list
    /// when it is mended (the test fails while a listed file no longer has the edge); no file joins it.
    /// </summary>
    private static readonly Dictionary<(string File, string To), string> Outstanding = new()
    {
        [("common/SinglePopup.cs", "online")] = "its labels are the online localiser; the localiser moves to common with the table as a shared record",
        [("fight/hud/FightHud.cs", "online")] = "labels are the online localiser (as above)",
        [("fight/hud/FightHudObjects.cs", "online")] = "labels are the online localiser (as above)",
        [("fight/hud/FightUI_Training.cs", "online")] = "labels are the online localiser (as above)",
        [("fight/hud/FightUIModel.cs", "online")] = "labels, the own name and counters; counters go through IFightEndServices",
        [("fight/hud/FightUIModel.cs", "match")] = "the results screen's round wins and the match screen's readiness; they become a fight port match implements",
        [("fight/hud/FightUIModel.Gauges.cs", "online")] = "the combo counter goes through IFightEndServices",
        [("fight/hud/FightUIModel.EndOfFight.cs", "online")] = "the routes after a fight; they move to match behind a fight port",
        [("fight/hud/FightUIModel.EndOfFight.cs", "match")] = "the mode-by-mode settling of a fight; it moves to match behind a fight port",
        [("fight/view/BFE_MainGameView.cs", "online")] = "the own profile's id; it becomes part of the shared record",
        [("fight/view/effects/BFE_MainGameView.Effects.cs", "online")] = "the localised labels and the guard-break counter (as above)",
        [("fight/FightScene.cs", "match")] = "the scene registers the results screen; the window's start-up will",
    };

    [Fact]
    public void No_subsystem_uses_one_the_table_does_not_allow()
    {
        var edges = SubsystemEdges.FindIn(Path.Combine(Repository.Root, "game"));
        var refused = edges.Where(e => !Allowed.ContainsKey((e.From, e.To)) && !Outstanding.ContainsKey((e.File, e.To))).ToList();
        Assert.True(refused.Count == 0, "edges the layers do not allow:\n" + string.Join("\n", refused));

        var mended = Outstanding.Keys.Where(k => !edges.Any(e => e.File == k.File && e.To == k.To)).ToList();
        Assert.True(mended.Count == 0, "mended, so take them off the outstanding list:\n" + string.Join("\n", mended));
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
