namespace Brackenfall.Sim;

/// <summary>
/// What a fired trigger does: chain into another move, change the owner's motion, change the
/// target's meters, show or hide body parts. Each part applies only when its flag is set.
/// </summary>
public class BFE_Reaction
{
    public bool move_chain_change;

    /// <summary>The move chained into.</summary>
    public BFE_MoveChain move_chain_change_reaction = new();

    public bool movement_change;

    /// <summary>Applied to the owner only (a reaction aimed at another character moves nobody).</summary>
    public BFE_Movement movement_change_reaction = new();

    public bool meter_change;

    /// <summary>Applied to the target; <c>meter_change_on_hit_ground</c> is not used by triggers.</summary>
    public BFE_Meter meter_change_reaction = new();

    public bool body_part_change;

    /// <summary>Body-part visibility raised for the owner, by the owner's facing.</summary>
    public BFE_BodyPart body_part_change_reaction = new();
}
