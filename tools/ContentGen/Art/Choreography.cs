/*
 * Turns a move's frame data into skeletal animation: Keys picks a short list of body poses, and
 * Clips solves them through the rig into rotation and translation timelines for both facings.
 * Moves with hit boxes go to Attack, where Reach aims a hand or foot into the box; moves that
 * spawn objects get a cast; the others are chosen by name. Poses are variations of Guard, and the
 * code here keeps no state between calls. The clips are named after move and facing, which
 * EffectArt relies on when it binds slash trails.
 */
using System.Numerics;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;

namespace Brackenfall.ContentGen.Art;

/// <summary>One key of a clip: a pose at a local frame of the move, held until the next key when stepped.</summary>
internal readonly record struct PoseKey(int Frame, BodyPose Pose, bool Stepped = false);

/// <summary>
/// The roster's clips: a pose sequence per move (idle breathing, walk cycles, dashes, jumps,
/// guards, hits, falls, get-ups, poses and every attack), made into a right-facing clip and its
/// mirror. Attacks reach into their own hit boxes: at each active window the striking hand or
/// foot is solved onto a point inside the box.
/// </summary>
internal static class Choreography
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The stance the other poses are derived from with "with", so a value they leave out is taken
    /// from here and a change here moves them too. Hip is an offset from the build's hip height,
    /// while hands and feet are positions; angles are in degrees.
    /// </summary>
    public static readonly BodyPose Guard = new()
    {
        Hip = V(0f, -0.07f), Lean = 6f, Head = -4f, FootFront = V(0.24f, 0f), FootBack = V(-0.26f, 0f), HandFront = V(0.44f, 1.5f), HandBack = V(0.26f, 1.56f),
    };

    private static BodyPose Breath => Guard with { Hip = V(0f, -0.1f), HandFront = V(0.43f, 1.46f), HandBack = V(0.25f, 1.52f), Chest = -2f };
    private static BodyPose Crouch => Guard with { Hip = V(-0.02f, -0.34f), Lean = 16f, FootFront = V(0.3f, 0f), FootBack = V(-0.3f, 0f), HandFront = V(0.42f, 1.2f), HandBack = V(0.26f, 1.25f) };
    private static BodyPose Tuck => Guard with { Hip = V(0f, 0.1f), Lean = 10f, FootFront = V(0.25f, 0.55f), FootBack = V(-0.15f, 0.45f), ToeFront = -30f, ToeBack = -40f, HandFront = V(0.35f, 1.55f), HandBack = V(0.15f, 1.5f) };
    private static BodyPose Hang => Guard with { Hip = V(0f, 0.05f), Lean = 4f, FootFront = V(0.18f, 0.12f), FootBack = V(-0.2f, 0.2f), ToeFront = -35f, ToeBack = -30f, HandFront = V(0.5f, 1.7f), HandBack = V(-0.1f, 1.65f) };
    /// <summary>
    /// Turn and the sideways Shift change sign together: the shift brings the body back over its
    /// origin after the quarter turn, so they have to be edited as a pair.
    /// </summary>
    private static BodyPose Lying(bool faceUp) => Guard with
    {
        Turn = faceUp ? 90f : -90f, Shift = V(faceUp ? 1.05f : -1.05f, 0.14f), Hip = V(0f, 0f), Lean = 0f, Head = faceUp ? -10f : 10f,
        FootFront = V(0.12f, 0.06f), FootBack = V(-0.05f, 0f), ToeFront = faceUp ? 50f : -50f, ToeBack = faceUp ? 40f : -40f,
        HandFront = V(faceUp ? 0.35f : -0.3f, 1.1f), HandBack = V(faceUp ? 0.25f : -0.2f, 1.3f),
    };
    /// <summary>
    /// The argument scales how far hip, trunk and head go back, while hands and feet stay put: 1.4
    /// leans -25.2 degrees, 0.4 only -7.2.
    /// </summary>
    private static BodyPose Reel(float back) => Guard with
    {
        Hip = V(-0.08f * back, -0.1f), Lean = -18f * back, Head = -16f * back, Chest = -6f * back, HandFront = V(0.5f, 1.25f), HandBack = V(-0.05f, 1.35f), FootFront = V(0.3f, 0f), FootBack = V(-0.28f, 0f),
    };
    private static BodyPose Doubled => Guard with { Hip = V(-0.12f, -0.14f), Lean = 32f, Head = 10f, HandFront = V(0.3f, 1.05f), HandBack = V(0.15f, 1.05f) };
    private static BodyPose Buckle => Guard with { Hip = V(-0.05f, -0.25f), Lean = 20f, FootFront = V(0.2f, 0.04f), HandFront = V(0.4f, 1.1f), HandBack = V(-0.1f, 1.2f) };
    /// <summary>
    /// Both hands follow the guarded height, and the hip sinks by 0.3 for each unit that height
    /// lies below 1.5: at 1.3 the hip offset is -0.08 - 0.06 = -0.14.
    /// </summary>
    private static BodyPose Block(float height) => Guard with
    {
        Hip = V(-0.06f, -0.08f - (1.5f - height) * 0.3f), Lean = 2f, Head = -8f, HandFront = V(0.32f, height + 0.05f), HandBack = V(0.28f, height + 0.2f),
        FootFront = V(0.22f, 0f), FootBack = V(-0.32f, 0f),
    };
    private static BodyPose Spread => Guard with { Hip = V(0f, -0.02f), Lean = -6f, Head = -12f, HandFront = V(0.7f, 1.95f), HandBack = V(-0.6f, 1.95f), FootFront = V(0.3f, 0f), FootBack = V(-0.3f, 0f) };
    private static BodyPose Cheer => Guard with { Hip = V(0f, 0f), Lean = -4f, Head = -14f, HandFront = V(0.2f, 2.55f), HandBack = V(0.05f, 1.25f), FootFront = V(0.14f, 0f), FootBack = V(-0.16f, 0f) };
    private static BodyPose Kneel => Guard with { Hip = V(-0.05f, -0.5f), Lean = 30f, Head = 20f, FootFront = V(0.3f, 0f), FootBack = V(-0.4f, 0.02f), ToeBack = -30f, HandFront = V(0.35f, 0.55f), HandBack = V(0.1f, 0.8f) };
    private static BodyPose Cast => Guard with { Hip = V(0.04f, -0.1f), Lean = 10f, HandFront = V(0.95f, 1.3f), HandBack = V(0.7f, 1.45f), FootFront = V(0.32f, 0f), FootBack = V(-0.3f, 0f) };
    private static BodyPose Windup => Guard with { Hip = V(-0.06f, -0.1f), Lean = -4f, Chest = -8f, HandFront = V(0.05f, 1.42f), HandBack = V(0.3f, 1.55f) };

    /// <summary>The keys of a move, right-facing; attacks use the move's hit boxes and spawn points.</summary>
    public static List<PoseKey> Keys(MoveBuilder move, Rig rig)
    {
        var last = move.Last;
        var strikes = move.Records.OfType<BFE_MoveFrameData_HitBox_HitFrame>().SelectMany(r => r.hitboxes).ToList();
        var spawns = move.Records.OfType<BFE_MoveFrameData_ObjectFrame>().ToList();
        var name = move.Name;
        // Hit boxes take precedence over spawns, and spawns over the name, so a name listed in the
        // switch below has no effect on a move that strikes.
        if (strikes.Count > 0) return Attack(move, rig, strikes, airborne: name.Contains("Air", StringComparison.Ordinal) || name == "SkillB");
        if (spawns.Count > 0)
        {
            var at = spawns[0].frame_begin.AsInt;
            var p = spawns[0].create_position;
            // The hands go to 80 and 60 per cent of the spawn point's distance, so the object
            // appears just in front of them.
            var cast = Cast with { HandFront = V(p.X.AsFloat * 0.8f, p.Y.AsFloat), HandBack = V(p.X.AsFloat * 0.6f, p.Y.AsFloat + 0.15f) };
            // With a spawn at frame 12 of 40 the keys fall on 0, 6, 12, 22 and 40. Near the start
            // or end of a move they can coincide or swap places, which Clips settles by sorting
            // and capping times.
            return [new(0, Guard), new(Math.Max(1, at - 6), Windup with { HandFront = V(-0.05f, 1.3f), HandBack = V(0.05f, 1.35f) }), new(at, cast), new(Math.Min(last, at + 10), cast), new(last, Guard)];
        }
        // Names must match exactly; an unlisted one gets a motionless guard. Several cases use
        // fixed frames that aren't checked against last, as Clips sorts the keys and caps their
        // times at the move's duration. Looping moves such as idle and walk open and close on the
        // same pose.
        return name switch
        {
            "Idle" or "Assist" => [new(0, Guard), new(last / 2, Breath), new(last, Guard)],
            "Walk_Forward" or "Walk_Backward" => Walk(last, name == "Walk_Backward"),
            "Dash_Forward" => [new(0, Guard), new(3, Guard with { Lean = 24f, Hip = V(0.06f, -0.12f), FootBack = V(-0.5f, 0.1f), ToeBack = -40f, HandFront = V(0.5f, 1.3f), HandBack = V(-0.3f, 1.2f) }), new(12, Guard with { Lean = 18f, FootFront = V(0.45f, 0f) }), new(last, Guard)],
            "Back_Dash" => [new(0, Guard), new(3, Guard with { Lean = -14f, Hip = V(-0.05f, 0f), FootFront = V(0.3f, 0.2f), ToeFront = -30f, HandFront = V(0.45f, 1.35f) }), new(14, Guard with { Lean = -8f }), new(last, Guard)],
            "Jump_Prepare" => [new(0, Guard), new(last, Crouch)],
            "Jump_Forward" or "Jump_Straight" or "Jump_Backward" => [new(0, Hang), new(18, Tuck), new(40, Tuck with { Lean = 14f }), new(60, Hang), new(last, Hang)],
            "Jump_Landing" => [new(0, Crouch), new(last, Guard)],
            "Defence_Pose" or "Defence_High" => [new(0, Block(1.55f)), new(last, Block(1.55f))],
            "Defence_Mid" => [new(0, Block(1.3f)), new(last, Block(1.3f))],
            "Defence_Low" => [new(0, Block(0.95f) with { Hip = V(-0.06f, -0.32f), Lean = 12f, FootFront = V(0.3f, 0f) }), new(last, Block(1.0f) with { Hip = V(-0.06f, -0.3f) })],
            "Defence_Break" => [new(0, Spread), new(12, Reel(1f)), new(last - 6, Reel(0.6f)), new(last, Guard)],
            "Throw_Tech" => [new(0, Cast), new(8, Windup), new(last, Guard)],
            "Reaction_Hit_High_Light" or "Reaction_Hit_High_Heavy" => [new(0, Reel(name.EndsWith("Heavy", StringComparison.Ordinal) ? 1.4f : 0.9f)), new(last * 2 / 3, Reel(0.4f)), new(last, Guard)],
            "Reaction_Hit_Mid_Light" or "Reaction_Hit_Mid_Heavy" => [new(0, Doubled), new(last * 2 / 3, Doubled with { Lean = 16f }), new(last, Guard)],
            "Reaction_Hit_Low_Light" or "Reaction_Hit_Low_Heavy" => [new(0, Buckle), new(last * 2 / 3, Buckle with { Hip = V(-0.03f, -0.15f) }), new(last, Guard)],
            "Reaction_Knock_Down_FaceUp" or "Reaction_Ground_Bounce_FaceUp" => [new(0, Lying(true) with { Shift = V(1.05f, 0.3f) }), new(Math.Min(last, 8), Lying(true)), new(last, Lying(true))],
            "Reaction_Knock_Down_FaceDown" or "Reaction_Ground_Bounce_FaceDown" => [new(0, Lying(false) with { Shift = V(-1.05f, 0.3f) }), new(Math.Min(last, 8), Lying(false)), new(last, Lying(false))],
            "Reaction_Knock_Back_Spin" or "Reaction_Knock_Up_Spin" or "Reaction_Knock_Up_Wheel" => Tumble(last, name.EndsWith("Wheel", StringComparison.Ordinal) ? -1f : 1f),
            "Reaction_Knock_Back_Straight" or "Reaction_Knock_Up_Straight" or "Reaction_Wall_Bounce_Air" =>
                [new(0, Reel(1.5f) with { Shift = V(0f, 0.3f), FootFront = V(0.45f, 0.3f), FootBack = V(0.1f, 0.2f) }), new(last / 3, Reel(1.2f) with { Turn = 40f, Shift = V(0.5f, 0.4f), FootFront = V(0.5f, 0.35f) }), new(last, Reel(1f) with { Turn = 70f, Shift = V(0.9f, 0.3f) })],
            "Reaction_Fall" => [new(0, Reel(0.6f)), new(20, Kneel), new(last, Lying(true))],
            "Reaction_Wall_Bounce_Stand" => [new(0, Reel(1.3f) with { Lean = -30f }), new(last / 2, Doubled), new(last, Guard)],
            "Recovery_Air" => [new(0, Tuck), new(last / 4, Tuck with { Turn = 180f, Shift = V(0f, 1.1f) }), new(last / 2, Tuck with { Turn = 360f }), new(last * 3 / 4, Hang), new(last, Hang)],
            "Recovery_Ground_FaceUp" => [new(0, Lying(true)), new(last / 2, Kneel), new(last, Guard)],
            "Recovery_Ground_FaceDown" => [new(0, Lying(false)), new(last / 2, Kneel), new(last, Guard)],
            "Idle_Action_1" => [new(0, Guard with { Lean = -2f, HandFront = V(0.3f, 1.2f), HandBack = V(-0.2f, 1.2f) }), new(20, Windup), new(45, Spread), new(last - 10, Guard), new(last, Guard)],
            "Idle_Action_2" => [new(0, Kneel), new(35, Kneel with { Head = -10f }), new(60, Cheer), new(last, Guard)],
            "Emo_Happy" or "Emo_Thanks" => [new(0, Guard), new(20, Cheer), new(last, Guard)],
            "Emo_Angry" or "Emo_Taunt" => [new(0, Guard), new(15, Spread with { Lean = 14f }), new(last, Guard)],
            "Victory" => [new(0, Guard), new(30, Windup), new(60, Cheer), new(last, Cheer with { Head = -20f })],
            "Lose" => [new(0, Reel(0.5f)), new(40, Kneel), new(last, Kneel with { Lean = 40f })],
            "Activation" or "Combo_Breaker" => [new(0, Crouch), new(8, Spread), new(last - 8, Spread), new(last, Guard)],
            _ => [new(0, Guard), new(last, Guard)],
        };
    }

    private static List<PoseKey> Walk(int last, bool back)
    {
        // Walking back negates the foot swing but not the small offsets: the front foot starts at
        // 0.02 + 0.24 = 0.26 going forward and at -0.22 going back.
        float s = back ? -1f : 1f;
        BodyPose Step(float front, float rear, float liftFront, float liftRear, float bob) => Guard with
        {
            Hip = V(0f, -0.07f + bob), FootFront = V(0.02f + front * s, liftFront), FootBack = V(-0.04f + rear * s, liftRear), ToeFront = liftFront > 0 ? -15f : 0f, ToeBack = liftRear > 0 ? -15f : 0f,
        };
        // Integer quarters: with last = 30 the keys fall on 0, 7, 14, 21 and 30. The final key
        // uses last itself, not 4 * q = 28, so the cycle closes at the end of the clip with its
        // opening pose.
        var q = last / 4;
        return [new(0, Step(0.24f, -0.26f, 0f, 0f, -0.03f)), new(q, Step(0.04f, 0.04f, 0f, 0.12f, 0f)), new(2 * q, Step(-0.2f, 0.28f, 0f, 0f, -0.03f)), new(3 * q, Step(0.02f, 0.04f, 0.12f, 0f, 0f)), new(last, Step(0.24f, -0.26f, 0f, 0f, -0.03f))];
    }

    private static List<PoseKey> Tumble(int last, float way)
    {
        var keys = new List<PoseKey>();
        // A quarter turn per key, while the height runs 0.8, 1.0, 1.2, 1.0 so that the body rises
        // and sinks during the spin.
        for (var i = 0; i <= 4; i++)
            keys.Add(new PoseKey(last * i / 4, Tuck with { Turn = way * 90f * i, Shift = V(0f, 1.0f - MathF.Cos(i * MathF.PI / 2f) * 0.2f) }));
        // The fifth key gives way to a lying pose, still half a unit up, which leads into the
        // knock-down.
        keys[^1] = keys[^1] with { Pose = Lying(way > 0) with { Shift = V(way > 0 ? 1.05f : -1.05f, 0.5f) } };
        return keys;
    }

    /// <summary>
    /// Anticipation, then for every hit-box window the striking limb solved onto a point inside the
    /// box (held over the window, stepped to the next window), then recovery to the guard.
    /// </summary>
    private static List<PoseKey> Attack(MoveBuilder move, Rig rig, List<BFE_Hitbox> boxes, bool airborne)
    {
        var last = move.Last;
        var keys = new List<PoseKey> { new(0, airborne ? Hang : Guard) };
        // Windows are clamped to the move and sorted by start, since the loop below compares a
        // window only with the key added last.
        var windows = boxes.Select(b => (From: Math.Max(0, b.frame_begin), To: Math.Min(last, b.frame_end), Box: b)).OrderBy(w => w.From).ToList();
        var first = windows[0].From;
        // The wind-up ends one frame before the first active frame, so the strike itself takes a
        // single frame. With a first window at frame 0 or 1 there is no room for it between the
        // opening key and the strike.
        if (first >= 2) keys.Add(new PoseKey(first - 1, (airborne ? Tuck : Windup), Stepped: false));
        var kick = 0;
        foreach (var (from, to, box) in windows)
        {
            // Successive windows alternate between front and back hand, starting with the front; a
            // kick ignores the flag.
            var active = Reach(rig, box, airborne, (kick++ & 1) == 1);
            // Drops a hold that runs into this window. For windows 5-8 and 8-11 the hold at 8 goes
            // and the second strike starts there. It also removes the opening key when the first
            // window starts at frame 0.
            if (keys[^1].Frame >= from) keys.RemoveAt(keys.Count - 1);
            keys.Add(new PoseKey(from, active));
            // The stepped key freezes the strike until the next key, so a gap between two windows
            // shows the held pose, not a slow blend. Math.Max keeps the key from landing before
            // its own start when the clamped end is earlier.
            keys.Add(new PoseKey(Math.Max(from, to), active, Stepped: true));
        }
        // One frame after the last hold, a slightly straightened copy releases the freeze and
        // starts the blend back: a window ending at 11 with last = 30 gives keys at 12 and 30.
        // When this key already lands on last, the closing guard is left out.
        if (keys[^1].Frame < last) keys.Add(new PoseKey(Math.Min(last, keys[^1].Frame + 1), keys[^1].Pose with { Lean = keys[^1].Pose.Lean * 0.7f }));
        if (keys[^1].Frame < last) keys.Add(new PoseKey(last, airborne ? Hang : Guard));
        return keys;
    }

    /// <summary>An active pose whose front hand (or, for a low or airborne box, front foot) ends inside the box.</summary>
    private static BodyPose Reach(Rig rig, BFE_Hitbox box, bool airborne, bool alternate)
    {
        var b = rig.Build;
        float cx = box.center.X.AsFloat, cy = box.center.Y.AsFloat, ex = box.extends.X.AsFloat, ey = box.extends.Y.AsFloat;
        // The height of the box centre alone chooses the limb: below 0.8 it is the foot, otherwise
        // a hand. Being airborne changes just the starting pose.
        var kick = cy < 0.8f;
        // For a punch the lean grows as the target gets lower: a centre at 1.5 gives 10 degrees,
        // at 1.1 it gives 20, and the clamp holds it between -5 and 30.
        var lean = kick ? -8f : Math.Clamp((1.5f - cy) * 25f + 10f, -5f, 30f);
        var pose = (airborne ? Hang : Guard) with { Lean = lean, Chest = 4f };
        var hip = new Vector2(0f, b.Hip) + pose.Hip;
        // The distance to the box is measured from the hip for a kick and from a point at shoulder
        // distance up the trunk for a punch.
        var root = kick ? hip : hip + new Vector2(MathF.Cos((90f + lean) * MathF.PI / 180f), MathF.Sin((90f + lean) * MathF.PI / 180f)) * (b.Pelvis + b.Waist + b.Chest - b.Shoulder);
        // The point of the box nearest the limb's root, moved well inside it.
        var near = new Vector2(Math.Clamp(root.X, cx - ex, cx + ex), Math.Clamp(root.Y, cy - ey, cy + ey));
        // Goes 45 per cent of the way from the nearest point to the centre. A root at (0, 1.45)
        // and a box centred on (1, 1.3) with extents 0.3 and 0.2 give the nearest point (0.7,
        // 1.45) and the target (0.835, 1.3825).
        var target = near + (new Vector2(cx, cy) - near) * 0.45f;
        // Counting on 96 per cent of the limb's length keeps it from being planned at full
        // stretch.
        var reach = (kick ? b.LegReach + b.Foot : b.ArmReach) * 0.96f;
        var shortBy = (target - root).Length() - reach;
        // Steps forward by what the limb lacks plus a small margin: a target 1.2 away with a reach
        // of 1.0 gives 0.22. The cap of 0.45 limits the step for a distant box, and a target
        // within reach gives 0.
        var lunge = Math.Clamp(shortBy + 0.02f, 0f, 0.45f);
        if (lunge > 0f) pose = pose with { Hip = pose.Hip + new Vector2(lunge, 0f), FootFront = pose.FootFront + new Vector2(lunge * 1.4f, 0f) };
        if (kick)
        {
            var h = hip + new Vector2(lunge, 0f);
            var dir = Vector2.Normalize(target - h);
            // The foot's tip must touch the target, so the ankle stops one foot length short of it
            // on the line from the hip, and the toe angle follows that line. With the direction
            // (0.6, -0.8) the toe points to about -53 degrees.
            var ankle = target - dir * b.Foot;
            var toe = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            return pose with { FootFront = ankle, ToeFront = toe, HandFront = new Vector2(0.3f, 1.45f), HandBack = new Vector2(-0.25f, 1.35f), Lean = -10f };
        }
        return alternate
            ? pose with { HandBack = target, HandFront = new Vector2(0.15f, 1.35f) }
            : pose with { HandFront = target, HandBack = new Vector2(0.05f, 1.4f) };
    }

    /// <summary>The right-facing clip of a move and its mirror; key times follow the move's animation keys.</summary>
    public static (Clip Right, Clip Left) Clips(MoveBuilder move, Rig rig)
    {
        // OrderBy is stable, so keys on the same frame keep the order in which Keys listed them.
        var keys = Keys(move, rig).OrderBy(k => k.Frame).ToList();
        var animKeys = move.Records.OfType<BFE_MoveFrameData_AnimKeyFrame>().ToList();
        // Times come from the move's animation keys, not from the frame number alone, and are
        // capped so that no key lies beyond the end of the clip.
        var times = keys.Select(k => Math.Min(MoveClipTime.Seconds(k.Frame, animKeys), move.Duration / MoveClipTime.FrameRate)).ToArray();
        // Makes the times non-decreasing, which a timeline needs: 0, 0.2, 0.1 becomes 0, 0.2, 0.2.
        for (var i = 1; i < times.Length; i++) times[i] = Math.Max(times[i], times[i - 1]);
        var solved = keys.Select(k => rig.Solve(k.Pose)).ToList();
        var curves = keys.Select(k => k.Stepped ? KeyCurve.Stepped : KeyCurve.Linear).ToArray();
        var duration = move.Duration / MoveClipTime.FrameRate;
        // Both facings use the same solved poses. Mirroring touches only the root: its X scale and
        // X translation are flipped and its rotation negated, and the bones below follow through
        // the hierarchy with unchanged values.
        Clip Make(string name, bool mirror)
        {
            var clip = new Clip($"{move.Name}/{name}", duration);
            for (var bone = 0; bone < rig.Data.Bones.Count; bone++)
            {
                var setup = rig.Data.Bones[bone].Rotation;
                var values = new float[keys.Count];
                var previous = 0f;
                for (var i = 0; i < keys.Count; i++)
                {
                    var delta = solved[i].Rotations[bone] - setup;
                    if (bone == 0 && mirror) delta = -delta;
                    // Unwrapped against the key before, so blends take the short way round.
                    while (delta - previous > 180f) delta -= 360f;
                    while (delta - previous < -180f) delta += 360f;
                    // The root replaces the unwrapped value with its solved rotation as it stands,
                    // so a big body turn survives: 270 after 0 stays 270, where unwrapping would
                    // have made it -90.
                    if (bone == 0) delta = mirror ? -solved[i].Rotations[0] : solved[i].Rotations[0];
                    values[i] = previous = delta;
                }
                // A bone that stays within 0.01 degrees of its setup rotation gets no timeline.
                // The arrays are copied per timeline, so timelines don't share one that could be
                // altered later.
                if (values.Any(v => MathF.Abs(v) > 0.01f)) clip.Timelines.Add(new KeyTimeline(TimelineKind.Rotate, bone, times.ToArray(), values, curves.ToArray()));
            }
            Vector2 Flip(Vector2 v) => mirror ? new Vector2(-v.X, v.Y) : v;
            var root = solved.SelectMany(s => new[] { Flip(s.Root).X, s.Root.Y }).ToArray();
            if (root.Any(v => v != 0f)) clip.Timelines.Add(new KeyTimeline(TimelineKind.Translate, 0, times.ToArray(), root, curves.ToArray()));
            if (mirror) clip.Timelines.Add(new KeyTimeline(TimelineKind.Scale, 0, [0f], [-1f, 1f], [KeyCurve.Linear]));
            var pelvis = solved.SelectMany(s => new[] { s.Pelvis.X, s.Pelvis.Y }).ToArray();
            // The pelvis offset isn't flipped for the mirror, because the root's negative scale
            // already does that; flipping it here would undo the mirroring.
            clip.Timelines.Add(new KeyTimeline(TimelineKind.Translate, rig.Bone("pelvis"), times.ToArray(), pelvis, curves.ToArray()));
            return clip;
        }
        return (Make("right", false), Make("left", true));
    }
}
