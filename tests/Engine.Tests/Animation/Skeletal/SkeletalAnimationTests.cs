/*
 * Checks skeleton files from reading to playback, with every test working from the one JSON text
 * in ArmFixture. The sampling tests place a SkeletonPose at a given clip time and compare bones,
 * slots, colours and draw order with values worked out by hand. The state tests drive an
 * AnimationState with Update calls and look at which clip is current and how far in it is. The
 * file tests break the fixture text in one place and check which field the error names. Bones and
 * slots are addressed by their order in the fixture, so moving an entry there changes the expected
 * results.
 */
using System.Numerics;
using Brackenfall.Engine.Animation;

namespace Brackenfall.Engine.Tests.Animation.Skeletal;

/// <summary>A small arm: root, upper arm (length 2) and forearm (length 1), two slots and one clip of each timeline kind.</summary>
internal static class ArmFixture
{
    /// <summary>
    /// Bone 0 is root, 1 is upper and 2 is fore; slot 0 is upper and slot 1 is hand. The tests use
    /// these numbers directly, and the fault table searches for exact pieces of this text, spacing
    /// included, so an edit here must be carried over to both.
    /// </summary>
    public const string Text = """
    {
      "skeleton": "arm",
      "atlas": { "width": 64, "height": 32, "images": { "p1": "arm_p1.png" }, "regions": { "upper": [0, 0, 32, 16], "fist": [32, 0, 16, 16], "palm": [48, 0, 16, 16] } },
      "bones": [
        { "name": "root" },
        { "name": "upper", "parent": "root", "length": 2, "x": 1, "y": 0 },
        { "name": "fore", "parent": "upper", "length": 1, "x": 2 }
      ],
      "slots": [
        { "name": "upper", "bone": "upper", "attachment": "upper" },
        { "name": "hand", "bone": "fore", "color": "#ff0000ff", "attachment": "fist" }
      ],
      "skins": {
        "default": { "upper": { "upper": { "x": 1, "width": 2, "height": 0.5 } }, "hand": { "fist": { "x": 1, "width": 0.5, "height": 0.5 }, "palm": { "x": 1, "width": 0.5, "height": 0.5 } } },
        "gloves": { "hand": { "fist": { "region": "palm", "x": 1.25, "width": 0.6, "height": 0.6 } } }
      },
      "clips": {
        "swing": {
          "duration": 2,
          "bones": {
            "upper": { "rotate": [[0, 0], [1, 90, "stepped"], [2, 180]], "translate": [[0, 0, 0], [2, 4, -2]] },
            "fore": { "scale": [[0, 1, 1], [1, 2, 1]] }
          },
          "slots": {
            "hand": { "color": [[0, "#ff0000ff"], [2, "#0000ff00"]], "attachment": [[0.5, "palm"], [1.5, null]] }
          },
          "draw_order": [[1, ["hand", "upper"]], [1.75, null]],
          "events": [[0, "start"], [0.5, "step"], [2, "end"]]
        },
        "idle": { "duration": 1, "events": [[0.5, "blink"]] },
        "shake": { "duration": 0.5 }
      }
    }
    """;

    public static SkeletonData Load() => SkeletonJson.Read(Text, "arm.skeleton.json");
}

