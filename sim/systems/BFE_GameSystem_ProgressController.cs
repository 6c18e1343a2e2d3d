using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Match progress: rounds, clock and the end of the game; runs last.</summary>
public sealed class BFE_GameSystem_ProgressController : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
    }
}
