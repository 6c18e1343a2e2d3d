using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Trigger processing: fires the move chains whose conditions hold.</summary>
public sealed class BFE_GameSystem_TriggerProcessor : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
    }
}
