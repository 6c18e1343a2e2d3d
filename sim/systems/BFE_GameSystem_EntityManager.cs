using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Move upkeep: runs the frame records of every character's move and keeps its entities.</summary>
public sealed class BFE_GameSystem_EntityManager : SystemBase<Frame>, ISignalBFE_OnCharacterChangeMove
{
    public override void Update(Frame f)
    {
    }

    public void BFE_OnCharacterChangeMove(Frame f, EntityRef character)
    {
    }
}
