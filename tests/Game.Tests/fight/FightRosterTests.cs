/*
 * Tests how a content folder becomes a FightRoster and how that roster starts a fight. The loading
 * tests write small JSON assets into a temporary folder, call TryLoad and check either the roster
 * or the reported problem. The remaining tests build rosters in code through TestRoster and look
 * at the chosen opponent and at both fighters after one step. Fights are checked through the
 * session's current frame, which holds the fighters only once setup has run inside that first
 * step.
 */
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight;

/// <summary>
/// xUnit makes a new instance for each test case, so each case gets its own folder and its own
/// Dispose.
/// </summary>
public sealed unsafe class FightRosterTests : IDisposable
{
    /// <summary>
    /// Only a path at first: the folder comes into being with the first Write.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-roster-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that write nothing have no folder to delete. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here too.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces a file that already exists, which lets a test write good content first and then
    /// spoil one file of it.
    /// </summary>
    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string Move(string guid) =>
        $$"""{ "guid": "{{guid}}", "kind": "BFE_MoveData", "move_name": "Idle", "move_duration": "60" }""";

    /// <summary>
    /// Repeats one move GUID to fill the move list: moves = 3 would give three identical quoted
    /// entries.
    /// </summary>
    private static string Character(string guid, string move, int moves) =>
        $$"""{ "guid": "{{guid}}", "kind": "BFE_CharacterData", "HP_Max": "1000", "character_move_list": [{{string.Join(", ", Enumerable.Repeat($"\"{move}\"", moves))}}] }""";

    /// <summary>
    /// Writes all three characters whatever the roster lists, so a fighter missing from the result
    /// was left out by the index and not for want of its asset.
    /// </summary>
    private void WriteIndexedContent(string rosterCharacters)
    {
        const string move = "00000000-0000-4000-8000-000000000001";
        Write("characters/moves.json", Move(move));
        Write("characters/c1.json", Character("00000000-0000-4000-8000-0000000000c1", move, 45));
        Write("characters/c2.json", Character("00000000-0000-4000-8000-0000000000c2", move, 45));
        Write("characters/c3.json", Character("00000000-0000-4000-8000-0000000000c3", move, 45));
        Write("stages/stage.json", """{ "guid": "00000000-0000-4000-8000-0000000000aa", "kind": "BF_StageData", "statium_width": 18, "distance_max": 15 }""");
        Write("roster.json", $$"""{ "characters": [{{rosterCharacters}}], "stages": [{ "id": "s01", "stage": "00000000-0000-4000-8000-0000000000aa" }] }""");
    }

    /// <summary>
    /// The tail supplies the last two hex digits of the GUID, so "c1" points at the character in
    /// characters/c1.json.
    /// </summary>
    private static string Entry(string id, string guidTail) =>
        $$"""{ "id": "{{id}}", "skin": "skin_01", "character": "00000000-0000-4000-8000-0000000000{{guidTail}}" }""";

    [Theory]
    [InlineData("_c03,c3|_c02,c2|_c01,c1", "_c01,_c02")]   // the usual pair, whatever the listed order
    [InlineData("_c03,c3|_c02,c2", "_c02,_c03")]           // the usual pair where listed, then the next listed
    [InlineData("_c03,c3", "_c03")]                        // one fighter plays both sides
    public void With_the_roster_index_the_fighters_and_stage_come_from_it(string listed, string expectedIds)
    {
        // Each case packs its entries as id,tail pairs parted by bars: "_c03,c3|_c02,c2" becomes
        // two entries in that order.
        WriteIndexedContent(string.Join(", ", listed.Split('|').Select(e => Entry(e.Split(',')[0], e.Split(',')[1]))));

        var roster = FightRoster.TryLoad(_root, out var problem);

        Assert.Null(problem);
        Assert.NotNull(roster);
        Assert.NotNull(roster.Content);
        Assert.Equal(expectedIds.Split(','), roster.FighterIds);
        // Ids and GUIDs are parallel lists, so position i must mean the same fighter in both.
        Assert.Equal(roster.FighterIds.Select(id => roster.Content.Character(id).Guid), roster.Fighters);
        Assert.Equal(18, roster.StageWidth);
        Assert.Equal(15, roster.DistanceMax);
    }

    [Fact]
    public unsafe void An_indexed_fight_starts_on_the_index_stage_with_its_fighters()
    {
        WriteIndexedContent(Entry("_c01", "c1") + ", " + Entry("_c02", "c2"));
        var roster = FightRoster.TryLoad(_root, out _)!;
        using var session = roster.StartFight(new LocalInput(), Opponent.RandomButtons, seed: 2);
        // Setup happens within the first step, so the globals below can be read only after it.
        session.Step();
        var f = (Frame)session.FrameCurrent!;
        Assert.True(f.Global->Game_Setup_Completed);
        Assert.Equal(18, f.Global->Stadium_Right.AsInt);
        // The second listed fighter has to arrive on team B; its GUID proves that the order
        // survived the start.
        Assert.Equal("00000000-0000-4000-8000-0000000000c2", f.FindAsset(f.GetBFE_CharacterEntity(f.Global->team_B_character_ref)->Character_Data)!.Guid);
    }

