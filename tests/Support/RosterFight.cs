using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Tests.Support;

/// <summary>Headless fights over the sample roster, as the fight command plays them.</summary>
public static class RosterFight
{
    /// <summary>
    /// A fight both of whose players press the seeded random buttons of <c>--inputs random</c>
    /// (computer-driven fighters play themselves), to its end or the tick limit.
    /// </summary>
    public static (FightResult Result, Replay? Replay) Random(FightSettings settings, int maxTicks = 40_000, bool record = true)
    {
        using var session = FightSetup.CreateSession(Roster.Content, settings, record);
        var inputs = new RandomFightInputs(settings.Seed, () => session.FrameCurrent as Frame);
        session.SetInputProvider(0, inputs);
        session.SetInputProvider(1, inputs);
        var result = HeadlessFight.Run(session, maxTicks);
        return (result, session.Recording);
    }

    /// <summary>A recorded fight with no inputs given (computer opponents and lessons play on their own).</summary>
    public static (FightResult Result, Replay Replay) Unattended(FightSettings settings, int maxTicks)
    {
        using var session = FightSetup.CreateSession(Roster.Content, settings, record: true);
        var result = HeadlessFight.Run(session, maxTicks);
        return (result, session.Recording!);
    }
}
