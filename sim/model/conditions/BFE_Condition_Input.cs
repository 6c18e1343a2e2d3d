namespace Brackenfall.Sim;

/// <summary>
/// Holds while the character's recognised input of this tick matches: a movement input with its
/// state and an attack input with its state, each left out with <c>No_Matter</c>. The state
/// <c>Not_Touched</c> asks for the input to be absent instead.
/// </summary>
public sealed unsafe class BFE_Condition_Input : BFE_Condition
{
    public BFE_Enum_MovementInput require_movement_input;
    public BFE_Enum_InputState require_movement_input_state;
    public BFE_Enum_AttackInput require_attack_input;
    public BFE_Enum_InputState require_attack_input_state;

    /// <summary>
    /// With the input already latched the answer is true (false for a <c>NOT</c> member, so that a
    /// group reads it as "the input was seen"). Otherwise a frozen or missing character has no
    /// input, and the recognised input must match.
    /// </summary>
    public override bool IsValid(Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status)
    {
        if (input_already_checked) return operation != BFE_Enum_ConditionOperator.NOT;

        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null || BFE_GameSystem_Helper.IsCharacterFreezed(f, c)) return false;

        ref readonly var input = ref c->BFE_InputBuffer;
        if (require_movement_input != BFE_Enum_MovementInput.No_Matter
            && !Matches(input.Final_Movement == require_movement_input, input.Final_Movement_State, require_movement_input_state))
            return false;
        if (require_attack_input != BFE_Enum_AttackInput.No_Matter
            && !Matches(input.Final_Attack == require_attack_input, input.Final_Attack_State, require_attack_input_state))
            return false;
        return true;
    }

    public override bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => IsValid(f, owner, false, false);

    private static bool Matches(bool sameInput, BFE_Enum_InputState state, BFE_Enum_InputState required) =>
        required == BFE_Enum_InputState.Not_Touched ? !sameInput : sameInput && state == required;
}
