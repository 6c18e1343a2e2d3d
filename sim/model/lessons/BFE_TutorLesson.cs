using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// A tutorial lesson played in <c>Tutorial</c> mode: an ordered list of sessions, each an ordered
/// list of steps. The character and skin fields are read outside the fight, when the lesson's
/// game is started.
/// </summary>
public class BFE_TutorLesson : AssetObject
{
    public string? player_guid;
    public string? player_skin_id;
    public string? cpu_guid;
    public string? cpu_skin_id;

    /// <summary>The sessions in the order they are played.</summary>
    public List<BFE_TutorSession> session_list = new();
}

/// <summary>One session of a lesson.</summary>
public class BFE_TutorSession
{
    /// <summary>The steps form one chain that must be done in one go.</summary>
    public bool require_continuous_execution;

    /// <summary>The steps in order.</summary>
    public List<BFE_TutorStep> step_list = new();
}

/// <summary>Where a lesson panel's highlight mask is anchored.</summary>
public enum BFE_MaskAnchorOptions
{
    Standard = 0,
    Custom_UI_A = 1,
    Custom_UI_B = 2,
    Custom_UI_C = 3,
    Custom_UI_D = 4,
    Custom_UI_E = 5,
}

/// <summary>
/// One lesson step: what the lesson runner shows, how the fighters are placed and metered, how
/// each side's input is scripted, how the step is reset and which goals pass it. A step is a
/// panel step when any of <see cref="display_tooltip"/>, <see cref="display_prefab"/> and
/// <see cref="display_video"/> is set.
/// </summary>
public class BFE_TutorStep
{
    // What the lesson runner shows.
    public string? display_desc;
    public BFE_Enum_MovementInput display_input_movement;
    public BFE_Enum_AttackInput display_input_attack;
    public bool display_input_attack_hold;
    public bool display_input_attack_air;
    public List<int>? display_input_attack_timing;
    public bool display_highlight_mask;
    public BFE_MaskAnchorOptions display_highlight_mask_anchor;
    public FPVector2 display_highlight_mask_position;
    public FP display_highlight_mask_scale;
    public bool display_tooltip;
    public string? display_tooltip_desc;
    public FPVector2 display_tooltip_position;
    public bool display_skill_btns;
    public bool display_ex_btn;
    public bool display_super_btn;
    public bool display_prefab;
    public string? display_prefab_name;
    public bool display_video;
    public string? display_video_name;

    // Placement, start moves and meters of both fighters.
    public bool control_player_position;
    public FPVector2 player_position;
    public bool control_opponent_position;
    public FPVector2 opponent_position;
    public bool control_player_start_state;
    public int player_start_state_index;
    public bool control_player_meter;
    public FP player_hp;
    public FP player_hp_recoverable;
    public bool player_full_skill;
    public bool player_full_ex;
    public bool player_full_super;
    public bool control_opponent_start_state;
    public int opponent_start_state_index;
    public bool control_opponent_meter;
    public FP opponent_hp;
    public FP opponent_hp_recoverable;
    public bool opponent_full_skill;
    public bool opponent_full_ex;
    public bool opponent_full_super;

    // Input scripts.
    public bool control_opponent_input;
    public bool control_opponent_input_require_playable = true;
    public bool control_opponent_enable_ai;
    public List<BFE_AI_Input>? control_opponent_input_list;
    public bool control_lock_input;

    /// <summary>The player's input is scripted by <see cref="control_player_input_list"/>.</summary>
    public bool control_player_input;

    public List<BFE_AI_Input>? control_player_input_list;
    public bool control_wait_for_player_input;
    public bool control_filter_player_input;
    public BFE_Enum_MovementInput control_wait_for_input_movement;
    public BFE_Enum_InputState control_wait_for_input_movement_state;
    public BFE_Enum_AttackInput control_wait_for_input_attack;
    public BFE_Enum_InputState control_wait_for_input_attack_state;

    // Resets.
    public bool reset_step = true;
    public bool reset_step_ignore_projectile;
    public bool reset_step_playable = true;
    public int reset_frame = 1000;

    // Goals.
    public bool require_combo;
    public int require_combo_number;
    public bool require_block;
    public int require_block_number;
    public bool require_cpu_hp;
    public FP require_cpu_hp_number;
    public bool require_player_hp;
    public FP require_player_hp_number;
    public bool require_move;
    public string? require_move_name;
    public FP require_move_frame;
    public bool require_distant;
    public BFE_Enum_MeterConditionSign require_distant_sign = BFE_Enum_MeterConditionSign.SMALLER_THAN;
    public FP require_distant_number;
    public bool require_input;
    public BFE_Enum_MovementInput require_input_movement;
    public BFE_Enum_InputState require_input_movement_state;
    public BFE_Enum_AttackInput require_input_attack;
    public BFE_Enum_InputState require_input_attack_state;
    public bool require_menu_press;
}