public sealed class SkeletonSamplingTests
{
    /// <summary>
    /// The tolerance is absolute, which suits the small coordinates used here. A NaN fails too,
    /// because comparing it with the tolerance gives false.
    /// </summary>
    private static void Close(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void Close(Vector2 expected, Vector2 actual)
    {
        Close(expected.X, actual.X);
        Close(expected.Y, actual.Y);
    }

    /// <summary>
    /// Translation keys are added to the bone's setup position, which is x = 1, y = 0. At 0.5 s the
    /// translation is a quarter of the way to (4, -2), so x is 1 + 1 = 2 and y is -0.5, while
    /// rotation is halfway from 0 to 90. The key at 1 s is stepped, so rotation stays at 90 even at
    /// 1.999 s and jumps to 180 only at 2 s.
    /// </summary>
    public static TheoryData<float, float, float, float> RotationAndTranslation => new()
    {
        // time, upper rotation, upper x, upper y: linear between keys, a stepped key holds, clamped outside the clip
        { 0f, 0f, 1f, 0f },
        { 0.5f, 45f, 2f, -0.5f },
        { 1f, 90f, 3f, -1f },
        { 1.5f, 90f, 4f, -1.5f },
        { 1.999f, 90f, 4.998f, -1.999f },
        { 2f, 180f, 5f, -2f },
        { 7f, 180f, 5f, -2f },
        { -3f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(RotationAndTranslation))]
    public void Keys_are_met_exactly_and_blended_between_by_their_curve(float time, float rotation, float x, float y)
    {
        var data = ArmFixture.Load();
        var pose = new SkeletonPose(data);
        pose.Sample(data.FindClip("swing")!, time);
        Close(rotation, pose.Locals[1].Rotation);
        Close(x, pose.Locals[1].X);
        Close(y, pose.Locals[1].Y);
    }

    /// <summary>
    /// Places a two-bone chain by hand-checked numbers, first with the default root, then with a
    /// flipped and shifted one, and last reads the corners of a slot's picture.
    /// </summary>
    [Fact]
    public void World_placements_follow_the_hierarchy_and_a_mirrored_root()
    {
        var data = ArmFixture.Load();
        var pose = new SkeletonPose(data);
        pose.Sample(data.FindClip("swing")!, 1f); // upper turned 90 degrees at (3, -1), forearm stretched 2x along itself
        Close(new Vector2(3f, -1f), pose.Worlds[1].Origin);
        // The forearm sits 2 along the upper arm, which now points up, so (3, -1) becomes (3, 1).
        // Its own length of 1 is doubled by the scale key at 1 s, which puts the tip 2 further up
        // at (3, 3).
        Close(new Vector2(3f, 1f), pose.Worlds[2].Origin);
        Close(new Vector2(3f, 3f), pose.Tip(2));

        // The root negates x and then shifts by (10, 5), so the tip at (3, 3) lands on (-3 + 10, 3
        // + 5) = (7, 8). UpdateWorld carries the new root into the bones without sampling the clip
        // again.
        pose.Root = new BoneWorld { A = -1f, D = 1f, X = 10f, Y = 5f };
        pose.UpdateWorld();
        Close(new Vector2(7f, 8f), pose.Tip(2));
        Assert.True(pose.Worlds[2].Mirrored);

        Span<Vector2> corners = stackalloc Vector2[4];
        // The root set above stays on the pose, so it must be put back before sampling or the
        // corners would come out mirrored and shifted.
        pose.Root = BoneWorld.Identity;
        pose.Sample(data.FindClip("swing")!, 0f);
        pose.Corners(0, corners); // upper arm picture: 2 x 0.5 centred 1 along the bone from (1, 0)
        // Corners 0 and 2 lie opposite each other: the centre (2, 0) minus and plus the half size
        // (1, 0.25).
        Close(new Vector2(1f, -0.25f), corners[0]);
        Close(new Vector2(3f, 0.25f), corners[2]);
    }

    /// <summary>
    /// Steps one pose through the swing clip, choosing times on either side of the attachment and
    /// draw order keys, and then goes back to the start.
    /// </summary>
    [Fact]
    public void Attachments_colours_and_draw_order_switch_at_their_keys()
    {
        var data = ArmFixture.Load();
        var pose = new SkeletonPose(data);
        var clip = data.FindClip("swing")!;
        int hand = data.SlotIndex("hand"), upper = data.SlotIndex("upper");

        // The first attachment key is at 0.5 s, so before it the slot shows the attachment of its
        // setup pose.
        pose.Sample(clip, 0.25f);
        Assert.Equal("fist", pose.SlotAttachments[hand]!.Name);
        Assert.Equal([upper, hand], pose.DrawOrder);
        // A key counts from its exact time, not only after it.
        pose.Sample(clip, 0.5f);
        Assert.Equal("palm", pose.SlotAttachments[hand]!.Name);
        pose.Sample(clip, 1.2f);
        Assert.Equal([hand, upper], pose.DrawOrder);
        // 1.2 s is 0.6 of the way from opaque red at 0 s to fully transparent blue at 2 s, so red
        // and alpha have fallen to 0.4 and blue has risen to 0.6.
        Close(0.4f, pose.SlotColors[hand].R);
        Close(0.4f, pose.SlotColors[hand].A);
        Close(0.6f, pose.SlotColors[hand].B);
        // A null means different things here: in an attachment key it empties the slot, in a draw
        // order key it brings back the setup order.
        pose.Sample(clip, 1.8f);
        Assert.Null(pose.SlotAttachments[hand]);
        Assert.Equal([upper, hand], pose.DrawOrder);

        // Sampling again starts from the setup pose: nothing of a later time sticks.
        pose.Sample(clip, 0f);
        Assert.Equal("fist", pose.SlotAttachments[hand]!.Name);
        Assert.Equal(new Color(1f, 0f, 0f), pose.SlotColors[hand]);
    }

    /// <summary>
    /// The gloves skin holds only a fist for the hand, drawn with the palm region, so the hand
    /// shows the skin's own entry while the upper arm still comes from the default skin. A skin
    /// name the data lacks throws when the pose is made.
    /// </summary>
    [Fact]
    public void A_skin_replaces_the_attachments_it_has_and_falls_back_to_the_default_skin()
    {
        var data = ArmFixture.Load();
        var pose = new SkeletonPose(data, "gloves");
        int hand = data.SlotIndex("hand");
        Assert.Equal(data.RegionIndex("palm"), pose.SlotAttachments[hand]!.Region);
        Assert.Equal(0.6f, pose.SlotAttachments[hand]!.Width);
        Assert.Equal(data.RegionIndex("upper"), pose.SlotAttachments[data.SlotIndex("upper")]!.Region);
        Assert.Throws<ArgumentException>(() => new SkeletonPose(data, "no such skin"));
    }

    /// <summary>
    /// The span leaves out its start and includes its end, so spans laid end to end report an event
    /// on their border once. That is why "start" at 0 s needs a span beginning below zero, and why
    /// "step" at 0.5 s belongs to the span ending there and not to the one starting there.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, new[] { "start" })]
    [InlineData(0f, 0.5f, new[] { "step" })]
    [InlineData(0.5f, 1.9f, new string[0])]
    [InlineData(0.2f, 2f, new[] { "step", "end" })]
    public void Events_are_collected_after_the_start_and_up_to_the_end_of_a_span(float from, float to, string[] names)
    {
        var into = new List<ClipEvent>();
        ArmFixture.Load().FindClip("swing")!.CollectEvents(from, to, into);
        Assert.Equal(names, into.Select(e => e.Name));
    }

    /// <summary>
    /// The first sample is taken before measuring, so one-time allocations do not count. The 200
    /// samples then run from 0 to 1.99 s and cross the attachment and draw order switches as well
    /// as plain blends. The counter belongs to the current thread, so tests on other threads do not
    /// disturb it.
    /// </summary>
    [Fact]
    public void Sampling_a_pose_allocates_nothing()
    {
        var data = ArmFixture.Load();
        var pose = new SkeletonPose(data);
        var clip = data.FindClip("swing")!;
        pose.Sample(clip, 0.3f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) pose.Sample(clip, i * 0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Compares written text with written text, not with the fixture, so the writer may lay out its
    /// JSON differently. The poses are then compared at four times to show that both copies also
    /// move alike.
    /// </summary>
    [Fact]
    public void Written_skeletons_read_back_the_same()
    {
        var data = ArmFixture.Load();
        var text = SkeletonJson.Write(data);
        var again = SkeletonJson.Read(text, "copy.skeleton.json");
        Assert.Equal(text, SkeletonJson.Write(again));
        var a = new SkeletonPose(data);
        var b = new SkeletonPose(again);
        foreach (var t in new[] { 0f, 0.7f, 1.3f, 2f })
        {
            a.Sample(data.FindClip("swing")!, t);
            b.Sample(again.FindClip("swing")!, t);
            Assert.Equal(a.Worlds, b.Worlds);
            Assert.Equal(a.DrawOrder, b.DrawOrder);
        }
    }
}

public sealed class AnimationStateTests
{
    /// <summary>
    /// The state and the pose are built on the same data, so a pose can be handed straight to
    /// Apply.
    /// </summary>
    private static (AnimationState State, SkeletonPose Pose, SkeletonData Data) Make()
    {
        var data = ArmFixture.Load();
        return (new AnimationState(data), new SkeletonPose(data), data);
    }

    /// <summary>
    /// The shake clip lasts 0.5 s and the delay adds 0.25 s, so idle is due at 0.75 s. Until then
    /// the finished clip stays current, which the checks at 0.5 s and 0.7 s show.
    /// </summary>
    [Fact]
    public void A_queued_clip_starts_its_delay_after_the_clip_before_has_played_once()
    {
        var (state, _, _) = Make();
        state.SetAnimation(0, "shake", loop: false);
        state.AddAnimation(0, "idle", loop: true, delay: 0.25f);
        state.Update(0.5f);
        Assert.Equal("shake", state.Current(0)!.Clip.Name);
        state.Update(0.2f);
        Assert.Equal("shake", state.Current(0)!.Clip.Name);
        state.Update(0.1f); // 0.8 s: idle started at 0.75
        Assert.Equal("idle", state.Current(0)!.Clip.Name);
        Assert.Equal(0.05f, state.Current(0)!.Time, 4);
        // Idle is now 2.05 s in and lasts 1 s, so two laps drop out and ClipTime is back at 0.05.
        state.Update(2f);
        Assert.Equal(0.05f, state.Current(0)!.ClipTime, 4); // looping
    }

    /// <summary>
    /// A waiting clip is already the current one, with a negative time that counts up to zero: 2.5
    /// s into a delay of 3 s it stands at -0.5. Applying it then leaves the bones in their setup
    /// pose.
    /// </summary>
    [Fact]
    public void On_an_empty_track_a_queued_clip_waits_its_delay_then_the_next_follows_it()
    {
        var (state, pose, data) = Make();
        state.AddAnimation(0, "swing", loop: false, delay: 3f);
        state.AddAnimation(0, "idle", loop: true, delay: 0f);
        state.Update(2.5f);
        Assert.Equal(-0.5f, state.Current(0)!.Time, 4);
        state.Apply(pose);
        Assert.Equal(data.Bones[1].X, pose.Locals[1].X); // still waiting: setup pose
        state.Update(1.5f); // swing at 1.0
        state.Apply(pose);
        Assert.Equal(90f, pose.Locals[1].Rotation, 3);
        state.Update(1.25f); // swing ends at 2.0, idle at 0.25
        Assert.Equal("idle", state.Current(0)!.Clip.Name);
        Assert.Equal(0.25f, state.Current(0)!.Time, 4);
        Assert.Equal(0, state.Queued(0));
    }

    /// <summary>
    /// The lap is what counts, not the moment of queuing: queued at 2.4 s behind a 1 s loop, shake
    /// waits until 3.0 s. The checks fall at 2.9 s and 3.1 s.
    /// </summary>
    [Fact]
    public void A_clip_queued_behind_a_loop_waits_for_the_lap_under_way()
    {
        var (state, _, _) = Make();
        state.SetAnimation(0, "idle", loop: true);
        state.Update(2.4f);
        state.AddAnimation(0, "shake", loop: false, delay: 0f);
        state.Update(0.5f);
        Assert.Equal("idle", state.Current(0)!.Clip.Name);
        state.Update(0.2f); // lap ends at 3.0
        Assert.Equal("shake", state.Current(0)!.Clip.Name);
        Assert.Equal(0.1f, state.Current(0)!.Time, 4);
    }

    /// <summary>
    /// Swing is replaced before any update, so none of its events appear. Idle blinks at 0.5 s of
    /// each lap, so one update of 2.6 s passes 0.5, 1.5 and 2.5 and yields three events.
    /// </summary>
    [Fact]
    public void Setting_a_clip_drops_the_queue_and_events_pass_once_per_lap()
    {
        var (state, _, _) = Make();
        state.SetAnimation(0, "swing", loop: false);
        state.AddAnimation(0, "idle", loop: true, delay: 0f);
        state.SetAnimation(0, "idle", loop: true);
        Assert.Equal(0, state.Queued(0));
        state.Update(2.6f);
        Assert.Equal(["blink", "blink", "blink"], state.Events.Select(e => e.Name));
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "missing", false));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.AddAnimation(0, "idle", true, -1f));
    }
}

