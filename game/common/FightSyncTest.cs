using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// A whole fight played as a rollback check: every tick, after simulating it, the fight goes back
/// K ticks and simulates them again with the same inputs, and every checksum simulated again must
/// equal the first one. A computer-driven fighter keeps scratch values outside the frame (see
/// <see cref="ComputerDrivenState"/>), so a fight with one cannot be checked this way.
/// </summary>
public static class FightSyncTest
{
    /// <summary>
    /// Why the fight cannot be sync-tested: which player is driven by a computer routine in the
    /// fight's mode; null when both fighters follow their players' buttons.
    /// </summary>
    public static string? ComputerDrivenFighter(FightContent content, FightSettings settings)
    {
        var (p1, p2) = FightSetup.CreatePlayers(content, settings);
        if (ComputerDrivenState.IsComputerDriven(settings.Mode, p1)) return "player 1";
        if (ComputerDrivenState.IsComputerDriven(settings.Mode, p2)) return "player 2";
        return null;
    }

    /// <summary>
    /// Plays the fight to <c>GAME_END</c> (or <paramref name="maxTicks"/> ticks) going back
    /// <paramref name="depth"/> ticks after each one. The buttons come from
    /// <paramref name="script"/>, or are seeded random ones of the fight's seed. Returns the first
    /// failure, or a pass, with where the fight stands after its last tick.
    /// </summary>
    public static (SyncTestResult Test, FightResult Result) Run(FightContent content, FightSettings settings, int depth, int maxTicks,
        InputScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(settings);
        if (ComputerDrivenFighter(content, settings) is { } fighter)
            throw new InvalidOperationException($"The fighter of {fighter} is computer-driven; its state outside the frame cannot be rolled back.");

        var config = FightSetup.CreateConfig(content, settings);
        var (p1, p2) = FightSetup.CreatePlayers(content, settings);
        byte[][] payloads = [Payload(p1, actor: 1), Payload(p2, actor: 2)];

        using var test = new SyncTest(new FightGameFactory(content.Fight), RuntimeConfig.ToByteArray(config),
            new SessionConfig { PlayerCount = FightSetup.PlayerCount }, depth);
        IInputProvider inputs = script != null ? new ScriptedFightInputs(script) : new RandomFightInputs(settings.Seed, () => test.Frame as Frame);

        void Fill(int tick, TickInputs tickInputs)
        {
            for (int p = 0; p < FightSetup.PlayerCount; p++)
            {
                inputs.PollInput(tick, p, tickInputs.InputBytes(p), out int flags);
                tickInputs.SetFlags(p, flags);
                // The settings arrive with the first tick, as a session delivers them.
                if (tick == 1) tickInputs.SetPlayerData(p, payloads[p]);
            }
        }

        while (test.Tick < maxTicks)
        {
            if (test.Step(Fill) is { } failure) return (failure, FightResult.Of((Frame)test.Frame));
            if (IsOver((Frame)test.Frame)) break;
        }
        return (new SyncTestResult(true, test.Tick, 0, 0, 0), FightResult.Of((Frame)test.Frame));
    }

    private static unsafe bool IsOver(Frame frame) => frame.Global->Game_Progress == BFE_Enum_GameProgress.GAME_END;

    // The settings bytes followed by the actor number (4 bytes, little-endian).
    private static byte[] Payload(RuntimePlayer player, int actor) => [.. RuntimePlayer.ToByteArray(player), .. BitConverter.GetBytes(actor)];
}
