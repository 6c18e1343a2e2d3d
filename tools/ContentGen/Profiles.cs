using Brackenfall.Lockstep;
using Brackenfall.Sim;
using Attack = Brackenfall.Sim.BFE_Enum_AttackInput;
using Dir = Brackenfall.Sim.BFE_Enum_MovementInput;
using Sign = Brackenfall.Sim.BFE_Enum_MeterConditionSign;
using static Brackenfall.ContentGen.Profiles;

namespace Brackenfall.ContentGen;

/// <summary>One scripted press of a computer-opponent sequence: an attack (and a direction) held from a tick for some ticks.</summary>
internal readonly record struct Press(Attack Attack, int Start, int Hold, Dir Move = Dir.No_Matter, bool Confirm = false);

/// <summary>
/// Builds computer-opponent profiles, one per difficulty (entry k of the character's list serves
/// difficulty k; <see cref="Levels"/> names them), from strategies, sequences of scripted presses
/// and a few conditions on the distance to the opponent, its height and the fighter's own meters.
/// </summary>
internal static class Profiles
{
    /// <summary>The difficulty names, by difficulty.</summary>
    public static readonly string[] Levels = ["Beginner", "Standard", "Skilled", "Master"];

    /// <summary>Adds the profiles to the character's list in difficulty order; each is saved with the character.</summary>
    public static void Add(Kit k, string style, params BFE_AI_Strategy[][] byLevel)
    {
        if (byLevel.Length != Levels.Length) throw new InvalidOperationException($"{k.Id}: {Levels.Length} profiles expected");
        k.Character.character_AI_list.Clear();
        for (int level = 0; level < byLevel.Length; level++)
        {
            var ai = k.Named($"ai/{level}", new BFE_AI { name = $"{style}, {Levels[level]}" });
            ai.strategy_list.AddRange(byLevel[level]);
            k.Character.character_AI_list.Add(new BFE_AILink(ai.Guid));
            k.CharacterFileExtras.Add(ai);
        }
    }

    /// <summary>A strategy that keeps the opponent at <paramref name="distance"/> (give or take <paramref name="area"/>); <paramref name="idle"/> weighs playing no sequence.</summary>
    public static BFE_AI_Strategy Strategy(string name, int weight, decimal distance, decimal area, int idle, params BFE_AI_InputSequence[] sequences) => new()
    {
        name = name, weight = weight, optimal_distance = Kit.F(distance), optimal_distance_area = Kit.F(area), non_sequence_weight = idle,
        sequences = [.. sequences],
    };

    /// <summary>A sequence that may start while every condition of <paramref name="when"/> holds (always, for none).</summary>
    public static BFE_AI_InputSequence Sequence(string name, int weight, BFE_AI_Condition[] when, params Press[] presses)
    {
        var sequence = new BFE_AI_InputSequence
        {
            name = name,
            weight = weight,
            inputs = presses.Select(p => new BFE_AI_Input
            {
                movement_input = p.Move, attack_input = p.Attack, attack_input_state = BFE_Enum_InputState.Pressed,
                relative_start_frame = p.Start, hold_duration = p.Hold, require_hit_confirm = p.Confirm,
            }).ToList(),
        };
        if (when.Length == 1)
        {
            sequence.conditions.Add(when[0]);
        }
        else if (when.Length > 1)
        {
            // Entry 0 joins the others, each by AND.
            var group = new BFE_AI_Condition { condition_type = BFE_AI_Condition_Type.GROUP };
            sequence.conditions.Add(group);
            foreach (var condition in when)
            {
                condition.operation = BFE_Enum_ConditionOperator.AND;
                group.condition_index_list.Add(sequence.conditions.Count);
                sequence.conditions.Add(condition);
            }
        }
        return sequence;
    }

    public static BFE_AI_InputSequence Sequence(string name, int weight, params Press[] presses) => Sequence(name, weight, [], presses);

    // ---- conditions ----------------------------------------------------------------------------

    /// <summary>The opponent stands nearer than <paramref name="x"/>.</summary>
    public static BFE_AI_Condition Within(decimal x) => Distance(Sign.SMALLER_THAN, x);

    /// <summary>The opponent stands farther than <paramref name="x"/>.</summary>
    public static BFE_AI_Condition Beyond(decimal x) => Distance(Sign.LARGER_THAN, x);

    public static BFE_AI_Condition Distance(Sign sign, decimal x) => new()
    {
        condition_type = BFE_AI_Condition_Type.DISTANCE, distance_target = BFE_Enum_Distance_Target.OPPONENT,
        distance_gauge = BFE_Enum_Distance_Gauge.DISTANCE, distance_sign = sign, distance_value = Kit.F(x),
    };

