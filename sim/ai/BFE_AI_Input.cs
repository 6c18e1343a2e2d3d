namespace Brackenfall.Sim;

/// <summary>
/// One scripted input on a time line: a movement and an attack held for a number of ticks from a
/// start tick. Used by the computer opponent's sequences and by the tutorial's scripts.
/// </summary>
public class BFE_AI_Input
{
    /// <summary><c>Forward</c> or <c>Backward</c> to hold; other values hold no direction.</summary>
    public BFE_Enum_MovementInput movement_input;

    /// <summary>The attack button to hold.</summary>
    public BFE_Enum_AttackInput attack_input;

    /// <summary>Read by the tutorial input filter only.</summary>
    public BFE_Enum_InputState attack_input_state;

    /// <summary>First tick of the input, counted from the start of its time line.</summary>
    public int relative_start_frame;

    /// <summary>Number of ticks the input is held.</summary>
    public int hold_duration;

    /// <summary>The input is played only while the character's <c>Hit_Confirm</c> is set.</summary>
    public bool require_hit_confirm;
}
