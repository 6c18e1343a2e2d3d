using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Settings of the whole game, identical on every peer. One object is shared by every frame of the
/// running game: it is not part of the frame state and is neither copied nor rolled back.
/// </summary>
public sealed class RuntimeConfig
{
    public int statium_width;
    public int statium_height;
    public int distance_max;
    public BFE_Enum_GameMode bfe_game_mode;
    public int AI_difficulty;
    public int AI_difficulty_auto_adjust_range;
    public int AI_difficulty_fuzzy;
    public BFE_Enum_DummyOnIdleBehavior dummy_idle_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_on_wakeup_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_on_block_behavior;
    public BFE_Enum_DummyReactionBehavior dummy_being_threaten_behavior;
    public BFE_Enum_DummyBeingAttackedBehavior dummy_being_attacked_behavior;
    public BFE_Enum_DummyHealthOption dummy_health_option;
    public BFE_Enum_DummyHealthOption player_health_option;
    public BFE_Enum_TutorialCommand tutor_command;
    public int Seed;
    public RecordingFlags RecordingFlags;
}

public enum BFE_Enum_GameMode
{
    Test_Scene = 0,
    BF = 1,
    Training = 2,
    Tutorial = 3,
    Survival = 4,
    BeatEmUp = 5,
}

public enum BFE_Enum_DummyOnIdleBehavior
{
    None = 0,
    WalkLeft = 1,
    WalkRight = 2,
    JumpLeft = 3,
    JumpStraight = 4,
    JumpRight = 5,
}

public enum BFE_Enum_DummyReactionBehavior
{
    None = 0,
    Jump = 1,
    Block = 2,
    Block_CrossUp = 3,
    BackDash = 4,
    Tap = 5,
    EX = 6,
    Super = 7,
}

public enum BFE_Enum_DummyBeingAttackedBehavior
{
    None = 0,
    AirRecovery = 1,
    ComboBreaker = 2,
    QuickStand = 3,
}

public enum BFE_Enum_DummyHealthOption
{
    Full = 0,
    FHGB = 1,
    Critical = 2,
}

public enum BFE_Enum_TutorialCommand
{
    None = 0,
    Restart_ThisSession = 1,
    Restart_LastSession = 2,
    Restart = 3,
    Next_Session = 4,
    Skip_Step = 5,
    Skip_Session = 6,
}
