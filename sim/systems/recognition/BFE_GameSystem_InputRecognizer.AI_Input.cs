using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

// The computer opponent: once per tick it decides which buttons a computer-driven fighter holds.
// Its behaviour comes from the character's AI profiles (weighted strategies holding weighted,
// scripted input sequences); around the scripts it has fixed reflexes: it keeps its strategy's
// distance, guards and escapes when an attack threatens it, tries to break heavy combos and taps
// while falling onto a nearby opponent. Its difficulty follows the health difference every tick.
// Every random number comes from the frame's generator, in a fixed order of draws.
//
// The scratch fields it shares between fighters (ai_movement, purpose_defender and
// purpose_defender_calculated) live on this system object, outside the frame: computer-driven
// fighters play only in local sessions, which never roll back.
public sealed unsafe partial class BFE_GameSystem_InputRecognizer
{
    // Button bits of a press set, by the record's button indices.
    internal const int LeftBit = 1 << Input.Left_Index;
    internal const int RightBit = 1 << Input.Right_Index;
    internal const int TapBit = 1 << Input.Tap_Index;
    internal const int SwipeUpBit = 1 << Input.Swipe_Up_Index;
    internal const int SwipeDownBit = 1 << Input.Swipe_Down_Index;
    internal const int SwipeLeftBit = 1 << Input.Swipe_Left_Index;
    internal const int SwipeRightBit = 1 << Input.Swipe_Right_Index;
    internal const int SkillABit = 1 << Input.Skill_Btn_A_Index;
    internal const int SkillBBit = 1 << Input.Skill_Btn_B_Index;
    internal const int SkillCBit = 1 << Input.Skill_Btn_C_Index;
    internal const int SuperBit = 1 << Input.Skill_Btn_Super_Index;
    internal const int SpecBit = 1 << Input.Skill_Btn_Spec_Index;
    internal const int JumpBit = 1 << Input.Jump_Index;

    private const int AllButtons = (1 << Input.ButtonCount) - 1;

    private static readonly BFE_Enum_Move_Index[] HitReactionMoves =
    [
        BFE_Enum_Move_Index.Reaction_Hit_Low_Light,
        BFE_Enum_Move_Index.Reaction_Hit_Mid_Light,
        BFE_Enum_Move_Index.Reaction_Hit_High_Light,
        BFE_Enum_Move_Index.Reaction_Hit_Low_Heavy,
        BFE_Enum_Move_Index.Reaction_Hit_Mid_Heavy,
        BFE_Enum_Move_Index.Reaction_Hit_High_Heavy,
        BFE_Enum_Move_Index.Defence_Break,
        BFE_Enum_Move_Index.Reaction_Wall_Bounce_Stand,
        BFE_Enum_Move_Index.Recovery_Ground_FaceUp,
        BFE_Enum_Move_Index.Recovery_Ground_FaceDown,
    ];

    private static readonly BFE_Enum_Move_Index[] SequenceStartMoves =
    [
        BFE_Enum_Move_Index.Idle,
        BFE_Enum_Move_Index.Walk_Forward,
        BFE_Enum_Move_Index.Walk_Backward,
        BFE_Enum_Move_Index.Defence_Pose,
    ];

    private static readonly Func<BFE_AI_Strategy, int> StrategyWeight = static s => s.weight;
    private static readonly Func<BFE_AI_InputSequence, int> SequenceWeight = static q => q.weight;

    // The sequences one choice can pick from; filled and emptied within the choice.
    private readonly List<BFE_AI_InputSequence> _sequenceCandidates = new();

    // Data faults already logged (one line per fault, not one per tick).
    private readonly HashSet<string> _reportedFaults = new(StringComparer.Ordinal);

    /// <summary>
    /// The computer opponent's buttons for this tick: all 16 buttons of the <c>AI_input</c> record
    /// of <paramref name="cpu"/>'s player are updated for the current tick. Also advances the
    /// fighter's strategy and sequence, the shared scratch fields and the effective difficulty
    /// (<c>RuntimeConfig.AI_difficulty_fuzzy</c>).
    /// </summary>
    public void AI_Input(Frame f, BFE_CharacterEntity* cpu)
    {
        if (cpu == null) return;
        var player = f.GetPlayerData(cpu->Player);
        if (player == null) return;
        int held = ComputerOpponentButtons(f, cpu);
        UpdateButtons(ref player.AI_input, f.Number, held, AllButtons);
    }