public sealed class SkeletonFileTests
{
    /// <summary>
    /// Each search text occurs once in the fixture, which matters because Replace changes every
    /// match. Indices in the expected field count from zero, so draw_order[0][1][1] is the first
    /// key, its list, and the second name in it. Where keys are out of order the later entry is
    /// blamed, and a region starting at 60 with width 16 ends at 76, past the atlas width of 64.
    /// Losing a comma breaks the JSON itself, so the field is just the root, $.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // replace this, with that: the field named and a piece of the message
        { "\"skeleton\": \"arm\",", "", "$.skeleton", "missing" },
        { "{ \"name\": \"fore\", \"parent\": \"upper\"", "{ \"name\": \"fore\", \"parent\": \"elbow\"", "$.bones[2].parent", "no bone \"elbow\"" },
        { "\"length\": 2,", "\"length\": \"2\",", "$.bones[1].length", "expected a number, found a string" },
        { "\"bone\": \"fore\"", "\"bone\": \"wrist\"", "$.slots[1].bone", "no bone \"wrist\"" },
        { "\"color\": \"#ff0000ff\"", "\"color\": \"red\"", "$.slots[1].color", "not a colour" },
        { "\"region\": \"palm\"", "\"region\": \"glove\"", "$.skins.gloves.hand.fist.region", "no region \"glove\"" },
        { "[1, 90, \"stepped\"]", "[1, 90, \"bouncy\"]", "$.clips[\"swing\"].bones.upper.rotate[1][2]", "not a curve" },
        { "[2, 180]", "[3, 180]", "$.clips[\"swing\"].bones.upper.rotate[2][0]", "outside the clip" },
        { "[[0, 0], [1, 90", "[[1.5, 0], [1, 90", "$.clips[\"swing\"].bones.upper.rotate[1][0]", "comes before" },
        { "[1.5, null]", "[1.5, \"claw\"]", "$.clips[\"swing\"].slots.hand.attachment[1][1]", "no skin has an attachment \"claw\"" },
        { "[\"hand\", \"upper\"]", "[\"hand\", \"hand\"]", "$.clips[\"swing\"].draw_order[0][1][1]", "comes twice" },
        { "\"duration\": 2,", "\"length\": 2,", "$.clips[\"swing\"].length", "unknown field" },
        { "[48, 0, 16, 16]", "[60, 0, 16, 16]", "$.atlas.regions.palm", "not inside" },
        { "\"arm_p1.png\"", "\"../../secret.png\"", "$.atlas.images.p1", "inside the skeleton's folder" },
        { "\"attachment\": \"fist\" }", "\"attachment\": \"claw\" }", "$.slots[1].attachment", "no attachment \"claw\"" },
        { "\"skeleton\": \"arm\",", "\"skeleton\": \"arm\"", "$", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_malformed_file_is_refused_naming_the_file_and_the_field(string find, string replace, string field, string problem)
    {
        // Without this check a search text that no longer matches would leave the file valid, and
        // the test would fail only with a puzzling missing exception.
        Assert.Contains(find, ArmFixture.Text);
        var text = ArmFixture.Text.Replace(find, replace);
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(text, "content/art/arm.skeleton.json"));
        Assert.Equal("content/art/arm.skeleton.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"content/art/arm.skeleton.json: field {field}: ", e.Message);
    }
}
