using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Fight;

/// <summary>The fight's ports as the running game assigns them, for a test loop that opens the fight scene.</summary>
internal static class GamePortsFixture
{
    public static void Assign(EngineLoop loop)
    {
        var fight = loop.State.Get<FightState>();
        fight.EndServices = new OnlineFightEndServices();
        fight.MatchServices = new MatchFightServices();
        AfterFightModel.Register(loop, FightScene.Name);
    }
}
