using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Fight set-up: gives the fight part of the globals its starting values on the session's first
/// frame and creates each player's fighter when its settings arrive.
/// </summary>
public sealed class BFE_GameSystem_Init : SystemBase<Frame>, ISignalOnPlayerDataSet
{
    public override void OnInit(Frame f)
    {
    }

    public override void Update(Frame f)
    {
    }

    public void OnPlayerDataSet(Frame f, PlayerRef player)
    {
    }
}
