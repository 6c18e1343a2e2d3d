/*
 * Loads a minimal content folder, written to disk for each test, to check how lessons are found
 * and validated. The constructor writes one character with one move, a stage and a roster; a test
 * then adds a lesson or leaves it out and calls FightContent.Load. xUnit creates a new instance
 * per test, so the constructor and Dispose enclose each one.
 */
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>The lessons folder beside the fight's character content.</summary>
public sealed class LessonContentTests : IDisposable
{
    /// <summary>
    /// A new guid per instance keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brackenfall-lesson-content-tests", Guid.NewGuid().ToString("N"));

    private const string Character = "00000000-0000-4000-8000-00000000001c";
    private const string Move = "00000000-0000-4000-8000-00000000001d";
    private const string Stage = "00000000-0000-4000-8000-00000000001e";
    private const string Lesson = "00000000-0000-4000-8000-00000000001f";

    public LessonContentTests()
    {
        // In these raw strings double braces insert a constant and single ones are JSON. Numbers
        // appear both quoted and bare, and loading accepts both.
        Write("characters/c.json", $$"""
            [{ "guid": "{{Character}}", "kind": "BFE_CharacterData", "HP_Max": "900", "character_move_list": ["{{Move}}"] },
             { "guid": "{{Move}}", "kind": "BFE_MoveData", "move_duration": "60" }]
            """);
        Write("stages/s.json", $$"""{ "guid": "{{Stage}}", "kind": "BF_StageData", "statium_width": 10, "distance_max": 9 }""");
        Write("roster.json", $$"""{ "characters": [{ "id": "_c05", "skin": "skin_01", "character": "{{Character}}" }], "stages": [{ "id": "s1", "stage": "{{Stage}}" }] }""");
    }

    public void Dispose()
    {
        try
        {
            // A folder that is still in use or already gone raises an IOException, which must not
            // turn a passed test into a failed one.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The smallest lesson the tests need, with one session of one step; just the two fighter guids
    /// vary.
    /// </summary>
    private static string LessonOf(string player, string cpu) => $$"""
        { "guid": "{{Lesson}}", "kind": "BFE_TutorLesson", "player_guid": "{{player}}", "cpu_guid": "{{cpu}}",
          "session_list": [{ "step_list": [{ "require_menu_press": true }] }] }
        """;

    [Fact]
    public void Lessons_join_the_fights_assets_and_are_found_by_guid_with_their_fighters()
    {
        // The extra "deep" folder shows that lessons are also found below subfolders.
        Write("lessons/deep/l.json", LessonOf(Character, Character));

        var content = FightContent.Load(_root);

        var lesson = Assert.IsType<BFE_TutorLesson>(content.Fight.Find<BFE_TutorLesson>(Lesson));
        Assert.Same(lesson, content.Lesson(Lesson));
        Assert.Same(lesson, Assert.Single(content.Lessons));
        Assert.Equal("_c05", content.CharacterId(lesson.cpu_guid));
        // A guid that exists but belongs to another kind of asset gives null, not an error.
        Assert.Null(content.Lesson(Character));
    }

    [Fact]
    public void Content_without_a_lessons_folder_has_no_lessons()
    {
        var content = FightContent.Load(_root);

        Assert.Empty(content.Lessons);
        Assert.Null(content.Lesson(FightSetup.DefaultLesson));
    }

    /// <summary>
    /// The first row uses a guid that is loaded but belongs to a move, the second one that no file
    /// defines. Each row spoils a different fighter, so the message must also name the right field.
    /// </summary>
    [Theory]
    [InlineData(Character, Move, $"cpu_guid {Move} is no roster character")]
    [InlineData("00000000-0000-4000-8000-0000000000aa", Character, "player_guid 00000000-0000-4000-8000-0000000000aa is no roster character")]
    public void A_lesson_whose_fighter_is_no_roster_character_is_refused(string player, string cpu, string message)
    {
        Write("lessons/l.json", LessonOf(player, cpu));

        var e = Assert.Throws<ContentException>(() => FightContent.Load(_root));
        Assert.Contains($"lesson {Lesson}: {message}", e.Message);
    }
}
