using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Netcode;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// A whole fight played as a rollback check: every tick, after simulating it, the fight goes back
/// K ticks and simulates them again with the same inputs, and every checksum simulated again must
/// equal the first one. A computer-driven fighter keeps scratch values outside the frame (see
/// <see cref="ComputerDrivenState"/>): the training dummy's are saved with every frame the test
/// keeps and put back with it, so a practice fight can be checked for as long as it is played;
/// the computer opponent's and a lesson's opponent's are not, so a fight with one cannot be.
/// </summary>
public static class FightSyncTest
{
    /// <summary>
    /// Why the fight cannot be sync-tested: which player is driven by a computer routine whose
    /// state the test cannot put back; null when both fighters follow their players' buttons or
    /// the one that does not is the training dummy.
    /// </summary>
    public static string? ComputerDrivenFighter(FightContent content, FightSettings settings)
    {
        var (p1, p2) = FightSetup.CreatePlayers(content, settings);
        if (Unrestorable(settings.Mode, p1)) return "player 1";
        if (Unrestorable(settings.Mode, p2)) return "player 2";
        return null;
    }

    /// <summary>Whether the player's fighter is the training dummy: computer-driven, with its state put back by the test.</summary>
    public static bool IsTrainingDummy(BFE_Enum_GameMode mode, RuntimePlayer player) =>
        mode == BFE_Enum_GameMode.Training && player.Team == BFE_Enum_CharacterTeam.Team_B && player.Type == BFE_Enum_CharacterType.Player_Character;

    private static bool Unrestorable(BFE_Enum_GameMode mode, RuntimePlayer player) =>
        ComputerDrivenState.IsComputerDriven(mode, player) && !IsTrainingDummy(mode, player);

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

        bool dummy = IsTrainingDummy(settings.Mode, p1) || IsTrainingDummy(settings.Mode, p2);
        using var test = new SyncTest(new FightGameFactory(content.Fight), RuntimeConfig.ToByteArray(config),
            new SessionConfig { PlayerCount = FightSetup.PlayerCount }, depth,
            dummy ? (game, slots) => new DummyState(((FightGame)game).Systems.OfType<BFE_GameSystem_InputRecognizer>().Single(), slots) : null);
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

    // The dummy's buttons and the recognizer's scratch values after each tick the test keeps.
    private sealed class DummyState : IOutsideFrameState
    {
        private readonly BFE_GameSystem_InputRecognizer _recognizer;
        private readonly ComputerDrivenState[] _saved;

        public DummyState(BFE_GameSystem_InputRecognizer recognizer, int slots)
        {
            _recognizer = recognizer;
            _saved = new ComputerDrivenState[slots];
            for (int i = 0; i < slots; i++) _saved[i] = new ComputerDrivenState();
        }

        public void Save(int slot, FrameBase frame) => _saved[slot].Save(_recognizer, (Frame)frame);

        public void Restore(int slot, FrameBase frame) => _saved[slot].Restore(_recognizer, (Frame)frame);
    }

    private static unsafe bool IsOver(Frame frame) => frame.Global->Game_Progress == BFE_Enum_GameProgress.GAME_END;

    // The settings bytes followed by the actor number (4 bytes, little-endian).
    private static byte[] Payload(RuntimePlayer player, int actor) => [.. RuntimePlayer.ToByteArray(player), .. BitConverter.GetBytes(actor)];
}
