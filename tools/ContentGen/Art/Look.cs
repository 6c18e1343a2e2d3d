using SkiaSharp;

namespace Brackenfall.ContentGen.Art;

/// <summary>The colours of one colourway: a light and a shadow tone per material, the outline and the rim light.</summary>
internal sealed record Palette(
    SKColor Skin, SKColor SkinShade,
    SKColor Main, SKColor MainShade,
    SKColor Second, SKColor SecondShade,
    SKColor Accent, SKColor AccentShade,
    SKColor Hair, SKColor HairShade,
    SKColor Rim)
{
    public static readonly SKColor Outline = new(0x1a, 0x14, 0x1e);
    public static readonly SKColor Eye = new(0xf4, 0xf0, 0xe8);
}

/// <summary>What a part is made of, so a colourway can colour it.</summary>
internal enum Material
{
    Skin,
    Main,
    Second,
    Accent,
    Hair,
}

/// <summary>The outline a part is drawn with.</summary>
internal enum Shape
{
    /// <summary>A tapered capsule from radius R0 at the bone's origin to R1 at its end.</summary>
    Limb,

    /// <summary>A chest or hip block: widths R0 and R1 across, slightly rounded.</summary>
    Block,

    /// <summary>A head with jaw and eye, hair on the back.</summary>
    Head,

    /// <summary>A closed fist.</summary>
    Fist,

    /// <summary>A boot or foot pointing along the bone.</summary>
    Foot,

    /// <summary>A cloth panel that widens toward its end (a coat tail or sash).</summary>
    Tail,
}

/// <summary>
/// One drawn body part: the bone it rides, its shape and size (world units along and across the
/// bone), its material, and where it sits in the draw order. Front is the side the fighter faces.
/// </summary>
internal sealed record Part(string Name, string Bone, Shape Shape, float Length, float R0, float R1, Material Material)
{
    /// <summary>Local +y of the bone is the fighter's front (true for bones that point down or forward).</summary>
    public bool FrontIsUp { get; init; } = true;

    /// <summary>Along the bone, where the picture starts (negative reaches behind the bone's origin).</summary>
    public float Start { get; init; }

    /// <summary>A trim band near the end of the part in the accent colour (wraps, cuffs, belts).</summary>
    public float Band { get; init; }

    /// <summary>A second material for the end part of a limb (a glove, a boot top): from this fraction on.</summary>
    public float EndFrom { get; init; } = 2f;
    public Material EndMaterial { get; init; } = Material.Second;
}

/// <summary>A fighter's build: bone lengths, widths and its parts, and two colourways.</summary>
internal sealed record Build(
    string Id,
    float Hip, float Pelvis, float Waist, float Chest, float Neck, float Head,
    float UpperArm, float ForeArm, float Hand, float Thigh, float Shin, float Foot,
    float Shoulder, Part[] Parts, Palette P1, Palette P2)
{
    /// <summary>Full reach of an arm (shoulder to knuckles) and a leg (hip to ankle).</summary>
    public float ArmReach => UpperArm + ForeArm + Hand;
    public float LegReach => Thigh + Shin;
}
