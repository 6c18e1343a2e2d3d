using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// Warms the tick path before a real fight's first tick: a throwaway session over the same content
/// plays a few hundred ticks of seeded random buttons, so the simulation's types are loaded and its
/// code bound when the real session starts. The scratch session has its own frames, inputs and
/// event bookkeeping and its events reach no subscriber; the simulation keeps no mutable state in
/// statics, so the real fight plays exactly as it would without it. Run it before the real session
/// starts, not beside it.
/// </summary>
public static unsafe class TickWarmUp
{
    /// <summary>Ticks played: past the fighters' entrance into the first exchanges of the round.</summary>
    public const int DefaultTicks = 300;

    // The scratch fight's buttons; any seed serves.
    private const int Seed = 1;

    /// <summary>
    /// Plays <paramref name="ticks"/> ticks of the session that <paramref name="start"/> makes
    /// with the given buttons for player 1 (player 2 gets them too unless the session set its own),
    /// then throws it away. A <paramref name="timer"/> times each of its ticks.
    /// </summary>
    public static void Run(Func<IInputProvider, LocalSession> start, int ticks = DefaultTicks, TickTimer? timer = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        LocalSession? scratch = null;
        var inputs = new RandomFightInputs(Seed, () => scratch?.FrameCurrent as Frame);
        try
        {
            using (scratch = start(inputs))
            {
                scratch.Events.Muted = true;
                scratch.Timer = timer;
                scratch.Start();
                for (int i = 0; i < ticks; i++)
                {
                    scratch.Step();
                    if (((Frame)scratch.FrameCurrent!).Global->Game_Progress == BFE_Enum_GameProgress.GAME_END) break;
                }
            }
        }
        catch (Exception e)
        {
            // Only the warming is lost: the real fight reports its own problems when it meets them.
            Log.Exception("the throwaway fight that warms the tick path failed", e);
        }
    }

    /// <summary>A scratch fight of the characters <paramref name="settings"/> names, in rounds, both on random buttons.</summary>
    public static void Run(FightContent content, FightSettings settings, int ticks = DefaultTicks, TickTimer? timer = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(settings);
        var scratch = new FightSettings { P1 = settings.P1, P2 = settings.P2, Seed = settings.Seed };
        Run(inputs =>
        {
            var session = FightSetup.CreateSession(content, scratch, record: false);
            for (int p = 0; p < FightSetup.PlayerCount; p++) session.SetInputProvider(p, inputs);
            return session;
        }, ticks, timer);
    }
}
