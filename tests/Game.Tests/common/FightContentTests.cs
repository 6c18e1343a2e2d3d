/*
 * Writes a tiny content folder, loads it with FightContent.Load and checks what the roster index
 * resolves to and how faults are reported. WriteContent lays down one character with its move, one
 * stage and the roster, and each test varies the roster or stage text. The folder lives under the
 * temp path and is removed by Dispose.
 */
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.Game.Tests.Common;

/// <summary>The roster index and the stage folder beside the fight's character content.</summary>
public sealed class FightContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case a folder
    /// of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-content-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Failing to delete, because a file is in use or the folder was never made, must not fail
        // a test that passed; both arrive as IOException.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private const string Character = "00000000-0000-4000-8000-00000000000c";
    private const string Move = "00000000-0000-4000-8000-00000000000d";
    private const string Stage = "00000000-0000-4000-8000-00000000000e";

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The default stage leaves out statium_height, which is why the first test expects 0 for it.
    /// </summary>
    private void WriteContent(string roster, string stage = $$"""{ "guid": "{{Stage}}", "kind": "BF_StageData", "statium_width": 10, "distance_max": 9 }""")
    {
        Write("characters/c.json", $$"""
            [{ "guid": "{{Character}}", "kind": "BFE_CharacterData", "HP_Max": "900", "character_move_list": ["{{Move}}"] },
             { "guid": "{{Move}}", "kind": "BFE_MoveData", "move_duration": "60" }]
            """);
        Write("stages/s.json", stage);
        Write("roster.json", roster);
    }

    [Fact]
    public void A_roster_names_characters_and_stages_by_identifier()
    {
        WriteContent($$"""{ "characters": [{ "id": "_c05", "skin": "skin_01", "character": "{{Character}}" }], "stages": [{ "id": "s1", "stage": "{{Stage}}" }] }""");

        var content = FightContent.Load(_root);

        Assert.Equal(Character, content.Character("_c05").Guid);
        // A null identifier asks for the default stage; with one stage listed, it gives the same
        // record as s1.
        Assert.Equal((10, 0, 9), (content.Stage(null).statium_width, content.Stage("s1").statium_height, content.Stage(null).distance_max));
        Assert.Contains("known: s1", Assert.Throws<ContentException>(() => content.Stage("s2")).Message);
    }

    /// <summary>
    /// The first two rows point at an asset that exists but is of the wrong kind, so they fail on
    /// kind and not on a missing record.
    /// </summary>
    [Theory]
    [InlineData($$"""{ "characters": [{ "id": "_c05", "character": "{{Stage}}" }], "stages": [{ "id": "s1", "stage": "{{Stage}}" }] }""", "which is no character asset")]
    [InlineData($$"""{ "characters": [], "stages": [{ "id": "s1", "stage": "{{Character}}" }] }""", "which is no stage asset")]
    [InlineData("""{ "characters": [], "stages": [] }""", "the roster lists no stage")]
    [InlineData($$"""{ "characters": [{ "id": "_c05", "character": "{{Character}}" }, { "id": "_c05", "character": "{{Character}}" }], "stages": [{ "id": "s1", "stage": "{{Stage}}" }] }""", "listed twice")]
    [InlineData("""{ "characters": [], "stagez": [] }""", "not a roster")]
    [InlineData("not json", "not a roster")]
    public void A_roster_that_names_nothing_usable_is_refused(string roster, string message)
    {
        // The character and stage files stay valid here, so the refusal can only come from the
        // roster text.
        WriteContent(roster);
        var e = Assert.Throws<ContentException>(() => FightContent.Load(_root));
        Assert.Contains(message, e.Message);
        Assert.Contains("roster.json", e.Message);
    }

    [Fact]
    public void A_faulty_stage_record_is_a_content_fault_naming_the_field()
    {
        WriteContent($$"""{ "characters": [], "stages": [{ "id": "s1", "stage": "{{Stage}}" }] }""",
            stage: $$"""{ "guid": "{{Stage}}", "kind": "BF_StageData", "statium_width": "ten", "distance_max": 9 }""");
        // Assert.Throws accepts the exact type only, so a record fault must surface as
        // ContentLoadException and not as the ContentException used for roster faults.
        var e = Assert.Throws<ContentLoadException>(() => FightContent.Load(_root));
        Assert.Contains(e.Errors, error => error.Field != null && error.Field.Contains("statium_width"));
    }
}
