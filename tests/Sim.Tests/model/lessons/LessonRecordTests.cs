/*
 * Checks that tutor lessons load from JSON content and that a lesson link finds a loaded lesson by
 * its guid. The tests share one JSON text, which they pass to a loader from BFE_ContentKinds, as
 * it stands or with one key misspelt. They then inspect the resulting record, the load error, or
 * the asset that the link resolves to in the loaded AssetDB.
 */
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.Sim.Tests.Model.Lessons;

/// <summary>Lesson records as content loads them, and the lesson link.</summary>
public class LessonRecordTests
{
    /// <summary>
    /// Must equal the guid inside LessonJson, or the one link case that expects a lesson finds
    /// none.
    /// </summary>
    private const string LessonGuid = "3f9e2c41-8a7b-4c1d-9e0f-5a6b7c8d9e01";

    /// <summary>
    /// The first session leaves out nearly everything, so it shows the defaults; the second sets
    /// its fields to values that differ from them, such as reset_frame 600 against 1000.
    /// Fixed-point numbers are written as strings.
    /// </summary>
    private const string LessonJson = """
        {
          "guid": "3f9e2c41-8a7b-4c1d-9e0f-5a6b7c8d9e01",
          "kind": "BFE_TutorLesson",
          "player_guid": "26a2eb8a-b1d6-4644-9389-0260980fe02d",
          "player_skin_id": "skin_01",
          "session_list": [
            { "step_list": [ { "display_tooltip": true, "require_menu_press": true } ] },
            {
              "require_continuous_execution": true,
              "step_list": [
                {
                  "control_player_position": true,
                  "player_position": {"X": "-2.5", "Y": "0"},
                  "control_opponent_input": true,
                  "control_opponent_input_list": [
                    { "movement_input": "Forward", "attack_input": "Tap", "relative_start_frame": 30, "hold_duration": 4 }
                  ],
                  "reset_frame": 600,
                  "require_distant": true,
                  "require_distant_number": "1.5"
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Single throws unless the text gave exactly one asset, and the cast throws if its kind led to
    /// another record type.
    /// </summary>
    private static BFE_TutorLesson Load(string json)
    {
        var loader = BFE_ContentKinds.CreateLoader();
        loader.AddText("lesson.json", json);
        return (BFE_TutorLesson)loader.Load().Assets.Single();
    }

    [Fact]
    public void ALessonLoadsFromContent_WithTheStatedDefaultsForOmittedFields()
    {
        var lesson = Load(LessonJson);

        Assert.Equal(("26a2eb8a-b1d6-4644-9389-0260980fe02d", "skin_01", null), (lesson.player_guid, lesson.player_skin_id, lesson.cpu_guid));
        Assert.Equal(2, lesson.session_list.Count);
        var panel = lesson.session_list[0].step_list.Single();
        Assert.False(lesson.session_list[0].require_continuous_execution);
        Assert.True(panel.display_tooltip && panel.require_menu_press);
        // Omitted fields keep a new record's values, the non-zero defaults included.
        Assert.True(panel.control_opponent_input_require_playable && panel.reset_step && panel.reset_step_playable);
        Assert.Equal((1000, BFE_Enum_MeterConditionSign.SMALLER_THAN), (panel.reset_frame, panel.require_distant_sign));
        // An omitted list stays null and does not become an empty one, so code that walks it has
        // to check first.
        Assert.Null(panel.control_opponent_input_list);

        var step = lesson.session_list[1].step_list.Single();
        Assert.True(lesson.session_list[1].require_continuous_execution);
        // The expected value comes from FPParser and not from a floating-point literal, so the
        // comparison is exact.
        Assert.Equal(new FPVector2(FPParser.Parse("-2.5"), 0), step.player_position);
        Assert.Equal(FPParser.Parse("1.5"), step.require_distant_number);
        Assert.Equal(600, step.reset_frame);
        var entry = step.control_opponent_input_list!.Single();
        Assert.Equal((BFE_Enum_MovementInput.Forward, BFE_Enum_AttackInput.Tap, 30, 4),
            (entry.movement_input, entry.attack_input, entry.relative_start_frame, entry.hold_duration));
    }

    /// <summary>
    /// An unknown key must stop the load and be named in the message. If it were skipped, the step
    /// would quietly run with the default reset_frame of 1000 in place of 600.
    /// </summary>
    [Fact]
    public void AMisspeltStepField_IsAContentError()
    {
        var loader = BFE_ContentKinds.CreateLoader();
        // The quotes are part of the search text, so only the whole key is replaced and not a
        // longer name that contains it.
        loader.AddText("lesson.json", LessonJson.Replace("\"reset_frame\"", "\"reset_frames\"", StringComparison.Ordinal));

        var error = Assert.Throws<ContentLoadException>(() => loader.Load());

        Assert.Contains("reset_frames", error.Message);
    }

    /// <summary>
    /// A null, empty or unknown guid resolves to null without throwing. A matching guid gives the
    /// very object held by the database, not a copy.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("00000000-0000-4000-8000-00000000beef", false)]
    [InlineData(LessonGuid, true)]
    public void TheLessonLink_GivesTheLessonItsGuidNames_OrNull(string? guid, bool found)
    {
        var loader = BFE_ContentKinds.CreateLoader();
        loader.AddText("lesson.json", LessonJson);
        AssetDB db = loader.Load();
        using var log = Log.Capture();

        var lesson = new BFE_TutorLessonLink(guid).Resolve(db);

        Assert.Equal(found, lesson != null);
        if (found) Assert.Same(db.Assets.Single(), lesson);
    }
}
