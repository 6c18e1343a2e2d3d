using Brackenfall.Engine;
using Brackenfall.Game.Lobby.Placeholder;
using Brackenfall.Game.Online;
using Brackenfall.Sim;

namespace Brackenfall.App;

/// <summary>
/// The mode menu's fights in the running game: the loading screen (the curtain lifts over it), then
/// the local fight, whose results screen returns to the mode menu.
/// </summary>
internal sealed class ModeMenuFights(EngineLoop loop) : IModeMenuFights
{
    public void Open(ModeMenuFight fight)
    {
        Program.OpenFirstScene(loop,
            twoPlayers: fight == ModeMenuFight.TwoPlayers,
            mode: fight == ModeMenuFight.Training ? BFE_Enum_GameMode.Training : BFE_Enum_GameMode.BF,
            returnScene: BF_Static_CanvasBlocker.ModeChosenScreen);
        // The loading screen is no target of the router: the action is over once it is asked for.
        BF_Static_CanvasBlocker.AfterDarkActionCompleted();
    }
}
