using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;

namespace Brackenfall.App;

/// <summary>
/// The running game's wiring of the game's subsystems: each port a lower subsystem owns gets the
/// implementation of the one above it, and the scenes a fight leads to are registered. Every loop
/// that opens the fight scene goes through here first.
/// </summary>
internal static class GamePorts
{
    public static void Assign(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var fight = loop.State.Get<FightState>();
        // The fight's counters, events and requests reach the backend client.
        fight.EndServices = new OnlineFightEndServices();
        // The match settles each fight's end and quit, and the results screen follows it.
        fight.MatchServices = new MatchFightServices();
        AfterFightModel.Register(loop, FightScene.Name);
    }
}
