using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// Base of the condition records that frame records, triggers and moves name by
/// <see cref="BFE_ConditionLink"/>. Conditions read the frame and the character and keep no state.
/// </summary>
public abstract class BFE_Condition : AssetObject
{
    /// <summary>The full test for <paramref name="owner"/> at this tick.</summary>
    public virtual bool IsValid(Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status) => true;

    /// <summary>The input part of the test only.</summary>
    public virtual bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => true;
}
