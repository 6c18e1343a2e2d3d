using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Box overlap tests and their resolution into hits.</summary>
public sealed class BFE_GameSystem_CollisionSolver : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
    }
}
