/*
 * Checks that simulating ticks again after a rollback gives the same game as simulating them once.
 * The `SyncTest` cases step a counter game with scripted buttons and compare its last checksum
 * with `OfflineRun`, which plays the same config and inputs straight through. A factory with
 * `leakFromTick` supplies a game that keeps state outside the frame, once with a helper that saves
 * and restores it and once without. The `SnapshotRing` case works one level lower and fills,
 * rewinds and trims the ring by hand.
 */
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Tests.Netcode;

public class SyncTestTests
{
    private static readonly byte[] Config = CounterGame.Config(21);
    private static readonly SessionConfig TwoPlayers = new() { PlayerCount = 2 };

    /// <summary>
    /// Buttons depend only on the constant 8, the player and the tick, so a tick simulated again
    /// gets the same input. The offline runs use the same 8; changing it in one place alone makes
    /// the checksums differ.
    /// </summary>
    private static void Human(int tick, TickInputs inputs)
    {
        for (int p = 0; p < inputs.PlayerCount; p++) CounterGame.Write(inputs.InputBytes(p), HumanInputs.ButtonsAt(8, p, tick));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_deterministic_game_passes_over_ten_thousand_ticks_and_hands_out_each_event_once(int depth)
    {
        using var test = new SyncTest(new CounterGameFactory(), Config, TwoPlayers, depth);
        var events = new EventLog();
        // The log is attached before the first step, so it misses no event of the run.
        test.Game.Simulator.Events.Game = events;
        for (int i = 0; i < 10_000; i++) Assert.Null(test.Step(Human));

        var offline = OfflineRun.Of(new CounterGameFactory(), Config, 2, 10_000, p => new ScriptedInputs(tick => HumanInputs.ButtonsAt(8, p, tick)));
        Assert.Equal(offline.Checksums[^1], test.Frame.CalculateChecksum());
        // With depth 8 this is 9,993, with depth 1 it is 10,000. Events of later ticks may still
        // be waiting, so both logs are cut at this tick before they are compared.
        int verified = 10_000 - depth + 1;
        // Synced events wait for the verified simulation, so only the order differs.
        Assert.Equal(offline.Events.Received.Where(e => e.Tick <= verified).Order(), events.Received.Where(e => e.Tick <= verified).Order());
    }

    /// <summary>Keeps the counter system's call count per slot, as a game hands its outside state to the test.</summary>
    private sealed class CallCounts(CounterSystem system, int slots) : IOutsideFrameState
    {
        private readonly int[] _saved = new int[slots];
        public int Restores { get; private set; }

        public void Save(int slot, FrameBase frame) => _saved[slot] = system.Calls;

        public void Restore(int slot, FrameBase frame)
        {
            system.Calls = _saved[slot];
            Restores++;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void State_kept_outside_the_frame_passes_when_the_test_saves_and_restores_it_with_each_frame(int depth)
    {
        // Set by the callback given to `SyncTest`, which also learns there how many slots to
        // provide. The cast in it needs the counter system to be the first system of the
        // simulator.
        CallCounts? counts = null;
        using var test = new SyncTest(new CounterGameFactory(leakFromTick: 500), Config, TwoPlayers, depth,
            (game, slots) => counts = new CallCounts((CounterSystem)game.Simulator.Systems[0], slots));
        for (int i = 0; i < 3_000; i++) Assert.Null(test.Step(Human));

        // One restore per step at depth 1 and at depth 8 alike: the depth sets how far back a step
        // goes, not how often.
        Assert.Equal(3_000, counts!.Restores);
        var offline = OfflineRun.Of(new CounterGameFactory(leakFromTick: 500), Config, 2, 3_000, p => new ScriptedInputs(tick => HumanInputs.ButtonsAt(8, p, tick)));
        Assert.Equal(offline.Checksums[^1], test.Frame.CalculateChecksum());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void State_kept_outside_the_frame_fails_at_the_first_tick_it_touches(int depth)
    {
        // The run may take 10,000 ticks but stops at the first difference. At all three depths
        // that is tick 500, where the leak starts, so a larger depth does not blur the report.
        var result = SyncTest.Run(new CounterGameFactory(leakFromTick: 500), Config, TwoPlayers, depth, 10_000, Human);
        Assert.False(result.Passed);
        Assert.Equal((500, 500), (result.FirstDifferingTick, result.TicksRun));
        Assert.NotEqual(result.Expected, result.Actual);
        Assert.StartsWith("sync test failed at tick 500: first simulated ", result.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(SyncTest.MaxDepth + 1)]
    public void A_depth_outside_its_range_is_refused(int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SyncTest(new CounterGameFactory(), Config, TwoPlayers, depth));
}

public class SnapshotRingTests
{
    [Fact]
    public void Rolling_back_and_simulating_again_reuses_the_ring_and_allocates_nothing()
    {
        var game = new CounterGameFactory().Create(CounterGame.Config(2), new SessionConfig { PlayerCount = 2 });
        // Nine slots hold the starting tick 0 and ticks 1 to 8, so the eight advances below fill
        // the ring exactly.
        using var ring = new SnapshotRing(game, 9);
        var inputs = new TickInputs(2, CounterGame.RecordSize);
        ring.Start();
        for (int t = 1; t <= 8; t++)
        {
            CounterGame.Write(inputs.InputBytes(0), (uint)t);
            ring.Advance(inputs, verified: false);
        }
        Assert.True(ring.IsFull);
        // A full ring refuses another tick instead of overwriting its oldest one.
        Assert.Throws<InvalidOperationException>(() => ring.Advance(inputs, false));
        ulong newest = ring.NewestFrame.CalculateChecksum();

        // Rewinding to tick 0 frees the slots of ticks 1 to 8; without it the first `Advance`
        // would throw. The inputs repeat those of the first pass, so the newest checksum must come
        // out the same.
        void RollBack()
        {
            ring.RewindTo(0);
            for (int t = 1; t <= 8; t++)
            {
                CounterGame.Write(inputs.InputBytes(0), (uint)t);
                ring.Advance(inputs, verified: false);
            }
        }

        RollBack(); // warm up
        // The counter covers this thread only, and one-time costs such as JIT compilation fell in
        // the warm-up call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RollBack();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(newest, ring.NewestFrame.CalculateChecksum());

        // Ticks 5, 6, 7 and 8 stay, hence a count of 4. Ticks 4 and 3 are gone for reading and for
        // rewinding.
        ring.DropBefore(5);
        Assert.Equal((5, 8, 4), (ring.Oldest, ring.Newest, ring.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[4]);
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.RewindTo(3));
    }
}
