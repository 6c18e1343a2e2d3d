/*
 * Assembles the two fighter builds that the art generator draws. Each factory first creates a
 * Build holding bone lengths and palettes but an empty part list, because Body needs those lengths
 * to size the parts, then returns a copy with the finished list. Body holds the part order and
 * joint proportions common to both fighters, while the factories supply radii, materials and extra
 * pieces. List order is draw order, so moving an entry changes what overlaps what.
 */
using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>The roster's two builds: a broad, bare-armed brawler and a tall, long-coated zoner.</summary>
internal static class Looks
{
    /// <summary>
    /// Splits 0xRRGGBB by shifting and keeping the low byte: 0xe2a577 gives e2, a5, 77. The
    /// three-argument SKColor is fully opaque.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Parts every fighter has, in draw order: back limbs, trunk, head, front limbs.</summary>
    private static Part[] Body(Build b, float arm0, float arm1, float fore1, float leg0, float leg1, float shin1, float hips, float waist, float chest, float headR,
        Material arms, Material legs, Material torso, Func<string, Part[]> extrasBehind, Part[] over, float foreEnd, Material foreEndMaterial, Material hands, float shinEnd, Material shinEndMaterial)
    {
        var list = new List<Part>();
        // The back pass must come first, since it also adds the trunk and head that the front
        // limbs have to cover.
        foreach (var side in new[] { "back", "front" })
        {
            // Each joint's radius derives from the limb above, so the outlines meet: with leg1
            // 0.09 the shin starts at 0.0828. The foot takes the shin's end material, so a boot
            // continues across the ankle.
            var limbs = new List<Part>
            {
                new("thigh_" + side, "thigh_" + side, Shape.Limb, b.Thigh, leg0, leg1, legs),
                new("shin_" + side, "shin_" + side, Shape.Limb, b.Shin, leg1 * 0.92f, shin1, legs) { EndFrom = shinEnd, EndMaterial = shinEndMaterial },
                new("foot_" + side, "foot_" + side, Shape.Foot, b.Foot, shin1 * 1.05f, shin1, shinEndMaterial),
            };
            var arm = new List<Part>
            {
                new("upper_arm_" + side, "upper_arm_" + side, Shape.Limb, b.UpperArm, arm0, arm1, arms),
                new("fore_arm_" + side, "fore_arm_" + side, Shape.Limb, b.ForeArm, arm1 * 0.95f, fore1, arms) { EndFrom = foreEnd, EndMaterial = foreEndMaterial },
                new("hand_" + side, "hand_" + side, Shape.Fist, b.Hand, fore1 * 1.25f, fore1 * 1.25f, hands),
            };
            if (side == "back")
            {
                list.AddRange(arm);
                list.AddRange(limbs);
                list.AddRange(extrasBehind("back"));
                // Trunk blocks start behind their bone's origin and run past its length, so
                // neighbours overlap and leave no gap when the joints bend. Radii are half widths:
                // hips of 0.19 draw 0.38 across.
                list.Add(new Part("pelvis", "pelvis", Shape.Block, b.Pelvis + 0.04f, hips, hips * 0.95f, legs) { Start = -0.06f, FrontIsUp = false, Band = 0.3f });
                list.Add(new Part("waist", "waist", Shape.Block, b.Waist + 0.04f, waist, waist * 1.08f, torso) { Start = -0.03f, FrontIsUp = false });
                list.Add(new Part("neck", "neck", Shape.Limb, b.Neck + 0.05f, 0.06f, 0.055f, Material.Skin) { FrontIsUp = false, Start = -0.02f });
                // Starts at the waist's end width, waist * 1.08, so the torso sides line up.
                // Coming after the neck, it hides the neck's base.
                list.Add(new Part("chest", "chest", Shape.Block, b.Chest + 0.03f, waist * 1.08f, chest, torso) { Start = -0.03f, FrontIsUp = false });
                list.AddRange(over);
                list.Add(new Part("head", "head", Shape.Head, b.Head, headR, headR, Material.Skin) { FrontIsUp = false });
            }
            else
            {
                list.AddRange(limbs);
                // Behind the front arm but over the front leg, so a coat tail covers the thigh.
                list.AddRange(extrasBehind("front"));
                list.AddRange(arm);
            }
        }
        return list.ToArray();
    }

