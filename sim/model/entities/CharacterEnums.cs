namespace Brackenfall.Sim;

/// <summary>Who drives a character entity.</summary>
public enum BFE_Enum_CharacterType
{
    Player_Character = 0,
    AI_Character = 1,
    Scene_Object = 2,
}

public enum BFE_Enum_CharacterTeam
{
    Team_A = 0,
    Team_B = 1,
    Scene_Object = 2,
    Spectator = 3,
    Controller_A = 4,
    Controller_B = 5,
}

/// <summary>Height class of a character; the combined members occur on boxes only.</summary>
public enum BFE_Enum_CharacterBodyPosition
{
    Stand = 0,
    Stand_High = 1,
    Stand_Low = 2,
    Air = 3,
    Air_And_High = 4,
    Ground = 5,
    Ground_And_Low = 6,
    ALL = 7,
}

/// <summary>
/// Facing. A crossed facing keeps the body turned one way while the opponent has passed to the
/// other side; its facing sign is that of its body direction.
/// </summary>
public enum BFE_Enum_CharacterBodyOrientation
{
    Facing_Left = 0,
    Facing_Left_Crossed = 1,
    Facing_Right = 2,
    Facing_Right_Crossed = 3,
}

/// <summary>Visual effect running on a character's body.</summary>
public enum BFE_Enum_BodyEffectType
{
    NONE = 0,
    Fire_Burning = 1,
    Lightning_Zap = 2,
    Ice_Frozen = 3,
    Rage_mode = 4,
    Psycho_Energy = 5,
    Poison_Chemical = 6,
    Inviciable = 7,
    Armor = 8,
    Recover = 9,
}

/// <summary>Depth input of a tick.</summary>
public enum BFE_Enum_ZInput
{
    Neutral = 0,
    Up = 1,
    Down = 2,
}

/// <summary>Recognised horizontal input, relative to the facing.</summary>
public enum BFE_Enum_MovementInput
{
    No_Matter = 0,
    Forward = 1,
    Backward = 2,
    Neutral = 3,
}

public enum BFE_Enum_InputState
{
    None = 0,
    Pressed = 1,
    Quick_Released = 2,
    Hold = 3,
    Hold_Rleased = 4,
    Not_Touched = 5,
}

public enum BFE_Enum_AttackInput
{
    No_Matter = 0,
    Tap = 1,
    Swipe_Upward = 2,
    Swipe_Downward = 3,
    Swipe_Forward = 4,
    Swipe_Backward = 5,
    Skill_A = 6,
    Skill_B = 7,
    Skill_C = 8,
    Skill_Spec = 9,
    Skill_Super = 10,
    Release = 11,
    Jump = 12,
}

/// <summary>How much of a move's start frame has run before the move first advances.</summary>
public enum BFE_Enum_StartFrameState : byte
{
    /// <summary>Nothing yet (a character's first move, made without hooks).</summary>
    None = 0,

    /// <summary>Its records were begun and its boxes forced in by the move change.</summary>
    Begun = 1,

    /// <summary>An entity-manager pass has run the whole frame.</summary>
    Run = 2,
}
