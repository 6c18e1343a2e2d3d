/*
 * Writes small content folders to disk and checks which fighters FightRoster.TryLoad finds in
 * them, or what problem it reports. Write puts files under a root of the test's own, Move and
 * Character make their JSON, and Dispose removes the root afterwards. A successful load gives a
 * roster and a null problem; a failed one gives a null roster and a message.
 */
using Brackenfall.App.Fight;

namespace Brackenfall.App.Tests;

public sealed class FightRosterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the new guid keeps cases apart. The folder
    /// exists only once Write has run.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-roster-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers the case that writes nothing: deleting a folder that does not exist throws
        // DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static string Move(string guid) =>
        $$"""{ "guid": "{{guid}}", "kind": "BFE_MoveData", "move_name": "Idle", "move_duration": "60" }""";

    /// <summary>
    /// Repeats one move guid to fill the list, so a single move file is enough for a character of
    /// 45 moves.
    /// </summary>
    private static string Character(string guid, string move, int moves) =>
        $$"""{ "guid": "{{guid}}", "kind": "BFE_CharacterData", "HP_Max": "1000", "character_move_list": [{{string.Join(", ", Enumerable.Repeat($"\"{move}\"", moves))}}] }""";

    [Fact]
    public void Fighters_are_the_characters_with_every_standard_move_in_guid_order()
    {
        const string move = "00000000-0000-4000-8000-000000000001";
        Write("characters/moves.json", Move(move));
        Write("characters/b/fighter.json", Character("00000000-0000-4000-8000-00000000000b", move, 45));
        Write("characters/a/fighter.json", Character("00000000-0000-4000-8000-00000000000a", move, 45));
        // Its guid would sort first, but with one move it is no fighter and must be left out.
        Write("characters/a/projectile.json", Character("00000000-0000-4000-8000-000000000009", move, 1));

        var roster = FightRoster.TryLoad(_root, out var problem);

        Assert.Null(problem);
        Assert.NotNull(roster);
        Assert.Equal(["00000000-0000-4000-8000-00000000000a", "00000000-0000-4000-8000-00000000000b"], roster.Fighters);
        Assert.Equal(FightRoster.DefaultStageWidth, roster.StageWidth);
    }

    [Fact]
    public void Content_without_a_characters_folder_gives_an_empty_roster()
    {
        Write("fonts/readme.txt", "");
        var roster = FightRoster.TryLoad(_root, out var problem);
        Assert.Null(problem);
        Assert.NotNull(roster);
        Assert.Empty(roster.Fighters);
    }

    [Theory]
    [InlineData(null, "no content folder")]
    [InlineData("characters/bad.json", "fault")]
    [InlineData("characters/broken-link.json", "fault")]
    public void Missing_or_faulty_content_gives_no_roster_and_says_why(string? file, string fragment)
    {
        // Three cases: null leaves the root pointing at a folder that was never made, `bad` in the
        // name writes malformed JSON, and the other name writes a valid character whose 45 moves
        // point to a guid that no file defines.
        string? root = Path.Combine(_root, "missing");
        if (file != null)
        {
            root = _root;
            Write(file, file.Contains("bad") ? "{ not json" : Character("00000000-0000-4000-8000-00000000000a", "00000000-0000-4000-8000-0000000000ff", 45));
        }
        var roster = FightRoster.TryLoad(root, out var problem);
        Assert.Null(roster);
        Assert.Contains(fragment, problem);
    }
}
