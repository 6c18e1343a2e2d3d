using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>Move timing and hit-stop: advances moves and freeze timers.</summary>
public sealed class BFE_GameSystem_FrameTicker : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
    }
}
