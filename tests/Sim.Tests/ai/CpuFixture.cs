using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.AI;

internal unsafe delegate void CpuSetUp(Frame f, BFE_CharacterEntity* cpu, BFE_CharacterEntity* opponent);

/// <summary>
/// A computer opponent (team B, player 1, at x 2 facing left) and its human opponent (team A,
/// player 0, at x 0 facing right) in a running round, with the character's AI profiles given
/// in code. <see cref="Step"/> runs one tick that calls the routine under test on the cpu and
/// reads back the buttons it holds.
/// </summary>
internal sealed unsafe class CpuFixture : IDisposable
{
    public CpuFixture(BFE_AI[] profiles, Action<FightFixture>? build = null)
    {
        Fx = new FightFixture(fx =>
        {
            foreach (var profile in profiles) fx.Character.character_AI_list.Add(fx.Link<BFE_AILink>(fx.Add(profile)));
            build?.Invoke(fx);
        });
        Fx.Tick(f =>
        {
            Opponent = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x: 0);
            Cpu = Fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 2, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left,
                type: BFE_Enum_CharacterType.AI_Character);
            f.GetBFE_CharacterEntity(Cpu)->BFE_CharacterAI.current_AI_strategy_index = -1;
            f.GetBFE_CharacterEntity(Cpu)->BFE_CharacterAI.current_AI_sequence_index = -1;
        });
    }

    /// <summary>One profile of one strategy.</summary>
    public CpuFixture(BFE_AI_Strategy strategy, Action<FightFixture>? build = null)
        : this([Profile(strategy)], build)
    {
    }

    public FightFixture Fx { get; }
    public BFE_GameSystem_InputRecognizer Recognizer { get; } = new();
    public EntityRefBFE_CharacterEntity Cpu { get; private set; }
    public EntityRefBFE_CharacterEntity Opponent { get; private set; }
    public RuntimeConfig Config => Fx.Config;

    public BFE_CharacterEntity* CpuEntity => Fx.Get(Cpu);
    public BFE_CharacterEntity* OpponentEntity => Fx.Get(Opponent);

    public static BFE_AI Profile(params BFE_AI_Strategy[] strategies) => new() { strategy_list = [.. strategies] };

    /// <summary>A sequence of the given inputs that may always start.</summary>
    public static BFE_AI_InputSequence Sequence(int weight, params BFE_AI_Input[] inputs) => new() { weight = weight, inputs = [.. inputs] };

    public static BFE_AI_Input Hold(int start, int duration, BFE_Enum_AttackInput attack = BFE_Enum_AttackInput.No_Matter,
        BFE_Enum_MovementInput movement = BFE_Enum_MovementInput.No_Matter, bool hitConfirm = false) =>
        new() { relative_start_frame = start, hold_duration = duration, attack_input = attack, movement_input = movement, require_hit_confirm = hitConfirm };

    /// <summary>
    /// Runs one tick: <paramref name="setUp"/>, then the computer opponent's routine (or
    /// <paramref name="routine"/>) on the cpu. Returns the buttons held in its player's AI record.
    /// </summary>
    public string Step(CpuSetUp? setUp = null, CpuSetUp? routine = null)
    {
        Fx.Tick(f =>
        {
            var cpu = f.GetBFE_CharacterEntity(Cpu);
            var opponent = f.GetBFE_CharacterEntity(Opponent);
            setUp?.Invoke(f, cpu, opponent);
            if (routine != null) routine(f, cpu, opponent);
            else Recognizer.AI_Input(f, cpu);
        });
        return Held(Fx.Player(1).AI_input);
    }

    /// <summary>The names of the buttons a record holds, in record order, joined by '+'; "" for none.</summary>
    public static string Held(in Input input)
    {
        var names = new List<string>();
        foreach (var field in typeof(Input).GetFields())
            if (field.FieldType == typeof(Button) && ((Button)field.GetValue(input)!).IsDown) names.Add(field.Name);
        return string.Join("+", names);
    }

    public void Dispose() => Fx.Dispose();
}
