using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Meter upkeep: regeneration, cooldowns and combos.</summary>
public sealed class BFE_GameSystem_MeterCalculator : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
    }
}
