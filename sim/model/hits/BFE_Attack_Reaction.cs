namespace Brackenfall.Sim;

/// <summary>
/// What a hit does to a character for one outcome (hit standing, in the air, on the ground, a
/// spawned object hit, blocked, or the attacker's own reaction): a move change, a movement,
/// meter changes and a body effect, each applied only when its flag is set.
/// </summary>
public class BFE_Attack_Reaction
{
    public bool move_chain_change;
    public BFE_MoveChain? move_chain_change_reaction;

    public bool movement_change;
    public BFE_Movement? movement_change_reaction;

    public bool meter_change;
    public BFE_Meter? meter_change_reaction;

    public bool effect_change;
    public BFE_BodyEffect? effect_change_reaction;
}
