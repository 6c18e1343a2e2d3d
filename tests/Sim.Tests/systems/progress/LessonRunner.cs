using System.Runtime.ExceptionServices;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim.Tests.Model;

namespace Brackenfall.Sim.Tests.Systems.Progress;

/// <summary>
/// A lesson played headless over the whole tick schedule, with the lesson runner's part played
/// by the test: it holds the player's buttons tick by tick and writes commands into
/// <c>tutor_command</c>, waiting until the simulation has cleared them. Player 0 is the human
/// fighter (team A), player 1 the computer-driven opponent (team B); both use the fixture
/// character of <see cref="LessonContent"/>. A test may run code inside a tick, just before the
/// progress system, to put the fight into a state content alone would take long to reach.
/// </summary>
internal sealed unsafe class LessonRunner : IDisposable
{
    private readonly TickInputs _inputs = new(2, Input.SIZE);
    private readonly ScriptSystem _script = new();
    private readonly LogCapture _log = Log.Capture();

    /// <param name="lessonGuid">What the settings name as the lesson, when not <paramref name="lesson"/>.</param>
    public LessonRunner(LessonContent content, BFE_TutorLesson lesson, string? lessonGuid = null)
    {
        Content = content;
        Lesson = lesson;
        Db = content.Build();
        Config = new RuntimeConfig
        {
            Seed = 7,
            bfe_game_mode = BFE_Enum_GameMode.Tutorial,
            statium_width = 20,
            distance_max = 30,
            tutor_lesson = new BFE_TutorLessonLink(lessonGuid ?? lesson.Guid),
        };
        var schedule = SystemSetup.CreateSystems(Config);
        Systems = [.. schedule[..^1], _script, schedule[^1]];
        Simulator = new Simulator(Systems);
        Frame = new Frame(Systems, new SessionConfig { PlayerCount = 2 }, Config, FP._1 / 60, 60, null, Db);
        Simulator.Start(Frame, 0);

        // Both players' settings arrive with the first tick; set-up completes on it.
        _inputs.Clear();
        for (int p = 0; p < 2; p++)
        {
            var settings = new RuntimePlayer
            {
                Type = p == 0 ? BFE_Enum_CharacterType.Player_Character : BFE_Enum_CharacterType.AI_Character,
                Team = (BFE_Enum_CharacterTeam)p,
                Character_Data = new BFE_CharacterDataLink(content.Character.Guid),
            };
            _inputs.SetPlayerData(p, [.. RuntimePlayer.ToByteArray(settings), .. BitConverter.GetBytes(p + 1)]);
        }
        Simulate(null);
    }

    public LessonContent Content { get; }
    public BFE_TutorLesson Lesson { get; }
    public AssetDB Db { get; }
    public RuntimeConfig Config { get; }
    public SystemBase[] Systems { get; }
    public Simulator Simulator { get; }
    public Frame Frame { get; }

    /// <summary>Every log entry since the runner was made.</summary>
    public IReadOnlyList<LogEntry> LogEntries => _log.Entries;

    public _globals_* G => Frame.Global;
    public BFE_Enum_GameProgress Progress => G->Game_Progress;
    public int Counter => G->Game_Progress_Counter;
    public (int Session, int Step) Indices => (G->Tutor_Session_Index, G->Tutor_Step_Index);

    public BFE_CharacterEntity* Player => Frame.GetBFE_CharacterEntity(G->team_A_character_ref);
    public BFE_CharacterEntity* Cpu => Frame.GetBFE_CharacterEntity(G->team_B_character_ref);

    /// <summary>The name of the fighter's current move.</summary>
    public string? MoveOf(BFE_CharacterEntity* c)
    {
        var move = Frame.GetBFE_MoveEntity(c->Current_Move);
        return move == null ? null : Frame.FindAsset(move->Move_Data)?.move_name;
    }

    /// <summary>The buttons of the cpu's AI record that are down (names joined by '+').</summary>
    public string CpuButtons()
    {
        var record = Frame.GetPlayerData(Cpu->Player)!.AI_input;
        var names = new List<string>();
        foreach (var field in typeof(Input).GetFields().Where(x => x.FieldType == typeof(Button)))
            if (record[FightFixture.ButtonIndex(field.Name)].IsDown) names.Add(field.Name);
        return string.Join("+", names);
    }

    // ---- ticking -------------------------------------------------------------------------------

    /// <summary>
    /// Simulates the next tick with the player holding <paramref name="buttons"/> (names of
    /// <see cref="Input"/>'s buttons joined by '+'), running <paramref name="beforeProgress"/>
    /// just before the progress system.
    /// </summary>
    public void Tick(string buttons = "", Action<Frame>? beforeProgress = null)
    {
        _inputs.Clear();
        FightFixture.Hold(ref _inputs.Input<Input>(0), buttons);
        Simulate(beforeProgress);
    }

    public void Ticks(int n, string buttons = "")
    {
        for (int i = 0; i < n; i++) Tick(buttons);
    }

