/*
 * Replays a recorded input script through a headless fight and compares the view with the
 * simulation after each single frame. Run owns the fight and calls back with one Shown per fighter
 * and frame, holding the clip the move asks for beside the clip on display. The tests gather
 * mismatches in lists and assert after the run, so a failure shows the first few with their frame
 * numbers. Each test also requires that attacks really occurred, because a script that did nothing
 * would otherwise pass.
 */
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.View;

/// <summary>
/// The window's scripted fight (player 1 walks in, jumps and lands a string of light attacks,
/// then a sweep) on a headless loop: what each fighter's view shows against what the
/// simulation says it is doing, every rendered frame.
/// </summary>
public unsafe class ScriptedFightClipTests
{
    private const int Frames = 1260; // the script's last input is near tick 1180

    private static string PosesScript => Path.Combine(Repository.Root, "tests", "App.Tests", "scripts", "poses.inputs");

    /// <summary>
    /// Expected is built from simulation data and Clip is read from the view; Clip is null when the
    /// view shows no clip. View is the live component, so it must be read inside the callback,
    /// before the next step changes it.
    /// </summary>
    private sealed record Shown(int Frame, string Entity, string Expected, string? Clip, float Time, BFE_CharacterView View);

    /// <summary>Runs the scripted fight and hands every rendered frame's fighters, with the clip the simulation's move asks for, to <paramref name="look"/>.</summary>
    private static void Run(Action<Shown> look)
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster, contentDirectory: Repository.Content, script: InputScript.Load(PosesScript));
        for (var i = 0; i < Frames; i++)
        {
            fight.Step(1);
            // The view takes moves and facings from the predicted frame; the expectation does too.
            var predicted = (Frame)fight.Runner.Session!.FramePredicted!;
            foreach (var (entity, root) in fight.View.ActivePrefabs)
            {
                // Inactive children are searched too, so a fighter that is hidden for a while is
                // still checked.
                var view = root.SceneObject.GetComponentInChildren<BFE_CharacterView>(includeInactive: true);
                var c = predicted.GetBFE_CharacterEntity(entity);
                // An object without a character view, or one whose entity is not in the predicted
                // frame, has nothing to compare.
                if (view == null || c == null) continue;
                var move = predicted.GetBFE_MoveEntity(c->Current_Move);
                if (move == null || predicted.Assets!.Find(move->Move_Data._id) is not BFE_MoveData data) continue;
                // Clips exist for two sides only, so the crossed facing to the left shares the
                // left clip and every other value falls to the right.
                var side = c->BFE_CharacterVortex.Body_Orientation switch
                {
                    BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed => "left",
                    _ => "right",
                };
                // The clip name has the form move/side, the same form under which the skeleton
                // data stores its clips.
                look(new Shown(predicted.Number, $"{entity}{view.character_tag}", $"{data.move_name}/{side}", view.CurrentClip?.Name, view.CurrentTime, view));
            }
        }
    }

    [Fact]
    public void Every_rendered_frame_shows_each_fighter_in_the_clip_of_its_move_and_facing()
    {
        using var log = Log.Capture();
        var wrong = new List<string>();
        var attacks = 0;
        Run(s =>
        {
            if (s.Clip != s.Expected) wrong.Add($"frame {s.Frame}: {s.Entity} shows {s.Clip ?? "nothing"}, its move is {s.Expected}");
            // Attacks are counted from the simulation's move and not from the clip on display,
            // once per fighter and frame.
            if (s.Expected.StartsWith("Attack_", StringComparison.Ordinal)) attacks++;
        });
        Assert.True(wrong.Count == 0, $"{wrong.Count} fighter frames in the wrong clip, first:\n{string.Join("\n", wrong.Take(12))}");
        Assert.True(attacks > 50, $"the script attacked for only {attacks} fighter frames");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_slash_trail_runs_exactly_while_its_attack_clip_is_inside_the_trail_window()
    {
        // Collects the fighter and clip pairs whose trail was seen running properly, as proof at
        // the end that the checks had something to test.
        var seen = new HashSet<string>();
        var problems = new List<string>();
        Run(s =>
        {
            var view = s.View;
            foreach (var running in view.runtime_move_effects)
            {
                var asset = running.move_effect_asset!;
                // Effects that cover the background camera are left out of this direction of the
                // check.
                if (asset.cover_bg_camera) continue;
                // The window is open at its start and closed at its end: with a start of 0.1 and
                // an end of 0.3, a trail at exactly 0.1 is wrong and one at 0.3 is right.
                if (asset.effect_clip != view.CurrentClip || !(asset.effect_start_time < s.Time && s.Time <= asset.effect_delete_time))
                    problems.Add($"frame {s.Frame}: {s.Entity} runs the trail of {asset.effect_clip?.Name} at {s.Clip}@{s.Time}");
                else if (!running.IsActiveAndEnabled) problems.Add($"frame {s.Frame}: {s.Entity}'s trail of {s.Clip} is hidden");
                else seen.Add($"{s.Entity} {s.Clip}");
            }
            // The opposite direction: for each effect whose clip and window match the moment, a
            // running instance must exist. A view with no effect list counts as having none.
            foreach (var asset in view.move_effects ?? [])
                if (asset.effect_clip == view.CurrentClip && asset.InWindow(s.Time) && !view.runtime_move_effects.Exists(r => r.move_effect_asset == asset))
                    problems.Add($"frame {s.Frame}: {s.Entity} shows {s.Clip}@{s.Time} without its trail");
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(12)));
        // Matched by its ending, because the entity reference stands in front of the player tag.
        Assert.Contains(seen, s => s.EndsWith("_P1 Attack_Light/right", StringComparison.Ordinal));
    }
}