    private int ComputerOpponentButtons(Frame f, BFE_CharacterEntity* cpu)
    {
        ref var ai = ref cpu->BFE_CharacterAI;
        var opponent = BFE_GameSystem_Helper.GetOpponent(f, cpu);

        // Out of play: forget the buffer and the plan.
        if (!f.Global->Game_Progress_Playable)
        {
            DitchBuffer(cpu, true, true);
            ResetSequence(ref ai);
            ai.current_AI_strategy_index = -1;
            return 0;
        }
        if (opponent == null) return 0;

        FP y = cpu->Transform2D.Position.Y;
        FP dx = FP.Abs(opponent->Transform2D.Position.X - cpu->Transform2D.Position.X);

        // In the air: tap (five ticks down, one up) while falling close onto the opponent.
        if (y > FP._0)
        {
            if (y > FP._2 && y < FP._10 && dx < FP._3 && cpu->BFE_CharacterMovement.Speed.Y < FP._0)
            {
                purpose_defender_calculated = false;
                return cpu->BFE_InputBuffer.Tap < 5 ? TapBit : 0;
            }
            return 0;
        }

        int difficulty = AdaptDifficulty(f.RuntimeConfig, cpu, opponent);
        var profile = Profile(f, cpu, difficulty);
        if (profile == null) return 0;
        var strategies = profile.strategy_list;

        if (ai.current_AI_strategy_index == -1)
        {
            int chosen = ChooseByWeight(f.RNG->Next(0, TotalWeight(strategies, StrategyWeight)), strategies, StrategyWeight);
            ai.current_AI_strategy_index = chosen < 0 ? 0 : strategies.IndexOf(strategies[chosen]);
            ResetSequence(ref ai);
            ai.last_commit_frame = f.Number;
        }

        ref readonly var vortex = ref cpu->BFE_CharacterVortex;

        // Knocked about: nothing, or, when threatened again, a try at breaking the combo.
        if (InAnyMove(f, cpu, HitReactionMoves))
        {
            if (!vortex.Being_Thread) return 0;
            ResetSequence(ref ai);
            ai.current_AI_strategy_index = -1;
            purpose_defender_calculated = false;
            if (cpu->BFE_InputBuffer.Final_Attack == BFE_Enum_AttackInput.Skill_Super) return SuperBit;
            FP r = f.RNG->Next();
            int comboDamage = opponent->BFE_CharacterMeter.Combo_Damage;
            if (r < FP._0_10 && comboDamage > 200) return SpecBit;
            if (r < FP._0_20 && cpu->BFE_CharacterMeter.HP_Recoverable < 400 && comboDamage > 350) return SuperBit;
            return 0;
        }

        if ((uint)ai.current_AI_strategy_index >= (uint)strategies.Count) ai.current_AI_strategy_index = 0;
        var strategy = strategies[ai.current_AI_strategy_index];
        if (strategy == null) return ReportFault(f, cpu, "an empty strategy entry");

        if (vortex.Being_Thread) ResetSequence(ref ai);
        else if (ai.current_AI_sequence_index == -1 && IsNeutral(f, cpu)) ChooseSequence(f, cpu, ref ai, strategy);

        if ((uint)ai.current_AI_sequence_index < (uint)strategy.sequences.Count)
            return PlaySequence(f, cpu, ref ai, strategy.sequences[ai.current_AI_sequence_index]);

        return DefendOrWalk(f, cpu, opponent, strategy, difficulty, dx);
    }

