namespace Brackenfall.Lockstep;

/// <summary>The outcome of replaying a recording against its checksum trace.</summary>
public readonly record struct ReplayVerification(bool Matches, int TicksPlayed, int FirstDifferingTick, ulong Expected, ulong Actual, ulong LastChecksum)
{
    public override string ToString() => Matches
        ? $"replay matches over {TicksPlayed} ticks"
        : $"replay differs at tick {FirstDifferingTick}: recorded {Expected:x16}, replayed {Actual:x16}";
}

/// <summary>
/// Re-runs a recorded session from its settings and inputs. <see cref="Verify"/> compares every
/// tick's checksum with the recorded trace and reports the first tick that differs.
/// </summary>
public static class ReplayPlayback
{
    /// <summary>
    /// Plays the replay through; <paramref name="onTick"/> sees each frame after its tick.
    /// Stops at the first checksum that differs from the recording.
    /// </summary>
    public static ReplayVerification Verify(ILockstepGameFactory factory, Replay replay, Action<FrameBase>? onTick = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentNullException.ThrowIfNull(replay);
        var session = new SessionConfig
        {
            PlayerCount = replay.PlayerCount,
            ChecksumCrossPlatformDeterminism = replay.CrossPlatformChecksums,
        };
        using var game = factory.Create(replay.RuntimeConfigBytes(), session);
        if (game.PlayerCount != replay.PlayerCount)
            throw new ReplayFormatException($"The replay has {replay.PlayerCount} players; its settings make {game.PlayerCount}.");

        var payloads = new SortedDictionary<(int Tick, int Player), byte[]>();
        foreach (var entry in replay.PlayerData)
        {
            if ((uint)entry.Player >= (uint)replay.PlayerCount)
                throw new ReplayFormatException($"The replay's player data names player {entry.Player}.");
            payloads[(entry.Tick, entry.Player)] = Replay.Decode(entry.Payload, "player_data");
        }

        var inputs = new TickInputs(game.PlayerCount, game.InputRecordSize);
        var frame = game.CreateFrame();
        var spare = game.CreateFrame();
        try
        {
            frame.Number = 0;
            frame.IsVerified = true;
            game.Simulator.Start(frame, initialTick: 0);
            ulong last = frame.CalculateChecksum();
            for (int i = 0; i < replay.Inputs.Count; i++)
            {
                int tick = i + 1;
                inputs.Clear();
                try
                {
                    ReplayInputs.Decode(game, Replay.Decode(replay.Inputs[i], "inputs"), inputs);
                }
                catch (BitStreamOverflowException e)
                {
                    throw new ReplayFormatException($"The replay's inputs of tick {tick} are truncated.", e);
                }

                for (int p = 0; p < game.PlayerCount; p++)
                    if (payloads.TryGetValue((tick, p), out var payload)) inputs.SetPlayerData(p, payload);

                game.Simulator.Step(frame, spare, verified: true, inputs);
                (frame, spare) = (spare, frame);
                onTick?.Invoke(frame);
                last = frame.CalculateChecksum();
                if (i < replay.Checksums.Count)
                {
                    ulong expected = Replay.ParseChecksum(replay.Checksums[i], tick);
                    if (expected != last) return new ReplayVerification(false, tick, tick, expected, last, last);
                }
            }

            return new ReplayVerification(true, replay.Inputs.Count, 0, 0, 0, last);
        }
        finally
        {
            frame.Free();
            spare.Free();
        }
    }
}