    /// <summary>Ticks until <paramref name="done"/> holds; returns the ticks taken, and fails after <paramref name="limit"/>.</summary>
    public int TickUntil(Func<bool> done, int limit = 1000, string buttons = "")
    {
        for (int n = 1; n <= limit; n++)
        {
            Tick(buttons);
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {limit} ticks; the flow is in {Progress}, counter {Counter}, indices {Indices}.");
    }

    public int TickUntil(BFE_Enum_GameProgress progress, int limit = 1000, string buttons = "") =>
        TickUntil(() => Progress == progress, limit, buttons);

    /// <summary>
    /// Sends a command as the lesson runner does: writes it between ticks, then ticks until the
    /// simulation has cleared it to <c>None</c>. Returns the ticks that took.
    /// </summary>
    public int Command(BFE_Enum_TutorialCommand command, int limit = 1000)
    {
        Config.tutor_command = command;
        return TickUntil(() => Config.tutor_command == BFE_Enum_TutorialCommand.None, limit);
    }

    private void Simulate(Action<Frame>? inTick)
    {
        Exception? failure = null;
        _script.Next = inTick == null ? null : f =>
        {
            try
            {
                inTick(f);
            }
            catch (Exception e)
            {
                failure = e;
            }
        };
        Frame.Reset();
        int before = _log.Entries.Count;
        Simulator.Simulate(Frame, Frame.Number + 1, true, _inputs);
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
        for (int i = before; i < _log.Entries.Count; i++)
            if (_log.Entries[i].Level == LogLevel.Exception) throw new InvalidOperationException(_log.Entries[i].Message);
    }

    public void Dispose()
    {
        Frame.Free();
        _log.Dispose();
    }
}

/// <summary>
/// Lesson content built in code: a fixture character whose standard moves are distinct 60-frame
/// moves named after their index, with <c>Idle</c> (which counts as idle) chained by triggers:
/// forward starts <c>Walk_Forward</c> (which stops when forward is let go), a tap starts
/// <c>Punch</c> (20 frames, then back to idle). Lessons are added before the runner is made.
/// </summary>
internal sealed class LessonContent
{
    private readonly List<AssetObject> _assets = new();
    private readonly AssetDB _db = new();
    private int _next;

    public LessonContent()
    {
        Character = Add(new BFE_CharacterData
        {
            HP_Max = 1000,
            SP_Max = 100,
            Skill_1_Stock_Max = 2,
            Skill_2_Stock_Max = 2,
            Skill_3_Stock_Max = 2,
            Skill_Spec_Stock_Max = 3,
        });
        for (int i = 0; i <= (int)BFE_Enum_Move_Index.Activation; i++)
        {
            var move = Add(new BFE_MoveData { move_name = ((BFE_Enum_Move_Index)i).ToString(), move_duration = 60 });
            Standard.Add(move);
            Character.character_move_list.Add(new BFE_MoveDataLink(move.Guid));
        }
        Idle.treat_as_idle = true;
        Walk.move_next.change_to_default_move = BFE_Enum_Move_Index.Walk_Forward;
        Punch = Add(new BFE_MoveData { move_name = "Punch", move_duration = 20 });

        var forward = Add(new BFE_Condition_Input { require_movement_input = BFE_Enum_MovementInput.Forward, require_movement_input_state = BFE_Enum_InputState.Pressed });
        var noForward = Add(new BFE_Condition_Input { require_movement_input = BFE_Enum_MovementInput.Forward, require_movement_input_state = BFE_Enum_InputState.Not_Touched });
        var tap = Add(new BFE_Condition_Input { require_attack_input = BFE_Enum_AttackInput.Tap, require_attack_input_state = BFE_Enum_InputState.Pressed });
        Chain(Idle, forward, Walk);
        Chain(Idle, tap, Punch);
        Chain(Walk, noForward, Idle);
        Chain(Walk, tap, Punch);
    }

    public BFE_CharacterData Character { get; }
    public List<BFE_MoveData> Standard { get; } = new();
    public BFE_MoveData Idle => Standard[(int)BFE_Enum_Move_Index.Idle];
    public BFE_MoveData Walk => Standard[(int)BFE_Enum_Move_Index.Walk_Forward];
    public BFE_MoveData Punch { get; }

    public T Add<T>(T asset) where T : AssetObject
    {
        asset.Guid = $"7e5a0c12-0000-4000-8000-{++_next:x12}";
        _assets.Add(asset);
        return asset;
    }

    /// <summary>A lesson of the given sessions, added to the content.</summary>
    public BFE_TutorLesson Lesson(params BFE_TutorSession[] sessions) => Add(new BFE_TutorLesson { session_list = [.. sessions] });

    /// <summary>A session whose steps are passed one at a time.</summary>
    public static BFE_TutorSession Steps(params BFE_TutorStep[] steps) => new() { step_list = [.. steps] };

    /// <summary>A continuous session: its steps must be done in one go.</summary>
    public static BFE_TutorSession Chain(params BFE_TutorStep[] steps) => new() { require_continuous_execution = true, step_list = [.. steps] };

    public AssetDB Build()
    {
        if (_db.IsFrozen) return _db;
        foreach (var asset in _assets) _db.Add(asset);
        _db.Freeze();
        return _db;
    }

    // While the condition holds during the move, the move chains to `to`.
    private void Chain(BFE_MoveData from, BFE_Condition condition, BFE_MoveData to)
    {
        var record = Add(new BFE_MoveFrameData_TriggerFrame { frame_begin = 0, frame_end = 59, conditions = new BFE_ConditionLink(condition.Guid) });
        record.trigger_reaction.move_chain_change = true;
        record.trigger_reaction.move_chain_change_reaction.change_to_default_move = BFE_Enum_Move_Index.Custom;
        record.trigger_reaction.move_chain_change_reaction.change_to_custom_move = new BFE_MoveDataLink(to.Guid);
        record.trigger_reaction.move_chain_change_reaction.reset_input_buffer = to == Punch;
        from.move_frame_data.Add(new BFE_MoveFrameDataLink(record.Guid));
    }
}