    /// <summary>
    /// The effective difficulty: the base difficulty corrected by the health difference (one step
    /// per 100, rounded half up, at most the adjust range either way), never below 0; written
    /// back into the settings as <c>AI_difficulty_fuzzy</c>.
    /// </summary>
    private static int AdaptDifficulty(RuntimeConfig config, BFE_CharacterEntity* cpu, BFE_CharacterEntity* opponent)
    {
        FP difference = opponent->BFE_CharacterMeter.HP_Recoverable - cpu->BFE_CharacterMeter.HP_Recoverable;
        int adjust = FP.RoundToInt(difference / 100);
        int range = Math.Max(0, config.AI_difficulty_auto_adjust_range);
        if (adjust > range) adjust = range;
        if (adjust < -range) adjust = -range;
        int fuzzy = Math.Max(0, config.AI_difficulty + adjust);
        config.AI_difficulty_fuzzy = fuzzy;
        return fuzzy;
    }

    /// <summary>The character's profile for the difficulty (the last one beyond the list), or null, logged once, when there is none to play.</summary>
    private BFE_AI? Profile(Frame f, BFE_CharacterEntity* cpu, int difficulty)
    {
        var data = f.FindAsset(cpu->Character_Data);
        var list = data?.character_AI_list;
        BFE_AI? profile = null;
        if (list != null && list.Count > 0) profile = BFE_AI.Resolve(f, list[difficulty < list.Count ? difficulty : list.Count - 1]);
        if (profile == null)
        {
            ReportFault(f, cpu, $"no AI profile for difficulty {difficulty}");
            return null;
        }
        if (profile.strategy_list.Count == 0)
        {
            ReportFault(f, cpu, $"an AI profile without strategies ({profile.name})");
            return null;
        }
        return profile;
    }

    private int ReportFault(Frame f, BFE_CharacterEntity* cpu, string fault)
    {
        var data = f.FindAsset(cpu->Character_Data);
        string message = $"Computer opponent: character {data?.Guid ?? "none"} has {fault}; it presses nothing.";
        if (_reportedFaults.Add(message)) Log.Error(message);
        return 0;
    }

    // A sequence may start from a neutral move: idle, walking, guarding, or any move treated as idle.
    private static bool IsNeutral(Frame f, BFE_CharacterEntity* cpu)
    {
        var move = f.GetBFE_MoveEntity(cpu->Current_Move);
        if (move == null) return false;
        if (f.FindAsset(move->Move_Data) is { treat_as_idle: true }) return true;
        return InAnyMove(f, cpu, SequenceStartMoves);
    }

    /// <summary>Draws one of the strategy's playable sequences by weight, or none (the no-sequence weight).</summary>
    private void ChooseSequence(Frame f, BFE_CharacterEntity* cpu, ref BFE_CharacterAI ai, BFE_AI_Strategy strategy)
    {
        var candidates = _sequenceCandidates;
        candidates.Clear();
        int total = Math.Max(0, strategy.non_sequence_weight);
        foreach (var sequence in strategy.sequences)
        {
            if (sequence == null) continue;
            var conditions = sequence.conditions;
            if (conditions.Count == 0 || conditions[0] == null || conditions[0].IsValid(f, cpu, conditions))
            {
                candidates.Add(sequence);
                total += WeightOf(sequence, SequenceWeight);
            }
        }
        int chosen = ChooseByWeight(f.RNG->Next(0, total), candidates, SequenceWeight);
        if (chosen >= 0)
        {
            ai.current_AI_sequence_index = strategy.sequences.IndexOf(candidates[chosen]);
            ai.last_commit_frame = f.Number;
            ai.current_AI_input_index = 0;
        }
        candidates.Clear();
    }

