/*
 * Checks the simulator's tick loop: system order and indices, error handling, inputs, player data
 * and allocation. Fixtures or hand-made frames are stepped through ticks, while small private
 * systems either load or disturb the tick (BusySystem, Thrower) or record what they saw (Recorder,
 * PlayerDataListener). Tick numbers matter: Thrower and Recorder act in tick 2, which leaves tick
 * 1 for preparing entities. An exception in a system goes to the log and does not reach the
 * caller, so tests read the log to notice it.
 */
using Brackenfall.Lockstep;
using Brackenfall.Sim.Tests.Model;

namespace Brackenfall.Sim.Tests.Systems.Setup;

public unsafe class ScheduleTests
{
    [Fact]
    public void The_nine_systems_come_in_schedule_order_with_their_positions_as_runtime_indices()
    {
        // Capturing starts before the systems and the simulator are made, so the single Info entry
        // counts for both steps together.
        using var log = Log.Capture();
        var systems = SystemSetup.CreateSystems(new RuntimeConfig());
        _ = new Simulator(systems);

        Assert.Equal(
            [typeof(BFE_GameSystem_Init), typeof(BFE_GameSystem_InputRecognizer), typeof(BFE_GameSystem_EntityManager),
             typeof(BFE_GameSystem_MovementCoordinator), typeof(BFE_GameSystem_TriggerProcessor), typeof(BFE_GameSystem_CollisionSolver),
             typeof(BFE_GameSystem_MeterCalculator), typeof(BFE_GameSystem_FrameTicker), typeof(BFE_GameSystem_ProgressController)],
            systems.Select(s => s.GetType()));
        Assert.Equal(Enumerable.Range(0, 9), systems.Select(s => s.RuntimeIndex));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info);
    }

    [Fact]
    public void The_fight_systems_run_a_tick_and_frames_of_a_session_share_the_settings_object()
    {
        var config = new RuntimeConfig { Seed = 3 };
        var systems = SystemSetup.CreateSystems(config);
        var simulator = new Simulator(systems);
        var session = new SessionConfig { PlayerCount = 2 };
        using var first = new Frame(systems, session, config, FP._1 / 60, 60);
        using var second = new Frame(systems, session, config, FP._1 / 60, 60);
        using var log = Log.Capture();

        simulator.Start(first, 0);
        simulator.Step(first, second, verified: true, inputs: null);

        // A system that throws does not make Step fail, so the empty error list is what shows that
        // the fight systems ran through.
        Assert.Empty(log.Errors);
        Assert.Equal(1, second.Number);
        Assert.Same(first.RuntimeConfig, second.RuntimeConfig);
        for (int i = 0; i < 9; i++) Assert.True(second.IsSystemEnabled(i));
    }

    [Fact]
    public void A_throwing_system_is_logged_and_the_rest_of_the_tick_still_runs()
    {
        var thrower = new Thrower();
        var after = new Recorder();
        using var fx = new FrameFixture(thrower, after);
        var doomed = default(EntityRefBFE_CharacterEntity);
        // Runs as tick 1, before Thrower's tick, so that there is an entity to destroy in tick 2.
        fx.Tick(f => doomed = f.CreateBFE_CharacterEntity()->EntityRef);

        using var log = Log.Capture();
        fx.Tick(f => f.DestroyEntity(doomed));

        Assert.Equal([2], after.Ticks);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains(nameof(Thrower)) && e.Message.Contains("boom"));
        // The destroyed entity is the first one made, so its header is read at the start of the
        // entity block.
        fixed (byte* block = fx.Frame.EntitiesBytes)
            Assert.Equal(EntityFlags.None, ((Entity*)block)->_flags); // the drain still ran
    }

    [Fact]
    public void Inputs_are_applied_before_the_systems_run()
    {
        using var fx = new FrameFixture();
        var inputs = new TickInputs(2, Input.SIZE);
        inputs.Input<Input>(1).Left._frameDown = 1; // down

        Button seen = default;
        fx.Tick(f => seen = f.GetPlayerInput(1)->Left, inputs: inputs);
        Assert.Equal((0, 1, 1), (seen._frameUp, seen._frameDown, seen._frameCurrent));

        inputs.Clear();
        fx.Tick(f => seen = f.GetPlayerInput(1)->Left, inputs: inputs);
        // The release in tick 2 stamps _frameUp with 2 and leaves _frameDown at the press in tick
        // 1, while _frameCurrent follows the tick.
        Assert.Equal((2, 1, 2), (seen._frameUp, seen._frameDown, seen._frameCurrent));
    }

    /// <summary>
    /// These are the values just outside the range; the test's last line sets slot 5 to show that
    /// the upper end itself is accepted.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void Player_input_slots_outside_0_to_5_are_refused(int player)
    {
        using var fx = new FrameFixture();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => fx.Frame.SetPlayerInput(player, default));
        Assert.Equal("player", error.ParamName);
        Assert.Equal("player", Assert.Throws<ArgumentOutOfRangeException>(() => { fx.Frame.GetPlayerInput(player); }).ParamName);
        fx.Frame.SetPlayerInput(5, default);
    }

    [Fact]
    public void Player_settings_are_stored_then_announced_in_player_order_and_commands_are_skipped()
    {
        var listener = new PlayerDataListener();
        using var fx = new FrameFixture(listener);
        var inputs = new TickInputs(2, Input.SIZE);
        inputs.SetPlayerData(0, Payload(new RuntimePlayer { Team = BFE_Enum_CharacterTeam.Team_A }, actor: 11));
        inputs.SetPlayerData(1, Payload(new RuntimePlayer { Team = BFE_Enum_CharacterTeam.Team_B }, actor: 12));

        fx.Tick(inputs: inputs);

        // Both calls saw two stored players, so player 1's data was already there when player 0
        // was announced. Storing and announcing one by one would give (0, 1) first.
        Assert.Equal([(0, 2), (1, 2)], listener.Seen);
        Assert.Equal(12, fx.Frame.PlayerData[1].ActorId);
        Assert.Equal(BFE_Enum_CharacterTeam.Team_B, fx.Frame.GetPlayerData(1)!.Team);

        inputs.Clear();
        inputs.SetPlayerData(0, Payload(new RuntimePlayer { Team = BFE_Enum_CharacterTeam.Team_B }, actor: 13));
        // The flag turns the payload into a command, so actor 13 is neither stored nor announced
        // and 11 stays.
        inputs.SetFlags(0, TickInputs.FlagCommand);
        fx.Tick(inputs: inputs);
        Assert.Equal(2, listener.Seen.Count);
        Assert.Equal(11, fx.Frame.PlayerData[0].ActorId);
    }

    [Fact]
    public void A_warm_tick_allocates_nothing()
    {
        var busy = new BusySystem();
        using var fx = new FrameFixture(busy);
        using var next = fx.NewFrame();
        var inputs = new TickInputs(2, Input.SIZE);
        // The two frames swap roles: even steps go from fx.Frame to next and odd ones back, so
        // each step starts from the result of the one before. This loop gets first-use allocations
        // out of the way, and its even count leaves the latest state in fx.Frame, where the
        // measured loop starts.
        for (int i = 0; i < 20; i++) fx.Simulator.Step(i % 2 == 0 ? fx.Frame : next, i % 2 == 0 ? next : fx.Frame, true, inputs);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The verified flag is true for i = 0, 3, 6 and so on, so both kinds of step are measured.
        for (int i = 0; i < 20; i++) fx.Simulator.Step(i % 2 == 0 ? fx.Frame : next, i % 2 == 0 ? next : fx.Frame, i % 3 == 0, inputs);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass, as a system that was skipped would allocate nothing
        // either.
        Assert.True(busy.Ticks >= 40);
    }

    // Creates and destroys entities, walks a pool and raises events every tick.
    private sealed class BusySystem : SystemBase<Frame>
    {
        public int Ticks;

        public override void Update(Frame f)
        {
            Ticks++;
            // Last tick's moves are destroyed before four new ones are made, so the number of live
            // moves does not grow from tick to tick.
            var it = f.GetAllBFE_MoveEntities(false);
            while (it.Next()) f.DestroyBFE_MoveEntity(it.Current);
            for (int i = 0; i < 4; i++) f.CreateBFE_MoveEntity()->Fields.Local_Frame = f.Number;
            f.Events.BFE_Sound(f.Number, 1, default);
            f.Events.BFE_Effect(f.Number, default, default, BFE_Effect_Type.Hit_Light, default, 0);
        }
    }

    /// <summary>
    /// The serialized player is followed by the actor number as four bytes, which come back as
    /// ActorId.
    /// </summary>
    private static byte[] Payload(RuntimePlayer player, int actor) =>
        [.. RuntimePlayer.ToByteArray(player), .. BitConverter.GetBytes(actor)];

    private sealed class Thrower : SystemBase<Frame>
    {
        public override void Update(Frame f)
        {
            if (f.Number == 2) throw new InvalidOperationException("boom");
        }
    }

    private sealed class Recorder : SystemBase<Frame>
    {
        public List<int> Ticks { get; } = new();

        public override void Update(Frame f)
        {
            if (f.Number == 2) Ticks.Add(f.Number);
        }
    }

    private sealed class PlayerDataListener : SystemBase<Frame>, ISignalOnPlayerDataSet
    {
        public List<(int Player, int StoredPlayers)> Seen { get; } = new();

        public override void Update(Frame f)
        {
        }

        public void OnPlayerDataSet(Frame f, PlayerRef player) => Seen.Add((player, f.PlayerData.Count));
    }
}
