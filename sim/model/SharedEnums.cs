namespace Brackenfall.Sim;

/// <summary>Visual effect kinds raised with effect events.</summary>
public enum BFE_Effect_Type
{
    NONE = 0,
    Hit_Light = 1,
    Hit_Medium = 2,
    Hit_Heavy = 3,
    Hit_Crush = 4,
    Slash_Light = 5,
    Slash_Heavy = 6,
    Slash_Crush = 7,
    Throw_Confirm = 8,
    Throw_Tech = 9,
    Defence = 10,
    Defence_Chip = 11,
    Defence_Armor = 12,
    Defence_Parry = 13,
    Armor_Break = 14,
    Defence_Break = 15,
    Wall_Bounce = 16,
    Floor_Bounce = 17,
    Floor_Bounce_Heavy = 18,
    Floor_Bounce_Crush = 19,
    Smoke_Jump = 20,
    Smoke_Land = 21,
    Smoke_Dash = 22,
    Cancel = 23,
    Super = 24,
    Combo_Breaker = 25,
    Combo_Tech = 26,
    Custom = 27,
}

/// <summary>Event code handed over with a move change and kept by the character.</summary>
public enum BFE_Enum_MoveChain_EventCode
{
    None = 0,
    Just_Walked_Forward = 1,
    Just_Walked_Backward = 2,
}
