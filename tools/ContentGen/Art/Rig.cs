using System.Numerics;
using Brackenfall.Engine.Animation;

namespace Brackenfall.ContentGen.Art;

/// <summary>
/// A pose of a fighter facing right, in the skeleton's root space: where the hips are, how the
/// spine bends, where the ankles and the knuckles are (reached by two-bone solving) and how the
/// whole body is turned about the feet (for falls and tumbles).
/// </summary>
internal sealed record BodyPose
{
    public Vector2 Hip { get; init; }
    public float Lean { get; init; }
    public float Chest { get; init; }
    public float Head { get; init; }
    public Vector2 FootFront { get; init; } = new(0.16f, 0f);
    public Vector2 FootBack { get; init; } = new(-0.2f, 0f);
    public float ToeFront { get; init; }
    public float ToeBack { get; init; }
    public Vector2 HandFront { get; init; } = new(0.42f, 1.45f);
    public Vector2 HandBack { get; init; } = new(0.3f, 1.6f);
    public float Turn { get; init; }
    public Vector2 Shift { get; init; }
}

/// <summary>Turns a build into a skeleton and poses into bone keys.</summary>
internal sealed class Rig
{
    public static readonly string[] Sides = ["front", "back"];

    public Rig(Build build)
    {
        Build = build;
        Data = new SkeletonData(build.Id);
        var b = build;
        var root = Data.AddBone("root", -1);
        var pelvis = Data.AddBone("pelvis", root.Index, b.Pelvis, 0f, b.Hip, 90f);
        var waist = Data.AddBone("waist", pelvis.Index, b.Waist, b.Pelvis);
        var chest = Data.AddBone("chest", waist.Index, b.Chest, b.Waist);
        var neck = Data.AddBone("neck", chest.Index, b.Neck, b.Chest);
        Data.AddBone("head", neck.Index, b.Head, b.Neck);
        foreach (var side in Sides)
        {
            var upper = Data.AddBone("upper_arm_" + side, chest.Index, b.UpperArm, b.Chest - b.Shoulder, 0f, 180f);
            var fore = Data.AddBone("fore_arm_" + side, upper.Index, b.ForeArm, b.UpperArm);
            Data.AddBone("hand_" + side, fore.Index, b.Hand, b.ForeArm);
            var thigh = Data.AddBone("thigh_" + side, pelvis.Index, b.Thigh, 0f, 0f, 180f);
            var shin = Data.AddBone("shin_" + side, thigh.Index, b.Shin, b.Thigh);
            Data.AddBone("foot_" + side, shin.Index, b.Foot, b.Shin, 0f, 90f);
        }
        foreach (var p in b.Parts.Where(p => p.Bone.StartsWith("tail_", StringComparison.Ordinal)))
            if (Data.BoneIndex(p.Bone) < 0)
                Data.AddBone(p.Bone, pelvis.Index, p.Length, b.Pelvis * 0.9f, p.Bone.EndsWith("back", StringComparison.Ordinal) ? 0.06f : -0.05f, 180f);
    }

    public Build Build { get; }
    public SkeletonData Data { get; }

    public int Bone(string name) => Data.BoneIndex(name) is >= 0 and var i ? i : throw new ArgumentException(name);

    /// <summary>The setup hip height; relative poses add their offsets to it.</summary>
    public Vector2 StandingHip => new(0f, Build.Hip);

    /// <summary>Local rotations of every bone and the pelvis and root translations for a pose.</summary>
    public (float[] Rotations, Vector2 Pelvis, Vector2 Root) Solve(BodyPose pose)
    {
        var b = Build;
        var rot = new float[Data.Bones.Count];
        var world = new float[Data.Bones.Count];
        var hip = StandingHip + pose.Hip;
        static Vector2 Abs(Vector2 v) => v;

        void Set(string bone, float worldAngle)
        {
            var i = Bone(bone);
            world[i] = worldAngle;
            var parent = Data.Bones[i].Parent;
            rot[i] = worldAngle - (parent < 0 ? 0f : world[parent]);
        }

        // Angles here are within the root's turned space; the root's turn applies to all.
        Set("pelvis", 90f + pose.Lean * 0.5f);
        Set("waist", 90f + pose.Lean * 0.8f);
        Set("chest", 90f + pose.Lean + pose.Chest);
        Set("neck", 90f + pose.Lean * 0.6f + pose.Chest * 0.5f);
        Set("head", 90f + pose.Lean * 0.3f + pose.Chest * 0.3f + pose.Head);
        Vector2 Dir(float deg) => new(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        var waistAt = hip + Dir(world[Bone("pelvis")]) * b.Pelvis;
        var chestAt = waistAt + Dir(world[Bone("waist")]) * b.Waist;
        var shoulder = chestAt + Dir(world[Bone("chest")]) * (b.Chest - b.Shoulder);

        foreach (var side in Sides)
        {
            var hand = Abs(side == "front" ? pose.HandFront : pose.HandBack);
            var (upper, fore) = TwoBone(shoulder, hand, b.UpperArm, b.ForeArm + b.Hand, bendPositive: false);
            Set("upper_arm_" + side, upper);
            Set("fore_arm_" + side, fore);
            Set("hand_" + side, fore);
            var foot = Abs(side == "front" ? pose.FootFront : pose.FootBack);
            var (thigh, shin) = TwoBone(hip, foot, b.Thigh, b.Shin, bendPositive: true);
            Set("thigh_" + side, thigh);
            Set("shin_" + side, shin);
            Set("foot_" + side, side == "front" ? pose.ToeFront : pose.ToeBack);
        }
        foreach (var bone in Data.Bones.Where(x => x.Name.StartsWith("tail_", StringComparison.Ordinal)))
        {
            // Coat tails hang between the legs' directions, pushed back a little by motion.
            var thigh = world[Bone("thigh_" + (bone.Name.EndsWith("back", StringComparison.Ordinal) ? "back" : "front"))];
            Set(bone.Name, (thigh + -90f) / 2f - 6f);
        }
        rot[0] = pose.Turn;
        return (rot, pose.Hip, pose.Shift);
    }

    /// <summary>Two-bone reach from <paramref name="from"/> to <paramref name="to"/>: the world angles of both bones.</summary>
    public static (float First, float Second) TwoBone(Vector2 from, Vector2 to, float l1, float l2, bool bendPositive)
    {
        var d = to - from;
        var dist = Math.Clamp(d.Length(), Math.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
        var a = MathF.Atan2(d.Y, d.X);
        var cos = Math.Clamp((l1 * l1 + dist * dist - l2 * l2) / (2f * l1 * dist), -1f, 1f);
        var bend = MathF.Acos(cos) * (bendPositive ? 1f : -1f);
        var first = a + bend;
        var joint = from + new Vector2(MathF.Cos(first), MathF.Sin(first)) * l1;
        var rest = to - joint;
        var second = MathF.Atan2(rest.Y, rest.X);
        return (first * 180f / MathF.PI, second * 180f / MathF.PI);
    }
}
