/*
 * Holds the skeleton art on disk against the move records of the loaded content. Moves collects
 * the records that a folder's JSON files name, and Load reads the skeleton with its clips. The
 * limb test then poses the skeleton at the time MoveClipTime gives for each frame and measures
 * bone positions against the boxes with Inside. Mismatches in that test are gathered in a list, so
 * one run reports many frames at once.
 */
using System.Numerics;
using System.Text.Json;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.View;

/// <summary>
/// The roster's skeletons agree with the fight: every move has a clip for each facing as long as
/// the move, and at every active frame of every attack a hand or foot of the posed skeleton lies
/// in one of that frame's hit boxes while the trunk and head stay within the frame's boxes.
/// </summary>
public sealed class RosterArtTests
{
    /// <summary>How far the trunk may stick out of the boxes, and a limb end out of a hit box (stage units).</summary>
    private const float BodyTolerance = 0.3f;
    /// <summary>
    /// Much tighter than the body's tolerance, because a limb end has to be in the hit box for the
    /// attack to look right, while the trunk may lean a little out of its boxes.
    /// </summary>
    private const float ReachTolerance = 0.02f;

    /// <summary>
    /// These are bone names; the tip of each bone is measured, not its origin.
    /// </summary>
    private static readonly string[] LimbEnds = ["hand_front", "hand_back", "foot_front", "foot_back"];
    private static readonly string[] Trunk = ["pelvis", "waist", "chest", "neck", "head"];

    /// <summary>
    /// The orb's moves lie somewhere below the folder of _c02, so its row names the parent folder
    /// and is searched with subfolders.
    /// </summary>
    public static TheoryData<string, string> Skeletons => new() { { "_c01", "characters/_c01/moves" }, { "_c02", "characters/_c02/moves" }, { "orb", "characters/_c02" } };

    private static SkeletonData Load(string id) => SkeletonJson.Load(Path.Combine(Repository.Content, "art", id, id + SkeletonJson.FileExtension));

