/*
 * Drives a whole match with scripted buttons and checks the outcome in move names, positions,
 * health and meters. Each test opens its own RosterFight, runs it to the playable phase with
 * UntilPlay, then alternates Hold and Release with the calls that simulate ticks: Step, MovesOver
 * and Until. Held buttons stay down across those calls, so a second press needs a Release and at
 * least one tick before the next Hold. Index 0 is player 1 and index 1 the opponent. Tests that
 * take an id run once per roster fighter, while the others use the fixture's default pair or name
 * their own.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests;

/// <summary>
/// The roster played through the whole tick schedule: held directions walk and dash, the jump
/// button jumps, taps chain the string, holding back guards, skills spend their stock, the orb
/// flies and vanishes, the super waits for a full meter and the specials for the moveset.
/// </summary>
public unsafe class RosterPlayTests
{
    /// <summary>
    /// Forwards the shared list because MemberData looks the name up on this test class.
    /// </summary>
    public static TheoryData<string> FighterIds => RosterContentTests.FighterIds;

    [Theory]
    [MemberData(nameof(FighterIds))]
    public void Held_directions_walk_and_a_second_press_right_after_a_walk_dashes(string id)
    {
        // The expected lists hold one entry for many ticks, so a move that lasts is listed once
        // and only changes add to the list.
        using var fight = new RosterFight(p1: id);
        fight.UntilPlay();
        FP start = fight.X(0);

        fight.Hold(0, Input.Right_Index);
        Assert.Equal(["Walk_Forward"], fight.MovesOver(0, 30));
        Assert.True(fight.X(0) > start + 1, $"walked from {start} to {fight.X(0)}");

        // Two ticks are enough for the walk to fall back to Idle, and few enough that the next
        // press still counts as right after the walk. The dash has to be the move in progress when
        // the three ticks end, hence the last entry.
        fight.Release(0);
        Assert.Equal(["Walk_Forward", "Idle"], fight.MovesOver(0, 2));
        fight.Hold(0, Input.Right_Index);
        Assert.Equal("Dash_Forward", fight.MovesOver(0, 3)[^1]);
        fight.Release(0);
        fight.Until(() => fight.Move(0) == "Idle", 60);

        // Taken after the dash has run out, so the final comparison measures backward movement
        // alone and not the ground gained earlier.
        FP before = fight.X(0);
        fight.Hold(0, Input.Left_Index);
        Assert.Equal(["Walk_Backward"], fight.MovesOver(0, 20));
        fight.Release(0);
        fight.Step(2);
        fight.Hold(0, Input.Left_Index);
        Assert.Contains("Back_Dash", fight.MovesOver(0, 4));
        Assert.True(fight.X(0) < before, "walking back and the back-dash move away from the opponent");
    }

    [Theory]
    [MemberData(nameof(FighterIds))]
    public void The_jump_button_jumps_in_the_held_direction_and_lands(string id)
    {
        using var fight = new RosterFight(p1: id);
        fight.UntilPlay();
        FP start = fight.X(0);

        fight.Hold(0, Input.Jump_Index, Input.Right_Index);
        fight.Step(2);
        // No tick runs between this release and the next hold, so the simulation sees the jump
        // button let go while the direction stays down without a gap.
        fight.Release(0);
        fight.Hold(0, Input.Right_Index);
        // The peak has to be sampled on each tick, because the fighter is back at height 0 when
        // the loop ends.
        FP highest = FP._0;
        var moves = new List<string>();
        for (int i = 0; i < 80; i++)
        {
            fight.Step();
            highest = FP.Max(highest, fight.Y(0));
            if (moves.Count == 0 || moves[^1] != fight.Move(0)) moves.Add(fight.Move(0));
        }

        // Only the first three moves are pinned. Right is still held after the landing, so what
        // follows depends on the fighter's ground moves.
        Assert.Equal(["Jump_Prepare", "Jump_Forward", "Jump_Landing"], moves.Take(3));
        Assert.True(highest > FP._1, $"the jump rose to {highest}");
        Assert.Equal(FP._0, fight.Y(0));
        Assert.True(fight.X(0) > start, "a forward jump moves forward");
        Assert.DoesNotContain("Jump_Straight", moves);
    }

    [Theory]
    [MemberData(nameof(FighterIds))]
    public void Taps_chain_light_medium_and_heavy_and_the_hits_hurt(string id)
    {
        using var fight = new RosterFight(p1: id);
        fight.UntilPlay();
        fight.CloseIn((FP)2);
        FP health = fight.Health(1);

        var moves = new List<string>();
        // A set is enough here: the check asks whether a hit reaction was seen on some tick, not
        // when or how often.
        var opponent = new HashSet<string>();
        // 90 ticks give 12 presses, starting at ticks 0, 8, 16 and so on up to 88, which leaves
        // room for the three-hit string even if some taps are not taken up.
        for (int i = 0; i < 90; i++)
        {
            // A fresh tap every 8 ticks: each is pressed for 3 ticks and let go.
            if (i % 8 < 3) fight.Hold(0, Input.Tap_Index);
            else fight.Release(0);
            fight.Step();
            if (moves.Count == 0 || moves[^1] != fight.Move(0)) moves.Add(fight.Move(0));
            opponent.Add(fight.Move(1));
        }

        // The filter drops idles and other moves between attacks, and Take(3) lets the string
        // start over within the 90 ticks.
        Assert.Equal(["Attack_Light", "Attack_Medium", "Attack_Heavy"], moves.Where(m => m.StartsWith("Attack_")).Take(3));
        Assert.Contains(opponent, m => m.StartsWith("Reaction_Hit_"));
        Assert.True(fight.Health(1) <= health - 70, $"health {health} -> {fight.Health(1)}");
    }

    [Fact]
    public void Holding_back_under_attack_guards_and_blocks_the_hit()
    {
        using var fight = new RosterFight();
        fight.UntilPlay();
        fight.CloseIn((FP)2);
        FP health = fight.Health(1);

        fight.Hold(1, Input.Right_Index); // back, for player 2 facing left
        fight.Hold(0, Input.Tap_Index);
        var guard = fight.MovesOver(1, 30);

        // Both guard moves are required, since unchanged health alone would also be the result of
        // an attack that missed.
        Assert.Contains("Defence_Pose", guard);
        Assert.Contains("Defence_High", guard);
        Assert.Equal(health, fight.Health(1));
    }

    [Fact]
    public void A_skill_spends_its_stock_and_the_orb_flies_hits_and_vanishes()
    {
        using var fight = new RosterFight(p1: "_c02", p2: "_c01");
        fight.UntilPlay();
        // Read before the press, so the check holds for whatever stock the fighter starts with.
        int stock = fight.Fighter(0)->BFE_CharacterMeter.Skill_1.Stock;
        FP health = fight.Health(1);

        fight.Hold(0, Input.Skill_Btn_A_Index);
        fight.Step(3);
        fight.Release(0);
        Assert.Equal("SkillA", fight.Move(0));
        Assert.Equal(stock - 1, fight.Fighter(0)->BFE_CharacterMeter.Skill_1.Stock);

        // Each Until goes on from the tick where the last one stopped, which fixes the order: the
        // orb appears, then health drops, then the orb is gone within 3 ticks of the hit.
        Assert.True(fight.Until(() => fight.Objects() == 1, 30), "no orb was thrown");
        Assert.True(fight.Until(() => fight.Health(1) < health, 120), "the orb never hit");
        Assert.True(fight.Until(() => fight.Objects() == 0, 3), "the orb stayed after its hit");
        Assert.StartsWith("Reaction_Hit_", fight.Move(1));
    }

    [Fact]
    public void The_super_waits_for_a_full_meter_then_spends_it_and_freezes_the_opponent()
    {
        using var fight = new RosterFight();
        fight.UntilPlay();

        fight.Hold(0, Input.Skill_Btn_Super_Index);
        Assert.DoesNotContain("Super", fight.MovesOver(0, 5));
        // The refused press must be let go and some ticks run, so that the later hold counts as a
        // new press with the meter full.
        fight.Release(0);
        fight.Step(3);

        fight.Fighter(0)->BFE_CharacterMeter.SP = 1000;
        fight.Hold(0, Input.Skill_Btn_Super_Index);
        fight.Step(2);

        Assert.Equal("Super", fight.Move(0));
        Assert.True(fight.Fighter(0)->BFE_CharacterMeter.SP < FP._1, "the super spends the meter");
        fight.Step(2);
        // Checked on both fighters, because a freeze that also caught the one playing the super
        // would stop the move itself.
        Assert.True(BFE_GameSystem_Helper.IsCharacterFreezed(fight.Frame, fight.Fighter(1)));
        Assert.False(BFE_GameSystem_Helper.IsCharacterFreezed(fight.Frame, fight.Fighter(0)));
    }

    [Fact]
    public void A_special_is_played_only_when_the_moveset_names_it()
    {
        using var fight = new RosterFight(moveset1: "SD/END");
        fight.UntilPlay();

        // The moveset names SD only, so the upward swipe must leave an unbroken Idle for all 6
        // ticks.
        fight.Hold(0, Input.Swipe_Up_Index);
        Assert.Equal(["Idle"], fight.MovesOver(0, 6));
        fight.Release(0);
        fight.Step(2);
        fight.Hold(0, Input.Swipe_Down_Index);
        Assert.Contains("SD", fight.MovesOver(0, 6));
    }

    [Fact]
    public void Under_a_combo_a_full_meter_breaks_it_and_the_special_button_stands_up_at_once()
    {
        using var fight = new RosterFight();
        fight.UntilPlay();
        fight.CloseIn((FP)2);

        // Player 2, hit by the string with a full meter, breaks the combo with the super button.
        fight.Fighter(1)->BFE_CharacterMeter.SP = 1000;
        fight.Hold(0, Input.Tap_Index);
        Assert.True(fight.Until(() => fight.Move(1).StartsWith("Reaction_Hit_"), 30), "the tap never hit");
        fight.Release(0);
        // Pressed while player 2 is still in the hit reaction, the state the breaker is meant to
        // interrupt.
        fight.Hold(1, Input.Skill_Btn_Super_Index);
        Assert.True(fight.Until(() => fight.Move(1) == "Combo_Breaker", 20), $"no combo breaker from {fight.Move(1)}");
        fight.Release(1);
        Assert.True(fight.Until(() => fight.Move(0) == "Reaction_Knock_Back_Straight", 20), "the breaker did not knock player 1 back");
        Assert.True(fight.Frame.Global->ComboBreaker_TeamB > 0);

        // Knocked down, player 1 gets up at once with the special button.
        Assert.True(fight.Until(() => fight.Move(0) is "Reaction_Ground_Bounce_FaceUp" or "Reaction_Knock_Down_FaceUp", 120), fight.Move(0));
        fight.Hold(0, Input.Skill_Btn_Spec_Index);
        // The 6-tick limit is what tells getting up at once from lying through the whole
        // knock-down.
        Assert.True(fight.Until(() => fight.Move(0) == "Recovery_Ground_FaceUp", 6), $"still {fight.Move(0)}");
    }
}