    /// <summary>The opponent is higher than <paramref name="y"/> above the floor.</summary>
    public static BFE_AI_Condition OpponentAbove(decimal y) => new()
    {
        condition_type = BFE_AI_Condition_Type.DISTANCE, distance_target = BFE_Enum_Distance_Target.OPPONENT,
        distance_gauge = BFE_Enum_Distance_Gauge.HEIGHT, distance_sign = Sign.LARGER_THAN, distance_value = Kit.F(y),
    };

    /// <summary>The opponent stands on the floor.</summary>
    public static BFE_AI_Condition OpponentGrounded() => new()
    {
        condition_type = BFE_AI_Condition_Type.DISTANCE, distance_target = BFE_Enum_Distance_Target.OPPONENT,
        distance_gauge = BFE_Enum_Distance_Gauge.HEIGHT, distance_sign = Sign.SMALLER_OR_EQUAL, distance_value = 0,
    };

    /// <summary>One of the fighter's own meters is at least <paramref name="value"/>.</summary>
    public static BFE_AI_Condition Has(BFE_Enum_MeterSelection meter, int value = 1) => new()
    {
        condition_type = BFE_AI_Condition_Type.METER, meter_target = BFE_Enum_Target.Self, meter_select = meter,
        meter_sign = Sign.LARGER_OR_EQUAL, meter_value = value,
    };

    // ---- presses -------------------------------------------------------------------------------

    public static Press P(Attack attack, int start, int hold = 3, Dir move = Dir.No_Matter) => new(attack, start, hold, move);

    /// <summary>A press played only once the fighter's attack has landed.</summary>
    public static Press Confirmed(Attack attack, int start, int hold = 3, Dir move = Dir.No_Matter) => new(attack, start, hold, move, true);

    public static Press Hold(Dir move, int start, int hold) => new(Attack.No_Matter, start, hold, move);
}

/// <summary>
/// The profiles of each sample fighter, by difficulty. A beginner draws a sequence on few ticks and
/// attacks near enough or not; a standard opponent attacks in range; a skilled one plays its
/// strings only while the hits land, throws, answers jumps and uses its skills; a master also
/// spends its special stock and super meter and waits less between attacks.
/// </summary>
internal static class RosterProfiles
{
    private const BFE_Enum_MeterSelection Stock1 = BFE_Enum_MeterSelection.STOCK_1;
    private const BFE_Enum_MeterSelection Stock2 = BFE_Enum_MeterSelection.STOCK_2;
    private const BFE_Enum_MeterSelection Stock3 = BFE_Enum_MeterSelection.STOCK_3;
    private const BFE_Enum_MeterSelection StockSpec = BFE_Enum_MeterSelection.STOCK_SPEC;
    private const BFE_Enum_MeterSelection Super = BFE_Enum_MeterSelection.SP;

    /// <summary>"_c01", the brawler: it closes in, strings its taps, throws, answers jumps with its rising blow and charges through orbs.</summary>
    public static void Brawler(Kit k)
    {
        // A beginner's guesses at its reach.
        var roughJab = Sequence("Jab", 6, [Within(2.2m)], P(Attack.Tap, 0));
        var roughSweep = Sequence("Sweep", 2, [Within(2.8m)], P(Attack.Swipe_Downward, 0));
        var roughLunge = Sequence("Lunge", 3, [Within(5)], P(Attack.Swipe_Forward, 0));

        BFE_AI_InputSequence String(int weight, bool confirm) => Sequence("String", weight, [Within(1.9m)],
            P(Attack.Tap, 0), confirm ? Confirmed(Attack.Tap, 9) : P(Attack.Tap, 9),
            confirm ? Confirmed(Attack.Tap, 20) : P(Attack.Tap, 20));
        BFE_AI_InputSequence Sweep(int weight) => Sequence("Sweep", weight, [Within(2.4m)], P(Attack.Swipe_Downward, 0));
        BFE_AI_InputSequence AntiAir(int weight) => Sequence("Anti-air", weight, [OpponentAbove(1.2m), Within(2.6m)],
            P(Attack.Swipe_Upward, 0));
        BFE_AI_InputSequence Lunge(int weight) => Sequence("Lunge", weight, [Beyond(3), Within(6)], P(Attack.Swipe_Forward, 0));
        var dashJab = Sequence("Dash jab", 3, [Beyond(3)],
            Hold(Dir.Forward, 0, 4), Hold(Dir.Forward, 6, 4), P(Attack.Tap, 16));
        var throwIt = Sequence("Throw", 3, [Within(1.5m), OpponentGrounded()], P(Attack.Swipe_Backward, 0));
        var dashIn = Sequence("Dash in", 4, [Beyond(3.5m)],
            Hold(Dir.Forward, 0, 4), Hold(Dir.Forward, 6, 4), P(Attack.Tap, 16),
            Confirmed(Attack.Tap, 25), Confirmed(Attack.Tap, 36));
        var charge = Sequence("Charge", 3, [Beyond(2.5m), Within(7), Has(Stock1)], P(Attack.Skill_A, 0));
        var parry = Sequence("Parry", 3, [Within(3.5m), Has(Stock3)], P(Attack.Skill_C, 0));
        var jumpIn = Sequence("Jump in", 2, [Beyond(2.5m), Within(4.5m)],
            P(Attack.Jump, 0, 5, Dir.Forward), Hold(Dir.Forward, 5, 10), P(Attack.Tap, 16));
        var rush = Sequence("Rush", 4, [Within(3), Has(StockSpec)], P(Attack.Skill_Spec, 0));
        var super = Sequence("Super", 6, [Within(2.5m), Has(Super, 1000)], P(Attack.Skill_Super, 0));

        Add(k, "Brawler",
            [Strategy("Wander", 10, 1.8m, 1.2m, 60, roughJab, roughSweep, roughLunge, dashJab)],
            [Strategy("Close in", 10, 1.6m, 0.9m, 30, String(8, confirm: false), Sweep(4), Lunge(3), AntiAir(4), dashIn, charge, throwIt)],
            [
                Strategy("Pressure", 10, 1.5m, 1, 16, String(10, confirm: true), Sweep(4), throwIt, AntiAir(8), dashIn, charge, rush),
                Strategy("Bait", 3, 3, 0.8m, 20, parry, jumpIn, AntiAir(8), Lunge(2)),
            ],
            [
                Strategy("Pressure", 10, 1.5m, 1, 10, String(10, confirm: true), Sweep(4), throwIt, AntiAir(8), dashIn, charge, rush, super),
                Strategy("Bait", 3, 3, 0.8m, 14, parry, jumpIn, AntiAir(8), Lunge(2), rush),
            ]);
    }

