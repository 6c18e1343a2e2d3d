using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Movement and spacing of the characters.</summary>
public sealed class BFE_GameSystem_MovementCoordinator : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
    }
}