    /// <summary>
    /// A folder without roster.json is a valid, empty result with no problem text, unlike a missing
    /// folder, which gives no roster at all.
    /// </summary>
    [Fact]
    public void Content_without_a_roster_index_gives_a_roster_without_fighters()
    {
        Write("characters/moves.json", Move("00000000-0000-4000-8000-000000000001"));
        var roster = FightRoster.TryLoad(_root, out var problem);
        Assert.Null(problem);
        Assert.NotNull(roster);
        Assert.Empty(roster.Fighters);
    }

    [Theory]
    [InlineData(null, "no content folder")]
    [InlineData("characters/bad.json", "fault")]
    [InlineData("characters/broken-link.json", "fault")]
    [InlineData("roster.json", "cannot be used")]
    [InlineData("stages/stage.json", "fault")]
    public void Missing_or_faulty_content_gives_no_roster_and_says_why(string? file, string fragment)
    {
        string? root = Path.Combine(_root, "missing");
        if (file != null)
        {
            root = _root;
            WriteIndexedContent(Entry("_c01", file == "roster.json" ? "ff" : "c1")); // ff names no character asset
            // The two extra character files lie beside good ones, so a single bad file must spoil
            // the load. The stage file is overwritten without its widths. roster.json needs no
            // case, as its fault is already in the entry written above.
            switch (file)
            {
                case "characters/bad.json": Write(file, "{ not json"); break;
                case "characters/broken-link.json": Write(file, Character("00000000-0000-4000-8000-00000000000a", "00000000-0000-4000-8000-0000000000ff", 45)); break;
                case "stages/stage.json": Write(file, """{ "guid": "00000000-0000-4000-8000-0000000000aa", "kind": "BF_StageData" }"""); break;
            }
        }
        var roster = FightRoster.TryLoad(root, out var problem);
        Assert.Null(roster);
        Assert.Contains(fragment, problem);
    }

    /// <summary>
    /// Rows carry a name instead of a roster, which keeps the case data plain; RosterFor builds the
    /// roster when the test runs.
    /// </summary>
    public static TheoryData<string, Opponent> Rosters => new()
    {
        { "no fighters", Opponent.RandomButtons },
        { "fighters without a profile", Opponent.RandomButtons },
        { "a profile without strategies", Opponent.RandomButtons },
        { "a profile with a strategy", Opponent.Cpu },
    };

    /// <summary>
    /// The last arm takes every other name, so a new row needs its own arm above it.
    /// </summary>
    private static FightRoster RosterFor(string name) => name switch
    {
        "no fighters" => FightRoster.Empty(),
        "fighters without a profile" => TestRoster.Build(1000, 1000),
        "a profile without strategies" => TestRoster.Build(new BFE_AI(), 1000, 1000),
        _ => TestRoster.Build(new BFE_AI { strategy_list = { new BFE_AI_Strategy { weight = 1 } } }, 1000, 1000),
    };

    [Theory]
    [MemberData(nameof(Rosters))]
    public void The_computer_plays_player_two_only_when_its_fighter_has_a_profile_to_play(string roster, Opponent expected)
    {
        Assert.Equal(expected, RosterFor(roster).ChooseOpponent());
    }

    [Theory]
    [InlineData(Opponent.Cpu, BFE_Enum_CharacterType.AI_Character)]
    [InlineData(Opponent.RandomButtons, BFE_Enum_CharacterType.Player_Character)]
    public void Player_one_is_the_keyboard_fighter_of_team_A_and_player_two_the_opponent_of_team_B(Opponent opponent, BFE_Enum_CharacterType secondType)
    {
        // Unequal healths tell the sides apart: 1000 must turn up on team A and 700 on team B.
        var roster = TestRoster.Build(new BFE_AI { strategy_list = { new BFE_AI_Strategy { weight = 1 } } }, 1000, 700);
        using var session = roster.StartFight(new LocalInput(), opponent, seed: 3);
        session.Step();
        var f = (Frame)session.FrameCurrent!;
        Assert.True(f.Global->Game_Setup_Completed);
        var a = f.GetBFE_CharacterEntity(f.Global->team_A_character_ref);
        var b = f.GetBFE_CharacterEntity(f.Global->team_B_character_ref);
        Assert.Equal(BFE_Enum_CharacterType.Player_Character, a->Character_Type);
        Assert.Equal(0, (int)a->Player);
        Assert.Equal(1000, a->BFE_CharacterMeter.HP_Max.AsInt);
        // Random buttons still drive a Player_Character; only the Cpu opponent turns the second
        // fighter into an AI_Character.
        Assert.Equal(secondType, b->Character_Type);
        Assert.Equal(1, (int)b->Player);
        Assert.Equal(700, b->BFE_CharacterMeter.HP_Max.AsInt);
    }
}
