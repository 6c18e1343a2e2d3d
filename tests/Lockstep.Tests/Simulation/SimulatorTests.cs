/*
 * Checks the order in which Simulator calls a frame and its systems, using doubles that write each
 * call as a word into a list. RecordingSystem writes to the log of the frame it is handed, so
 * engine steps and system calls land in one list in the order they happen. The tests cover a full
 * tick, the start of a game, the fixing of runtime indices and the step from one frame to the
 * next.
 */
namespace Brackenfall.Lockstep.Tests.Simulation;

/// <summary>A frame that records the engine's calls instead of holding state.</summary>
internal sealed class RecordingFrame : FrameBase
{
    public RecordingFrame(List<string> log) : base(null) => Log = log;

    public List<string> Log { get; }
    public HashSet<int> Disabled { get; } = new();

    public override ulong CalculateChecksum() => 0;
    public override void CopyFrom(FrameBase source) => Log.Add("copy");
    public override void Free() { }
    protected internal override void ApplyInputs(TickInputs? inputs) => Log.Add("inputs");
    protected internal override void PreSimulatePrepare() => Log.Add("prepare");
    protected internal override void UpdatePlayerData(TickInputs? inputs) => Log.Add("players");
    protected internal override void PostSimulateCleanup() => Log.Add("cleanup");
    /// <summary>
    /// Systems are looked up by runtime index, which is their position in the simulator's list, and
    /// are enabled unless a test adds that index to Disabled.
    /// </summary>
    public override bool IsSystemEnabled(int runtimeIndex) => !Disabled.Contains(runtimeIndex);
}

internal sealed class RecordingSystem(string name, bool startEnabled = true, bool throwOnUpdate = false) : SystemBase<RecordingFrame>
{
    public override bool StartEnabled => startEnabled;
    public override void OnInit(RecordingFrame f) => f.Log.Add($"{name}.init");
    public override void OnEnabled(RecordingFrame f) => f.Log.Add($"{name}.enabled");

    public override void Update(RecordingFrame f)
    {
        // Logged before the throw, so a failing system still shows up in the expected order.
        f.Log.Add($"{name}.update");
        if (throwOnUpdate) throw new InvalidOperationException($"{name} failed");
    }
}

public class SimulatorTests
{
    [Fact]
    public void A_tick_runs_the_engine_steps_around_the_enabled_systems_in_order_even_when_one_throws()
    {
        var log = new List<string>();
        var frame = new RecordingFrame(log);
        // Index 2 is system "c", which is why the expected log goes from b to d.
        frame.Disabled.Add(2);
        var simulator = new Simulator([new RecordingSystem("a"), new RecordingSystem("b", throwOnUpdate: true), new RecordingSystem("c"), new RecordingSystem("d")]);
        using var capture = Log.Capture();

        simulator.Simulate(frame, 5, verified: true, inputs: null);

        Assert.Equal(["inputs", "prepare", "players", "a.update", "b.update", "d.update", "cleanup"], log);
        Assert.Equal((5, true), (frame.Number, frame.IsVerified));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("b failed"));
    }

    [Theory]
    [InlineData(0, new[] { "a.init", "b.init", "a.enabled" })]
    [InlineData(40, new string[0])]
    public void Starting_calls_OnInit_then_OnEnabled_only_from_tick_0(int initialTick, string[] expected)
    {
        var log = new List<string>();
        var simulator = new Simulator([new RecordingSystem("a"), new RecordingSystem("b", startEnabled: false)]);
        simulator.Start(new RecordingFrame(log), initialTick);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Runtime_indices_are_positions_and_cannot_change_once_started()
    {
        var a = new RecordingSystem("a");
        var b = new RecordingSystem("b");
        var simulator = new Simulator([a, b]);
        Assert.Equal((0, 1), (a.RuntimeIndex, b.RuntimeIndex));

        simulator.Start(new RecordingFrame(new List<string>()), 0);
        // The reversed list would give both systems new indices, and this is refused because they
        // belong to a started simulator.
        Assert.Throws<InvalidOperationException>(() => new Simulator([b, a]));
    }

    [Fact]
    public void Step_resets_the_target_copies_the_previous_frame_then_simulates_the_next_tick()
    {
        var log = new List<string>();
        var previous = new RecordingFrame(new List<string>()) { Number = 9 };
        var target = new RecordingFrame(log);
        // A leftover event in the target; it must be gone after the step, which shows that the
        // target was reset.
        target.AddEvent(new TestEvent { Value = 1 });

        new Simulator([]).Step(previous, target, verified: false, inputs: null);

        Assert.Null(target.EventHead);
        Assert.Equal("copy", log[0]);
        // CopyFrom only logs here and copies no number, so 10 comes from Step itself: the previous
        // frame's 9 plus 1.
        Assert.Equal(10, target.Number);
    }
}
