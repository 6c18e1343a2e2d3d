namespace Brackenfall.Sim;

/// <summary>Match state kept in the globals; the training and tutorial flows have their own members.</summary>
public enum BFE_Enum_GameProgress
{
    SYNCING = 0,
    INTRO_P1 = 1,
    INTRO_P2 = 2,
    ROUND_1 = 3,
    ROUND_2 = 4,
    ROUND_3 = 5,
    READY = 6,
    GO = 7,
    PLAY = 8,
    KO = 9,
    OVER_KILL = 10,
    ROUND_OVER = 11,
    WINNER = 12,
    GAME_END = 13,
    TUTORIAL_IDLE = 14,
    TUTORIAL_PLAY = 15,
    TUTORIAL_STEP_PASS = 16,
    TUTORIAL_SESSION_SUCCESS = 17,
    TUTORIAL_LESSON_COMPLETED = 18,
    TUTORIAL_STEP_RESET = 19,
}

/// <summary>Who keeps moving during a global freeze.</summary>
public enum BFE_Enum_FreezeExceptionTarget
{
    None = 0,
    Character = 1,
    Team_Current = 2,
    Team_Future = 3,
    Team_Forever = 4,
}
