using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brackenfall.Lockstep.Tests.Netcode;

/// <summary>
/// A tiny deterministic game for netcode tests: each player's 16 buttons drive a score that folds
/// in every tick's input (so one altered input changes every later checksum), a press counter,
/// and events: a hit when button 0 goes down (carrying the sum of all scores, so a hit on a
/// predicted tick may carry a value the verified timeline does not), a beat every 30 ticks (identical in every
/// timeline) and a synced event every 50 ticks. Settings payloads are folded into the state.
/// </summary>
internal sealed class CounterGame : ILockstepGame
{
    public const int RecordSize = 4;

    public CounterGame(int playerCount, int seed, int leakFromTick)
    {
        PlayerCount = playerCount;
        Seed = seed;
        Simulator = new Simulator([new CounterSystem(leakFromTick)]);
    }

    public int PlayerCount { get; }
    public int Seed { get; }
    public int SimulationRate => 60;
    public int InputRecordSize => RecordSize;
    public Simulator Simulator { get; }

    public FrameBase CreateFrame() => new CounterFrame(PlayerCount, Seed);

    public void WriteInput(BitStream stream, ReadOnlySpan<byte> record) =>
        stream.WriteBits(BinaryPrimitives.ReadUInt32LittleEndian(record) & 0xFFFF, 16);

    public void ReadInput(BitStream stream, Span<byte> record) =>
        BinaryPrimitives.WriteUInt32LittleEndian(record, (uint)stream.ReadBits(16));

    public void Dispose()
    {
    }

    public static byte[] Config(int seed) => BitConverter.GetBytes(seed);

    public static void Write(Span<byte> record, uint buttons) => BinaryPrimitives.WriteUInt32LittleEndian(record, buttons);
}

/// <param name="leakFromTick">from this tick on, the system folds a count of its own calls into the state: state outside the frame, as a rollback-unsafe rule would keep</param>
internal sealed class CounterGameFactory(int leakFromTick = int.MaxValue) : ILockstepGameFactory
{
    public ILockstepGame Create(byte[] runtimeConfig, SessionConfig session) =>
        new CounterGame(session.PlayerCount, BitConverter.ToInt32(runtimeConfig), leakFromTick);
}

[System.Runtime.CompilerServices.InlineArray(CounterState.MaxPlayers)]
internal struct PerPlayer<T> where T : unmanaged
{
    private T _first;
}

[StructLayout(LayoutKind.Sequential)]
internal struct CounterState
{
    public const int MaxPlayers = 4;

    public int Tick;
    public PerPlayer<uint> Buttons;
    public PerPlayer<uint> Held;
    public PerPlayer<int> Score;
    public PerPlayer<int> Presses;
    public PerPlayer<int> Settings;
    public int Seed;
}

internal sealed class CounterFrame : FrameBase
{
    public CounterState State;

    public CounterFrame(int players, int seed) : base(null)
    {
        Players = players;
        State.Seed = seed;
    }

    public int Players { get; }

    // Each frame takes its events from pools of its own, as the fight's frames do.
    public EventPool<HitEvent> Hits { get; } = new();
    public EventPool<BeatEvent> Beats { get; } = new();
    public EventPool<SyncedEvent> Synced { get; } = new();

    public override ulong CalculateChecksum() =>
        Checksum64.Compute(MemoryMarshal.AsBytes(new ReadOnlySpan<CounterState>(ref State)));

    public override void CopyFrom(FrameBase source)
    {
        var other = (CounterFrame)source;
        State = other.State;
        Number = other.Number;
        IsVerified = other.IsVerified;
    }

    public override void Free()
    {
    }

    protected internal override void ApplyInputs(TickInputs? inputs)
    {
        for (int p = 0; p < Players; p++)
            State.Buttons[p] = inputs == null ? 0 : BinaryPrimitives.ReadUInt32LittleEndian(inputs.InputBytes(p));
    }

    protected internal override void PreSimulatePrepare() => State.Tick = Number;

    protected internal override void UpdatePlayerData(TickInputs? inputs)
    {
        if (inputs == null) return;
        for (int p = 0; p < Players; p++)
        {
            var payload = inputs.GetPlayerData(p);
            if (payload == null || (inputs.GetFlags(p) & TickInputs.FlagCommand) != 0) continue;
            int hash = 17;
            foreach (byte b in payload) hash = unchecked(hash * 31 + b);
            State.Settings[p] = hash;
        }
    }

    protected internal override void PostSimulateCleanup()
    {
    }

    public override bool IsSystemEnabled(int runtimeIndex) => true;
}

internal sealed class CounterSystem(int leakFromTick) : SystemBase<CounterFrame>
{
    /// <summary>The count of calls: state outside the frame.</summary>
    public int Calls;

