namespace Brackenfall.Sim;

/// <summary>Index into a character's <c>character_move_list</c>; entries 0 to 44 are the standard moves.</summary>
public enum BFE_Enum_Move_Index
{
    Idle = 0,
    Idle_Action_1 = 1,
    Idle_Action_2 = 2,
    Emo_Happy = 3,
    Emo_Angry = 4,
    Emo_Taunt = 5,
    Emo_Thanks = 6,
    Walk_Forward = 7,
    Walk_Backward = 8,
    Jump_Prepare = 9,
    Jump_Forward = 10,
    Jump_Straight = 11,
    Jump_Backward = 12,
    Jump_Landing = 13,
    Defence_Pose = 14,
    Defence_High = 15,
    Defence_Mid = 16,
    Defence_Low = 17,
    Defence_Break = 18,
    Throw_Tech = 19,
    Reaction_Hit_High_Light = 20,
    Reaction_Hit_High_Heavy = 21,
    Reaction_Hit_Mid_Light = 22,
    Reaction_Hit_Mid_Heavy = 23,
    Reaction_Hit_Low_Light = 24,
    Reaction_Hit_Low_Heavy = 25,
    Reaction_Knock_Down_FaceUp = 26,
    Reaction_Knock_Down_FaceDown = 27,
    Reaction_Knock_Back_Spin = 28,
    Reaction_Knock_Back_Straight = 29,
    Reaction_Knock_Up_Straight = 30,
    Reaction_Knock_Up_Wheel = 31,
    Reaction_Knock_Up_Spin = 32,
    Reaction_Fall = 33,
    Reaction_Wall_Bounce_Air = 34,
    Reaction_Wall_Bounce_Stand = 35,
    Reaction_Ground_Bounce_FaceUp = 36,
    Reaction_Ground_Bounce_FaceDown = 37,
    Recovery_Air = 38,
    Recovery_Ground_FaceUp = 39,
    Recovery_Ground_FaceDown = 40,
    Victory = 41,
    Lose = 42,
    Assist = 43,
    Activation = 44,

    /// <summary>Not a list entry: a move chain with this index names its move by link.</summary>
    Custom = 45,
}

/// <summary>How a meter or speed change applies its value.</summary>
public enum BFE_Enum_SetNumberMethod
{
    None = 0,
    Override = 1,
    Addictive = 2,
    Reset_Addictive = 3,
}

/// <summary>What a position is measured from.</summary>
public enum BFE_Enum_PlayerRelation
{
    None = 0,
    Relative_to_Self = 1,
    Relative_to_Opponent = 2,
    Relative_to_TeamMain = 3,
}