    /// <summary>"_c02", the zoner: it keeps its distance behind orbs, pokes low, answers jumps with rising orbs and crushes guards up close.</summary>
    public static void Zoner(Kit k)
    {
        // A beginner presses at any distance.
        var anyOrb = Sequence("Orb", 1, P(Attack.Skill_A, 0));
        var anyPoke = Sequence("Poke", 2, P(Attack.Swipe_Downward, 0));
        var anyJab = Sequence("Jab", 3, P(Attack.Tap, 0));

        BFE_AI_InputSequence Orb(int weight) => Sequence("Orb", weight, [Beyond(3.5m), Has(Stock1)], P(Attack.Skill_A, 0));
        BFE_AI_InputSequence Poke(int weight) => Sequence("Poke", weight, [Within(2.8m)], P(Attack.Swipe_Downward, 0));
        BFE_AI_InputSequence AntiAir(int weight) => Sequence("Anti-air", weight, [OpponentAbove(1.2m), Within(3)],
            P(Attack.Swipe_Upward, 0));
        BFE_AI_InputSequence String(int weight, bool confirm) => Sequence("String", weight, [Within(2.3m)],
            P(Attack.Tap, 0), confirm ? Confirmed(Attack.Tap, 10) : P(Attack.Tap, 10),
            confirm ? Confirmed(Attack.Tap, 22) : P(Attack.Tap, 22));
        var risingOrb = Sequence("Rising orb", 4, [OpponentAbove(1), Beyond(3), Has(Stock2)], P(Attack.Skill_B, 0));
        var throwIt = Sequence("Throw", 3, [Within(1.6m), OpponentGrounded()], P(Attack.Swipe_Backward, 0));
        var crush = Sequence("Guard crush", 3, [Within(2.6m), Has(Stock3)], P(Attack.Skill_C, 0));
        var greatOrb = Sequence("Great orb", 4, [Beyond(4), Has(StockSpec)], P(Attack.Skill_Spec, 0));
        var meteor = Sequence("Meteor", 6, [Beyond(3), Has(Super, 1000)], P(Attack.Skill_Super, 0));
        var backOff = Sequence("Back off", 3, [Within(2)], Hold(Dir.Backward, 0, 4), Hold(Dir.Backward, 6, 4));

        Add(k, "Zoner",
            [Strategy("Wander", 10, 3, 1.5m, 60, anyOrb, anyPoke, anyJab)],
            [
                Strategy("Keep away", 10, 4.5m, 1.5m, 30, Orb(3), Poke(2), AntiAir(4)),
                Strategy("Close in", 4, 2, 0.7m, 30, String(6, confirm: false), Poke(2), AntiAir(4)),
            ],
            [
                Strategy("Keep away", 10, 5.5m, 1.5m, 16, Orb(5), Poke(3), AntiAir(6), risingOrb, backOff),
                Strategy("Close in", 5, 2, 0.7m, 16, String(8, confirm: true), Poke(4), AntiAir(6), throwIt, crush),
            ],
            [
                Strategy("Keep away", 10, 5.5m, 1.5m, 10, Orb(8), Poke(5), AntiAir(6), risingOrb, backOff, greatOrb, meteor),
                Strategy("Close in", 5, 2, 0.7m, 10, String(8, confirm: true), Poke(4), AntiAir(6), throwIt, crush),
            ]);
    }
}
