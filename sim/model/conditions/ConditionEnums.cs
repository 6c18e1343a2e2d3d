namespace Brackenfall.Sim;

/// <summary>How a group folds a member into its running result.</summary>
public enum BFE_Enum_ConditionOperator
{
    AND = 0,
    OR = 1,
    NOT = 2,
}

/// <summary>The meter a meter condition reads; the two RND members draw a random digit instead.</summary>
public enum BFE_Enum_MeterSelection
{
    HP = 0,
    HP_RECOVERABLE = 1,
    SP = 2,
    COUNTER_1 = 3,
    COUNTER_2 = 4,
    COUNTER_3 = 5,
    STOCK_1 = 6,
    STOCK_2 = 7,
    STOCK_3 = 8,
    STOCK_SPEC = 9,
    RND_10 = 10,
    RND_100 = 11,
}

/// <summary>How a meter value is compared with the condition's value.</summary>
public enum BFE_Enum_MeterConditionSign
{
    EQUAL = 0,
    LARGER_THAN = 1,
    LARGER_OR_EQUAL = 2,
    SMALLER_THAN = 3,
    SMALLER_OR_EQUAL = 4,
}

/// <summary>Something that has happened to a character, or a state it is in.</summary>
public enum BFE_Enum_Event
{
    None = 0,
    Hit_Confirm = 1,
    Ground_Bounce = 2,
    Wall_Bounce = 3,
    Being_Thread = 4,
    Not_Being_Thread = 5,
    Hit_Defended = 6,
    Reach_Max_Hit = 7,
    On_Ground = 8,
    In_Air = 9,
    Standing = 10,
    Defending = 11,
    Not_Defending = 12,
    Armoring = 13,
    White_Health = 14,
    Allow_Teching = 15,
    Allow_ComboBreaker = 16,
    Just_Walk_Forward = 17,
    Just_Walk_Back = 18,
    Just_Defend_Pose = 19,
    InComboBreakerMode = 20,
}