    public override void Update(CounterFrame f)
    {
        ref var s = ref f.State;
        uint hits = 0;
        int total = 0;
        for (int p = 0; p < f.Players; p++)
        {
            uint buttons = s.Buttons[p];
            uint pressed = buttons & ~s.Held[p];
            s.Held[p] = buttons;
            s.Score[p] = unchecked(s.Score[p] * 31 + (int)buttons + 7 + s.Seed);
            s.Presses[p] += BitOperations.PopCount(pressed);
            if ((pressed & 1) != 0) hits |= 1u << p;
            total = unchecked(total + s.Score[p]);
        }
        // A hit carries every player's state, so a hit on a predicted tick may carry the wrong value.
        for (int p = 0; p < f.Players; p++)
            if ((hits & (1u << p)) != 0) f.AddEvent(HitEvent.Take(f.Hits, p, total & 0xFFFF));
        if (f.Number % 30 == 0) f.AddEvent(BeatEvent.Take(f.Beats, f.Number));
        if (f.Number % 50 == 0) f.AddEvent(SyncedEvent.Take(f.Synced, f.Number));

        Calls++;
        if (f.Number >= leakFromTick) s.Score[0] += Calls;
    }
}

/// <summary>Where a game's events land: the dispatcher's game object.</summary>
internal sealed class EventLog
{
    public List<(int Tick, int Id, int Hash)> Received { get; } = new();
    public List<(int Tick, int Id, int Hash)> Cancelled { get; } = new();

    public void Add(EventBase ev) => Received.Add((ev.Tick, ev.Id, ev.GetHashCode()));

    /// <summary>What the client was left with: every event received, less the ones taken back.</summary>
    public List<(int Tick, int Id, int Hash)> Net()
    {
        var net = new List<(int, int, int)>(Received);
        foreach (var cancelled in Cancelled) Assert.True(net.Remove(cancelled), $"cancelled {cancelled} was never received");
        net.Sort();
        return net;
    }
}

internal sealed class HitEvent : EventBase<HitEvent>
{
    public int Player;
    public int Value;

    public static HitEvent Take(EventPool<HitEvent> pool, int player, int value)
    {
        var ev = pool.Take();
        ev.Player = player;
        ev.Value = value;
        return ev;
    }

    public override int Id => 1;
    public override int GetHashCode() => unchecked((101 * 31 + Player) * 31 + Value);
    public override void Raise(object? game) => (game as EventLog)?.Add(this);
}

internal sealed class BeatEvent : EventBase<BeatEvent>
{
    public int At;

    public static BeatEvent Take(EventPool<BeatEvent> pool, int at)
    {
        var ev = pool.Take();
        ev.At = at;
        return ev;
    }

    public override int Id => 2;
    public override int GetHashCode() => unchecked(103 * 31 + At);
    public override void Raise(object? game) => (game as EventLog)?.Add(this);
}

internal sealed class SyncedEvent : EventBase<SyncedEvent>
{
    public int At;

    public static SyncedEvent Take(EventPool<SyncedEvent> pool, int at)
    {
        var ev = pool.Take();
        ev.At = at;
        return ev;
    }

    public override int Id => 3;
    public override bool Synced => true;
    public override int GetHashCode() => unchecked(107 * 31 + At);
    public override void Raise(object? game) => (game as EventLog)?.Add(this);
}

/// <summary>
/// Buttons as a person plays them: a set held for a while (a new one on about one tick in six),
/// as a pure function of seed, player and tick so that any run can ask for any tick.
/// </summary>
internal sealed class HumanInputs(int seed, int delay = 0) : IInputProvider
{
    public List<int> Polled { get; } = new();

    public static uint ButtonsAt(int seed, int player, int tick)
    {
        for (int t = tick; t > System.Math.Max(0, tick - 48); t--)
            if (Hash(seed, player, t) % 6 == 0) return (uint)(Hash(seed, player, t) >> 8) & 0x1F03;
        return 0;
    }

    /// <summary>What a player presses at a tick in a session with an input delay: nothing in the first ticks.</summary>
    public static uint At(int seed, int player, int tick, int delay) => tick <= delay ? 0 : ButtonsAt(seed, player, tick);

    public void PollInput(int tick, int player, Span<byte> record, out int flags)
    {
        Polled.Add(tick);
        flags = 0;
        CounterGame.Write(record, At(seed, player, tick, delay));
    }

    private static ulong Hash(int seed, int player, int tick)
    {
        ulong z = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + (ulong)player * 0xBF58476D1CE4E5B9UL + (ulong)tick * 0x94D049BB133111EBUL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
