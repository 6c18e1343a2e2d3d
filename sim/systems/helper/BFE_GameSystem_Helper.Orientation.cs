using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// Facing and positions. Authored x offsets are given for a character facing right and are
// multiplied by the facing sign; a crossed facing counts as its body direction.
public static unsafe partial class BFE_GameSystem_Helper
{
    public static bool IsFacingLeft(BFE_Enum_CharacterBodyOrientation o) =>
        o is BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed;

    public static bool IsFacingRight(BFE_Enum_CharacterBodyOrientation o) =>
        o is BFE_Enum_CharacterBodyOrientation.Facing_Right or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed;

    /// <summary>Turns the character round; a crossed facing ends up uncrossed.</summary>
    public static void CharacterFlipOrientation(Frame f, BFE_CharacterEntity* character)
    {
        if (character == null) return;
        ref var o = ref character->BFE_CharacterVortex.Body_Orientation;
        if (IsFacingLeft(o)) o = BFE_Enum_CharacterBodyOrientation.Facing_Right;
        else if (IsFacingRight(o)) o = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    }

    public static void CharacterFlipOrientation(Frame f, EntityRefBFE_CharacterEntity character) =>
        CharacterFlipOrientation(f, f.GetBFE_CharacterEntity(character));

    /// <summary>-1 facing left, +1 facing right, 0 for any other value.</summary>
    public static FP GetOrientationSign(BFE_Enum_CharacterBodyOrientation o) =>
        IsFacingLeft(o) ? FP.Minus_1 : IsFacingRight(o) ? FP._1 : FP._0;

    /// <summary>The character's facing sign; 0 for none.</summary>
    public static FP GetOrientationSign(BFE_CharacterEntity* character) =>
        character == null ? FP._0 : GetOrientationSign(character->BFE_CharacterVortex.Body_Orientation);

    /// <summary>The facing sign of an attack's hit orientation; 0 for none.</summary>
    public static FP GetOrientationSign(BFE_AttackEntity* attack) =>
        attack == null ? FP._0 : GetOrientationSign(attack->Fields.Hit_Orientation);

    /// <summary>
    /// A point given relative to the owner (self), its team's main character or its opponent, or
    /// to the stage origin for any other relation; x is mirrored by the owner's facing.
    /// </summary>
    public static FPVector2 GetRelativePosition(Frame f, FPVector2 position, BFE_CharacterEntity* owner, BFE_Enum_PlayerRelation relation)
    {
        if (owner == null) return position;
        BFE_CharacterEntity* basis = relation switch
        {
            BFE_Enum_PlayerRelation.Relative_to_TeamMain => GetTeamMainCharacter(f, owner),
            BFE_Enum_PlayerRelation.Relative_to_Opponent => GetOpponent(f, owner),
            BFE_Enum_PlayerRelation.Relative_to_Self => owner,
            _ => null,
        };
        FPVector2 origin = basis == null ? FPVector2.Zero : basis->Transform2D.Position;
        return new FPVector2(origin.X + position.X * GetOrientationSign(owner), origin.Y + position.Y);
    }

    public static FPVector2 GetRelativePosition(Frame f, FPVector2 position, EntityRefBFE_CharacterEntity owner, BFE_Enum_PlayerRelation relation) =>
        GetRelativePosition(f, position, f.GetBFE_CharacterEntity(owner), relation);

    /// <summary>
    /// An effect orientation: each of x, y and z drawn from the frame's random generator within
    /// target ± |random| (three draws every time, also for a zero spread), then, facing left,
    /// y mirrored to 180 − y.
    /// </summary>
    public static FPVector3 RandomOrientation(Frame f, BFE_Enum_CharacterBodyOrientation body_orientation, FPVector3 target, FPVector3 random)
    {
        var rng = f.RNG;
        FP x = rng->Next(target.X - FP.Abs(random.X), target.X + FP.Abs(random.X));
        FP y = rng->Next(target.Y - FP.Abs(random.Y), target.Y + FP.Abs(random.Y));
        FP z = rng->Next(target.Z - FP.Abs(random.Z), target.Z + FP.Abs(random.Z));
        if (IsFacingLeft(body_orientation)) y = 180 - y;
        return new FPVector3(x, y, z);
    }

    /// <summary>The guard effect's orientation: (0, 180, 0) facing right, (0, 0, 0) otherwise.</summary>
    public static FPVector3 DefenceOrientation(Frame f, BFE_Enum_CharacterBodyOrientation body_orientation) =>
        IsFacingRight(body_orientation) ? new FPVector3(FP._0, 180, FP._0) : FPVector3.Zero;
}