    /// <summary>Plays the running sequence's current input on its time line, counted from the commit tick.</summary>
    private static int PlaySequence(Frame f, BFE_CharacterEntity* cpu, ref BFE_CharacterAI ai, BFE_AI_InputSequence? sequence)
    {
        var inputs = sequence?.inputs;
        if (inputs == null || inputs.Count == 0) return 0;
        if ((uint)ai.current_AI_input_index >= (uint)inputs.Count) ai.current_AI_input_index = 0;
        var input = inputs[ai.current_AI_input_index];
        if (input == null)
        {
            DropPlan(ref ai);
            return 0;
        }

        int elapsed = f.Number - ai.last_commit_frame;
        if (elapsed >= input.relative_start_frame + input.hold_duration)
        {
            ai.current_AI_input_index++;
            if (ai.current_AI_input_index >= inputs.Count) DropPlan(ref ai);
            return 0;
        }
        if (elapsed < input.relative_start_frame) return 0;

        bool facingLeft = BFE_GameSystem_Helper.IsFacingLeft(cpu->BFE_CharacterVortex.Body_Orientation);
        int held = input.movement_input switch
        {
            BFE_Enum_MovementInput.Forward => facingLeft ? LeftBit : RightBit,
            BFE_Enum_MovementInput.Backward => facingLeft ? RightBit : LeftBit,
            _ => 0,
        };
        if (input.require_hit_confirm && !cpu->BFE_CharacterVortex.Hit_Confirm)
        {
            DropPlan(ref ai);
            return held;
        }
        return held | input.attack_input switch
        {
            BFE_Enum_AttackInput.Tap => TapBit,
            BFE_Enum_AttackInput.Swipe_Upward => SwipeUpBit,
            BFE_Enum_AttackInput.Swipe_Downward => SwipeDownBit,
            BFE_Enum_AttackInput.Swipe_Forward => facingLeft ? SwipeLeftBit : SwipeRightBit,
            BFE_Enum_AttackInput.Swipe_Backward => facingLeft ? SwipeRightBit : SwipeLeftBit,
            BFE_Enum_AttackInput.Skill_A => SkillABit,
            BFE_Enum_AttackInput.Skill_B => SkillBBit,
            BFE_Enum_AttackInput.Skill_C => SkillCBit,
            BFE_Enum_AttackInput.Skill_Spec => SpecBit,
            BFE_Enum_AttackInput.Skill_Super => SuperBit,
            BFE_Enum_AttackInput.Jump => JumpBit,
            _ => 0,
        };
    }

    /// <summary>
    /// No sequence running: when threatened, a defence decision is drawn once per threat (more
    /// likely the higher the difficulty and the closer the opponent); a defending fighter holds
    /// back and may jump, burst or dash away. Otherwise it walks to keep its strategy's distance.
    /// </summary>
    private int DefendOrWalk(Frame f, BFE_CharacterEntity* cpu, BFE_CharacterEntity* opponent, BFE_AI_Strategy strategy, int difficulty, FP dx)
    {
        bool threatened = cpu->BFE_CharacterVortex.Being_Thread;
        FP chance = (FP)(difficulty + 2) - dx;
        if (!threatened)
        {
            purpose_defender_calculated = false;
        }
        else if (!purpose_defender_calculated)
        {
            purpose_defender = DefenceRoll(f) <= chance;
            purpose_defender_calculated = true;
        }

        var facing = cpu->BFE_CharacterVortex.Body_Orientation;
        if (purpose_defender && threatened) return Defend(f, cpu, opponent, facing, chance);
        return Walk(f, strategy, facing, dx);
    }

    private static int Defend(Frame f, BFE_CharacterEntity* cpu, BFE_CharacterEntity* opponent, BFE_Enum_CharacterBodyOrientation facing, FP chance)
    {
        // Back is away from the opponent: a crossed facing has the opponent behind.
        bool backIsRight = facing is BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed;
        int held = backIsRight ? RightBit : LeftBit;

        ref readonly var attack = ref opponent->BFE_CharacterVortex;
        ref readonly var meter = ref cpu->BFE_CharacterMeter;
        bool guardUnsafe = attack.Attack_Grab
            || !attack.Attack_Blockable
            || (attack.Attack_FHGB && (meter.HP_Recoverable - meter.HP_Solid >= meter.HP_GuardBreakAmount
                                       || meter.HP_Recoverable < meter.HP_GuardBreakAmount));

        if (DefenceRoll(f) > chance) return held;
        if (!attack.Attack_HitAir && f.RNG->Next() < FP._0_20) held |= JumpBit;
        if (guardUnsafe)
        {
            if (!attack.Attack_HitAir && f.RNG->Next() < FP._0_33) held |= JumpBit;
            if (meter.Skill_Spec.Stock >= 1 && f.RNG->Next() < FP._0_20) held |= SpecBit;
            if (meter.SP >= FP._1000 && f.RNG->Next() < FP._0_20) held |= SuperBit;
        }
        if (!attack.Attack_ArmorBreaker && f.RNG->Next() < FP._0_10) held |= backIsRight ? SwipeRightBit : SwipeLeftBit;
        return held;
    }