    public static Build Brawler()
    {
        var b = new Build("_c01", Hip: 1.0f, Pelvis: 0.15f, Waist: 0.28f, Chest: 0.32f, Neck: 0.07f, Head: 0.29f,
            UpperArm: 0.33f, ForeArm: 0.3f, Hand: 0.1f, Thigh: 0.47f, Shin: 0.46f, Foot: 0.2f, Shoulder: 0.06f, [],
            P1: new Palette(C(0xe2a577), C(0xb0704c), C(0xd23a3f), C(0x8c1f30), C(0x2d2e3b), C(0x1b1c26), C(0xf3b73b), C(0xb77918), C(0x2b1b17), C(0x140c0a), C(0xffe6b8)),
            P2: new Palette(C(0xa86a46), C(0x784630), C(0x2e72dc), C(0x1b4494), C(0xe9e7ee), C(0xa7a4b6), C(0xa2e23e), C(0x5e9a1b), C(0xefe6d2), C(0xb1a78f), C(0xcdf2ff)));
        // An end fraction below 1 switches material partway: 0.55 of the 0.3 forearm puts the
        // glove edge at 0.165.
        var parts = Body(b, arm0: 0.1f, arm1: 0.078f, fore1: 0.062f, leg0: 0.125f, leg1: 0.09f, shin1: 0.066f, hips: 0.19f, waist: 0.19f, chest: 0.3f, headR: 0.142f,
            arms: Material.Skin, legs: Material.Second, torso: Material.Main, extrasBehind: _ => [], over: [],
            foreEnd: 0.55f, foreEndMaterial: Material.Accent, hands: Material.Accent, shinEnd: 0.62f, shinEndMaterial: Material.Accent);
        return b with { Parts = parts };
    }

    public static Build Zoner()
    {
        var b = new Build("_c02", Hip: 1.06f, Pelvis: 0.15f, Waist: 0.3f, Chest: 0.3f, Neck: 0.09f, Head: 0.28f,
            UpperArm: 0.36f, ForeArm: 0.33f, Hand: 0.09f, Thigh: 0.5f, Shin: 0.49f, Foot: 0.19f, Shoulder: 0.05f, [],
            P1: new Palette(C(0xf2cfb2), C(0xc99b7c), C(0x6c40ba), C(0x41247a), C(0x272135), C(0x15111d), C(0x3ad8c6), C(0x1d8f85), C(0xdce6f2), C(0x97a6bd), C(0xeadbff)),
            P2: new Palette(C(0xc98f66), C(0x986342), C(0x1fa06b), C(0x116241), C(0x3b2a1c), C(0x21170e), C(0xff8c3e), C(0xbf5619), C(0x3c2050), C(0x1f0f2a), C(0xfff1c8)));
        // Body calls this once per side, and the side suffix keeps part and bone names distinct.
        Part[] Tail(string side) => [new("tail_" + side, "tail_" + side, Shape.Tail, 0.72f, 0.12f, side == "back" ? 0.2f : 0.17f, Material.Main) { FrontIsUp = true }];
        // Rides the chest bone but covers only its top, from 0.22 to 0.35.
        var collar = new Part("collar", "chest", Shape.Block, b.Chest + 0.05f, 0.14f, 0.2f, Material.Accent) { Start = b.Chest - 0.08f, FrontIsUp = false };
        // The shin's end material equals the leg material, so 0.5 adds only a dividing line at
        // 0.245, not a colour change.
        var parts = Body(b, arm0: 0.078f, arm1: 0.066f, fore1: 0.068f, leg0: 0.1f, leg1: 0.072f, shin1: 0.056f, hips: 0.15f, waist: 0.135f, chest: 0.19f, headR: 0.125f,
            arms: Material.Main, legs: Material.Second, torso: Material.Main, extrasBehind: Tail, over: [collar],
            foreEnd: 0.7f, foreEndMaterial: Material.Accent, hands: Material.Skin, shinEnd: 0.5f, shinEndMaterial: Material.Second);
        return b with { Parts = parts };
    }
}
