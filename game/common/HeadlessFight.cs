using System.Diagnostics;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// Runs a fight without a window: steps a local session tick by tick as fast as it goes until the
/// game ends or a tick limit is reached, and replays recordings against their checksum trace.
/// </summary>
public static class HeadlessFight
{
    /// <summary>
    /// Steps <paramref name="session"/> until <c>GAME_END</c> or until <paramref name="maxTicks"/>
    /// ticks have been simulated in all. <paramref name="onRoundEnd"/> hears of every round whose
    /// win was counted.
    /// </summary>
    public static unsafe FightResult Run(ILockstepSession session, int maxTicks, Action<RoundEnd>? onRoundEnd = null, Stopwatch? clock = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Start();
        int round = 0, a = 0, b = 0;
        clock?.Start();
        while (session.Tick < maxTicks)
        {
            session.Step();
            var g = ((Frame)session.FrameCurrent!).Global;
            if (g->Team_A_Win_Count != a || g->Team_B_Win_Count != b)
            {
                a = g->Team_A_Win_Count;
                b = g->Team_B_Win_Count;
                onRoundEnd?.Invoke(new RoundEnd(++round, a, b, session.Tick));
            }
            if (g->Game_Progress == BFE_Enum_GameProgress.GAME_END) break;
        }
        clock?.Stop();
        return FightResult.Of((Frame)session.FrameCurrent!);
    }

    /// <summary>
    /// Replays a recording over the content's assets, comparing every tick's checksum with the
    /// recorded one; the result describes the last frame replayed.
    /// </summary>
    public static unsafe (ReplayVerification Verification, FightResult Result) Verify(FightContent content, Replay replay)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(replay);
        BFE_Enum_GameProgress progress = default;
        int a = 0, b = 0, ticks = 0;
        var verification = ReplayPlayback.Verify(new FightGameFactory(content.Fight), replay, frame =>
        {
            var g = ((Frame)frame).Global;
            (progress, a, b, ticks) = (g->Game_Progress, g->Team_A_Win_Count, g->Team_B_Win_Count, frame.Number);
        });
        return (verification, new FightResult(progress, a, b, ticks, verification.Matches ? verification.LastChecksum : verification.Actual));
    }
}