    // (Next × 1000) mod 10 in fixed point: a value in [0, 10).
    private static FP DefenceRoll(Frame f) => f.RNG->Next() * 1000 % FP._10;

    /// <summary>
    /// A walk in progress goes on; otherwise, out of the strategy's distance band, a new walk of
    /// 31 to 130 ticks starts toward (too far) or away from (too near) the side the fighter faces.
    /// </summary>
    private int Walk(Frame f, BFE_AI_Strategy strategy, BFE_Enum_CharacterBodyOrientation facing, FP dx)
    {
        if (ai_movement > 0)
        {
            ai_movement--;
            return LeftBit;
        }
        if (ai_movement < 0)
        {
            ai_movement++;
            return RightBit;
        }
        bool facingRight = BFE_GameSystem_Helper.IsFacingRight(facing);
        if (dx > strategy.optimal_distance + strategy.optimal_distance_area)
        {
            int k = (f.RNG->Next() * 100).AsInt;
            ai_movement = facingRight ? -(30 + k) : 30 + k;
            return facingRight ? RightBit : LeftBit;
        }
        if (dx < strategy.optimal_distance - strategy.optimal_distance_area)
        {
            int k = (f.RNG->Next() * 100).AsInt;
            ai_movement = facingRight ? 30 + k : -(30 + k);
            return facingRight ? LeftBit : RightBit;
        }
        return 0;
    }

    // ---- shared pieces -------------------------------------------------------------------------

    /// <summary>
    /// The item a draw <paramref name="n"/> in [0, total weight) picks: walking the items with a
    /// running total t, the first with t &lt;= n &lt; t + weight. Every item is picked by exactly
    /// <c>weight</c> of the possible draws; items of weight 0 or less (and empty entries) never.
    /// -1 when n lies beyond every item (the share of "nothing", or no weight at all).
    /// </summary>
    internal static int ChooseByWeight<T>(int n, List<T> items, Func<T, int> weight) where T : class
    {
        int t = 0;
        for (int i = 0; i < items.Count; i++)
        {
            int w = WeightOf(items[i], weight);
            if (t <= n && n < t + w) return i;
            t += w;
        }
        return -1;
    }

    internal static int TotalWeight<T>(List<T> items, Func<T, int> weight) where T : class
    {
        int total = 0;
        foreach (var item in items) total += WeightOf(item, weight);
        return total;
    }

    private static int WeightOf<T>(T? item, Func<T, int> weight) where T : class => item == null ? 0 : Math.Max(0, weight(item));

    private static void ResetSequence(ref BFE_CharacterAI ai)
    {
        ai.current_AI_sequence_index = -1;
        ai.current_AI_input_index = 0;
    }

    // The sequence is over (or cannot go on): the next tick chooses a strategy afresh.
    private static void DropPlan(ref BFE_CharacterAI ai)
    {
        ai.current_AI_strategy_index = -1;
        ResetSequence(ref ai);
    }

    /// <summary>Whether the character's current move is one of the listed entries of its move list.</summary>
    private static bool InAnyMove(Frame f, BFE_CharacterEntity* c, BFE_Enum_Move_Index[] moves)
    {
        var move = f.GetBFE_MoveEntity(c->Current_Move);
        if (move == null) return false;
        foreach (var index in moves)
            if (BFE_GameSystem_Helper.IsCharacterMove(f, c, index, move->Move_Data)) return true;
        return false;
    }

    /// <summary>Updates the buttons of <paramref name="mask"/> in a record for the tick: held where <paramref name="held"/> has the bit, else released.</summary>
    private static void UpdateButtons(ref Input record, int tick, int held, int mask)
    {
        for (int i = 0; i < Input.ButtonCount; i++)
            if ((mask & (1 << i)) != 0) record[i].Update(tick, (held & (1 << i)) != 0);
    }
}