    /// <summary>The moves stored under a content folder (subfolders included).</summary>
    private static List<BFE_MoveData> Moves(string folder, bool nested)
    {
        var moves = new List<BFE_MoveData>();
        var files = Directory.EnumerateFiles(Path.Combine(Repository.Content, folder), "*.json", nested ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        // A nested search keeps only files whose path contains "orb" in lower case, which leaves
        // out the fighter's own moves under the same parent. A flat search takes every JSON file
        // of the folder.
        foreach (var file in files.Where(f => !nested || f.Contains("orb", StringComparison.Ordinal)))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Only files whose root is an array hold records in the form read here; others are
            // passed over.
            if (doc.RootElement.ValueKind != JsonValueKind.Array) continue;
            // The JSON serves only to find guids. The object added is the one from the loaded
            // content, and an entry whose guid the content doesn't know is left out.
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.GetProperty("kind").GetString() == "BFE_MoveData" && Roster.Content.Fight.TryGet(e.GetProperty("guid").GetString(), out var asset))
                    moves.Add((BFE_MoveData)asset);
        }
        return moves;
    }

    /// <summary>
    /// An unknown guid gives null, which the OfType filters further down drop without an error.
    /// </summary>
    private static object? Resolve(string? guid) => Roster.Content.Fight.TryGet(guid, out var asset) ? asset : null;

    [Theory]
    [MemberData(nameof(Skeletons))]
    public void Every_move_has_a_clip_per_facing_as_long_as_the_move(string id, string folder)
    {
        var data = Load(id);
        var moves = Moves(folder, nested: id == "orb");
        Assert.NotEmpty(moves);
        foreach (var move in moves)
            foreach (var facing in new[] { "right", "left" })
            {
                var clip = data.FindClip($"{move.move_name}/{facing}");
                Assert.True(clip != null, $"{id}: no clip {move.move_name}/{facing}");
                // The move's length is in simulation frames and the clip's in seconds, hence the
                // division by the frame rate.
                Assert.Equal(move.move_duration.AsFloat / MoveClipTime.FrameRate, clip.Duration, 4);
            }
    }

    [Theory]
    [InlineData("_c01")]
    [InlineData("_c02")]
    public void Fighters_have_a_full_body_and_two_colourways(string id)
    {
        var data = Load(id);
        Assert.True(data.Bones.Count >= 15);
        foreach (var bone in new[] { "pelvis", "waist", "chest", "neck", "head", "upper_arm_front", "fore_arm_back", "hand_front", "thigh_back", "shin_front", "foot_back" })
            Assert.True(data.BoneIndex(bone) >= 0, bone);
        // The skeleton maps each colourway to an image file name, relative to its own art folder.
        foreach (var colourway in new[] { "p1", "p2" })
            Assert.True(File.Exists(Path.Combine(Repository.Content, "art", id, data.Images[colourway])), colourway);
    }

    [Theory]
    [InlineData("_c01", "characters/_c01/moves")]
    [InlineData("_c02", "characters/_c02/moves")]
    public void At_every_active_frame_a_limb_reaches_into_the_hit_box_and_the_body_stays_in_its_boxes(string id, string folder)
    {
        var data = Load(id);
        var pose = new SkeletonPose(data);
        var faults = new List<string>();
        var checkedFrames = 0;
        foreach (var move in Moves(folder, nested: false))
        {
            var records = move.move_frame_data.Select(l => Resolve(l.Guid)).ToList();
            var hits = records.OfType<BFE_MoveFrameData_HitBox_HitFrame>().ToList();
            if (hits.Count == 0) continue;
            // Body and hurt records are different types, so the first list is cast to their shared
            // base before the two can be joined.
            var bodies = records.OfType<BFE_MoveFrameData_HitBox_BodyFrame>().Cast<BFE_MoveFrameData_HitBox>()
                .Concat(records.OfType<BFE_MoveFrameData_HitBox_HurtFrame>()).ToList();
            var keys = MoveClipTime.Keys(move, Resolve);
            // Frames count from 0, so a move of 30 frames is checked from 0 to 29.
            var last = move.move_duration.AsInt - 1;
            foreach (var (facing, sign) in new[] { ("right", 1f), ("left", -1f) })
            {
                var clip = data.FindClip($"{move.move_name}/{facing}")!;
                for (var frame = 0; frame <= last; frame++)
                {
                    // A box counts only when its record's range and its own range both hold the
                    // frame. Both ranges are inclusive and count from the start of the move: a
                    // record for 5 to 10 with a box for 7 to 8 is active on 7 and 8 only.
                    var active = hits.Where(r => r.frame_begin.AsInt <= frame && frame <= r.frame_end.AsInt)
                        .SelectMany(r => r.hitboxes).Where(b => b.frame_begin <= frame && frame <= b.frame_end).ToList();
                    if (active.Count == 0) continue;
                    checkedFrames++;
                    // Speed keys can carry the time past the clip's end, so it is capped at the
                    // last pose. Sample must run before the tips and origins below are read, since
                    // they come from the current pose.
                    pose.Sample(clip, Math.Min(MoveClipTime.Seconds(frame, keys), clip.Duration));
                    var ends = LimbEnds.Select(n => pose.Tip(data.BoneIndex(n))).ToList();
                    if (!ends.Any(p => active.Any(b => Inside(b, p, sign, ReachTolerance))))
                        faults.Add($"{move.move_name}/{facing} frame {frame}: no hand or foot in a hit box (ends {string.Join(" ", ends)})");
                    // The active hit boxes are added to the body and hurt boxes, so a trunk that
                    // moves into the attack's own box is no fault.
                    var around = bodies.Where(r => r.frame_begin.AsInt <= frame && frame <= r.frame_end.AsInt).SelectMany(r => r.hitboxes)
                        .Where(b => b.frame_begin <= frame && frame <= b.frame_end).Concat(active).ToList();
                    foreach (var bone in Trunk)
                    {
                        var i = data.BoneIndex(bone);
                        // Both ends of the bone are tested, and each may lie in a different box.
                        foreach (var p in new[] { pose.Worlds[i].Origin, pose.Tip(i) })
                            if (!around.Any(b => Inside(b, p, sign, BodyTolerance)))
                                faults.Add($"{move.move_name}/{facing} frame {frame}: {bone} at {p} is outside the body and hurt boxes");
                    }
                }
            }
        }
        // Without this floor the test would pass if no active frame were found at all.
        Assert.True(checkedFrames > 50, $"only {checkedFrames} active frames found");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    /// <summary>A point of the skeleton's space in a box given for a fighter facing right, mirrored for one facing left.</summary>
    private static bool Inside(BFE_Hitbox box, Vector2 p, float facing, float tolerance)
    {
        // The extents are half sizes, measured from the centre. With centre x 0.5, extent 0.3 and
        // tolerance 0.02, a fighter facing left (-1) gets a centre of -0.5 and a range from -0.82
        // to -0.18.
        float cx = box.center.X.AsFloat * facing, cy = box.center.Y.AsFloat, ex = box.extends.X.AsFloat + tolerance, ey = box.extends.Y.AsFloat + tolerance;
        return MathF.Abs(p.X - cx) <= ex && MathF.Abs(p.Y - cy) <= ey;
    }
}
