/*
 * Checks when each kind of fight condition holds: groups, input, meter and event conditions. Most
 * tests build a condition, open a FightFixture and run their checks inside a Tick callback, where
 * a character is added and its state written directly through pointers. IsValid is the full test,
 * with two flags for an input that is already latched and for ignoring hit status; IsValidInput is
 * the earlier input stage. Conditions that groups link to, and hit records that attacks name, must
 * be added in the fixture's setup callback, before the fight exists.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_Enum_ConditionOperator;

namespace Brackenfall.Sim.Tests.Model.Conditions;

public unsafe class ConditionTests
{
    // ---- groups -------------------------------------------------------------------------------

    /// <summary>
    /// A member written "AND T", "OR F"...: its operator and its result. Every member is a random
    /// meter condition (always true: a digit at least 0; always false: below 0), so each member
    /// evaluated makes exactly one draw, and the draws count the members the fold evaluated.
    /// </summary>
    public static TheoryData<string, bool, int> Folds => new()
    {
        { "", true, 0 },
        { "AND T", true, 1 },
        { "AND F", false, 1 },
        { "AND F, OR T, AND T", true, 3 },        // ((F) or T) and T
        { "AND F, OR T, AND F", false, 3 },
        { "AND T, OR T, AND T", true, 2 },        // the OR is not evaluated behind a true result
        { "OR F, AND T", true, 1 },               // a first OR is never evaluated
        { "AND F, AND T, AND T", false, 1 },      // nothing is drawn behind a false AND
        { "AND F, NOT F", false, 1 },
        { "NOT T", false, 1 },
        { "NOT F", true, 1 },
        { "AND T, NOT F, OR F", true, 2 },
        { "AND F, OR F, OR T", true, 3 },
    };

    /// <summary>
    /// The table follows from four rules. The result starts as true; AND and NOT members are
    /// evaluated only while it is true, OR members only while it is false; NOT uses the opposite of
    /// its member. So "AND T, NOT F, OR F" makes two draws: the OR is skipped behind a true result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folds))]
    public void Group_FoldsStrictlyLeftToRight_AndDrawsOnlyForTheMembersItNeeds(string members, bool expected, int draws)
    {
        // Assigned by the setup callback, which has run by the time the fixture is constructed.
        BFE_Condition_Group group = null!;
        using var fx = new FightFixture(fx =>
        {
            group = fx.Add(new BFE_Condition_Group());
            // Dropping empty entries makes the row "" a group with no members, which is true
            // without a draw.
            foreach (var member in members.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = member.Split(' ');
                // Members are linked in the order written, and the fold depends on that order.
                // With a compared value of 0, a digit from 0 to 99 makes ">=" always true and "<"
                // always false, so the draw itself does not affect the outcome.
                group.condition_list.Add(fx.Condition(new BFE_Condition_Meter
                {
                    operation = Enum.Parse<BFE_Enum_ConditionOperator>(parts[0]),
                    meter_select = BFE_Enum_MeterSelection.RND_100,
                    meter_sign = parts[1] == "T" ? BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL : BFE_Enum_MeterConditionSign.SMALLER_THAN,
                    meter_value = 0,
                }));
            }
        });

        // Results are carried out of the callback and checked after the tick.
        bool result = false;
        ulong before = 0, after = 0;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            // Read after the character is added, so only draws made by the group lie between the
            // two states.
            before = f.RNG->State;
            result = group.IsValid(f, c, false, false);
            after = f.RNG->State;
        });

        // Counts draws without a counter: a second generator starts from the same state and is
        // stepped the expected number of times. Equal end states mean an equal number of draws,
        // which holds as long as one evaluated member takes one NextUInt64.
        var expectedState = new RNGSession { State = before };
        for (int i = 0; i < draws; i++) expectedState.NextUInt64();
        Assert.Equal(expected, result);
        Assert.Equal(expectedState.State, after);
    }

    /// <summary>
    /// The link with an empty Guid comes first, so it would spoil the result if it counted as a
    /// false member. The counter condition behind it decides alone.
    /// </summary>
    [Fact]
    public void Group_PassesOverALinkThatNamesNothing_AndItsInputStageIsItsFullTest()
    {
        BFE_Condition_Group group = null!;
        using var fx = new FightFixture(fx =>
        {
            group = fx.Add(new BFE_Condition_Group());
            group.condition_list.Add(new BFE_ConditionLink(""));
            group.condition_list.Add(fx.Condition(new BFE_Condition_Meter { meter_select = BFE_Enum_MeterSelection.COUNTER_1, meter_value = 3 }));
        });

        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            // The input stage of a group already fails on the counter. That differs from an event
            // condition, whose input stage passes even when its full test does not.
            Assert.False(group.IsValidInput(f, c));
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter.Counter_1 = 3;
            Assert.True(group.IsValidInput(f, c));
            Assert.True(group.IsValid(f, c, false, false));
        });
    }

    // ---- input conditions ---------------------------------------------------------------------

    public static TheoryData<BFE_Enum_AttackInput, BFE_Enum_InputState, BFE_Enum_AttackInput, BFE_Enum_InputState, bool> AttackCases => new()
    {
        // required attack and state, recognised attack and state, holds
        { BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Pressed, BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Pressed, true },
        { BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Pressed, BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Hold, false },
        { BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Pressed, BFE_Enum_AttackInput.Skill_A, BFE_Enum_InputState.Pressed, false },
        { BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Not_Touched, BFE_Enum_AttackInput.Release, BFE_Enum_InputState.None, true },
        { BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Not_Touched, BFE_Enum_AttackInput.Skill_A, BFE_Enum_InputState.Pressed, true },
        { BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Not_Touched, BFE_Enum_AttackInput.Tap, BFE_Enum_InputState.Hold, false },
        { BFE_Enum_AttackInput.No_Matter, BFE_Enum_InputState.Pressed, BFE_Enum_AttackInput.Release, BFE_Enum_InputState.None, true },
    };

    /// <summary>
    /// Both the attack and its state must match. Not_Touched turns the test round: it holds when
    /// some other attack was recognised, whatever its state, and fails when the required one was.
    /// No_Matter holds with any attack.
    /// </summary>
    [Theory]
    [MemberData(nameof(AttackCases))]
    public void InputCondition_MatchesTheRecognisedAttack(BFE_Enum_AttackInput required, BFE_Enum_InputState requiredState,
        BFE_Enum_AttackInput attack, BFE_Enum_InputState state, bool holds)
    {
        var condition = new BFE_Condition_Input { require_attack_input = required, require_attack_input_state = requiredState };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            // A ref into the character, so the assignments below change the entity's own buffer
            // and not a copy.
            ref var b = ref f.GetBFE_CharacterEntity(c)->BFE_InputBuffer;
            b.Final_Attack = attack;
            b.Final_Attack_State = state;
            Assert.Equal(holds, condition.IsValid(f, c, false, false));
            // For an input condition the early stage and the full test must agree.
            Assert.Equal(holds, condition.IsValidInput(f, c));
        });
    }

    /// <summary>
    /// The same rules for movement: Hold needs the same direction, while Not_Touched on Backward
    /// holds for Neutral and fails once Backward is recognised.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_MovementInput.Forward, BFE_Enum_InputState.Hold, BFE_Enum_MovementInput.Forward, BFE_Enum_InputState.Hold, true)]
    [InlineData(BFE_Enum_MovementInput.Forward, BFE_Enum_InputState.Hold, BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Hold, false)]
    [InlineData(BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Not_Touched, BFE_Enum_MovementInput.Neutral, BFE_Enum_InputState.None, true)]
    [InlineData(BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Not_Touched, BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Pressed, false)]
    public void InputCondition_MatchesTheRecognisedMovement(BFE_Enum_MovementInput required, BFE_Enum_InputState requiredState,
        BFE_Enum_MovementInput movement, BFE_Enum_InputState state, bool holds)
    {
        // The attack half is set to hold in all rows: Tap must be absent and Release is what the
        // buffer has. The movement half therefore decides the result.
        var condition = new BFE_Condition_Input
        {
            require_movement_input = required,
            require_movement_input_state = requiredState,
            require_attack_input = BFE_Enum_AttackInput.Tap,
            require_attack_input_state = BFE_Enum_InputState.Not_Touched,
        };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            ref var b = ref f.GetBFE_CharacterEntity(c)->BFE_InputBuffer;
            b.Final_Movement = movement;
            b.Final_Movement_State = state;
            b.Final_Attack = BFE_Enum_AttackInput.Release;
            Assert.Equal(holds, condition.IsValid(f, c, false, false));
        });
    }

    /// <summary>
    /// The third argument says that the input was already seen. The condition then answers without
    /// reading the buffer: true for AND and OR, false for NOT. A group turns a NOT member's result
    /// round, so false lets that member pass.
    /// </summary>
    [Theory]
    [InlineData(AND, true)]
    [InlineData(OR, true)]
    [InlineData(NOT, false)]
    public void InputCondition_AlreadyLatched_IsTrue_ExceptForANotMember(BFE_Enum_ConditionOperator operation, bool expected)
    {
        // The buffer holds nothing that matches: the answer comes from the flag alone.
        var condition = new BFE_Condition_Input { operation = operation, require_attack_input = BFE_Enum_AttackInput.Skill_C, require_attack_input_state = BFE_Enum_InputState.Hold };
        using var fx = new FightFixture();
        fx.Tick(f => Assert.Equal(expected, condition.IsValid(f, fx.AddCharacter(f), true, false)));
    }

    [Fact]
    public void InputCondition_FailsWhileTheCharacterIsFrozen_EvenForAnAbsentInput()
    {
        // An absent input would hold on an idle character, so a false result can only come from
        // the freeze.
        var condition = new BFE_Condition_Input { require_attack_input = BFE_Enum_AttackInput.Tap, require_attack_input_state = BFE_Enum_InputState.Not_Touched };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            // Shows that the condition holds before the freeze; without this the later failures
            // would prove nothing.
            Assert.True(condition.IsValid(f, c, false, false));
            f.Global->Freeze_Frame = 5;
            Assert.False(condition.IsValid(f, c, false, false));
            Assert.False(condition.IsValidInput(f, c));
            // The exemption belongs to the character, so it passes again while the global freeze
            // is still running.
            f.GetBFE_CharacterEntity(c)->Freeze_Except = true;
            Assert.True(condition.IsValid(f, c, false, false));
        });
    }

    // ---- meter conditions ---------------------------------------------------------------------

    public static TheoryData<BFE_Enum_MeterSelection, BFE_Enum_MeterConditionSign, int, bool> MeterCases => new()
    {
        // the character has 400.9 recoverable health, SP 50.5, counter 2 at 7, skill 3 stock 2
        { BFE_Enum_MeterSelection.HP, BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL, 400, true },
        { BFE_Enum_MeterSelection.HP_RECOVERABLE, BFE_Enum_MeterConditionSign.EQUAL, 400, true },
        { BFE_Enum_MeterSelection.HP, BFE_Enum_MeterConditionSign.LARGER_THAN, 400, false },
        { BFE_Enum_MeterSelection.SP, BFE_Enum_MeterConditionSign.EQUAL, 50, true },
        { BFE_Enum_MeterSelection.COUNTER_2, BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, 7, true },
        { BFE_Enum_MeterSelection.COUNTER_2, BFE_Enum_MeterConditionSign.SMALLER_THAN, 7, false },
        { BFE_Enum_MeterSelection.STOCK_3, BFE_Enum_MeterConditionSign.EQUAL, 2, true },
        { BFE_Enum_MeterSelection.STOCK_SPEC, BFE_Enum_MeterConditionSign.EQUAL, 0, true },
        { (BFE_Enum_MeterSelection)99, BFE_Enum_MeterConditionSign.EQUAL, 0, true },
        { BFE_Enum_MeterSelection.COUNTER_2, (BFE_Enum_MeterConditionSign)99, 1000, true },
    };

    /// <summary>
    /// Fractions are dropped before comparing, so 400.9 equals 400 and 50.5 equals 50. An undefined
    /// meter reads as 0, and an undefined sign holds for any value, which is why 7 against 1000
    /// passes in the last row.
    /// </summary>
    [Theory]
    [MemberData(nameof(MeterCases))]
    public void MeterCondition_ComparesTheIntegerPartOfTheMeter(BFE_Enum_MeterSelection select, BFE_Enum_MeterConditionSign sign, int value, bool holds)
    {
        var condition = new BFE_Condition_Meter { meter_select = select, meter_sign = sign, meter_value = value };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            // Written through a ref, so the condition sees these values when it reads the same
            // character.
            ref var m = ref f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter;
            m.HP_Recoverable = FP.FromString("400.9");
            m.SP = FP.FromString("50.5");
            m.Counter_2 = 7;
            m.Skill_3.Stock = 2;
            Assert.Equal(holds, condition.IsValid(f, c, false, false));
        });
    }

    /// <summary>
    /// The condition is asked on behalf of a projectile, so self, the team's main character and the
    /// opponent's main character are three different entities.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_Target.Self, 10)]
    [InlineData(BFE_Enum_Target.Team_MainCharacter, 20)]
    [InlineData(BFE_Enum_Target.Opponent_MainCharacter, 30)]
    public void MeterCondition_ReadsItsSubject(BFE_Enum_Target target, int expected)
    {
        var condition = new BFE_Condition_Meter { meter_target = target, meter_select = BFE_Enum_MeterSelection.COUNTER_1, meter_value = expected };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var main = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            // Being a Scene_Object keeps it from counting as Team_A's main character, though it is
            // on that team.
            var projectile = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, type: BFE_Enum_CharacterType.Scene_Object);
            var opponent = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B);
            // Each character gets its own counter value, so the value compared shows whose meter
            // was read.
            f.GetBFE_CharacterEntity(projectile)->BFE_CharacterMeter.Counter_1 = 10;
            f.GetBFE_CharacterEntity(main)->BFE_CharacterMeter.Counter_1 = 20;
            f.GetBFE_CharacterEntity(opponent)->BFE_CharacterMeter.Counter_1 = 30;
            Assert.True(condition.IsValid(f, projectile, false, false));
        });
    }

    [Fact]
    public void MeterCondition_OnAMissingOpponent_Fails()
    {
        // "At most 1000" would hold if a missing opponent were read as 0, so the failure shows
        // that the missing subject itself fails the test.
        var condition = new BFE_Condition_Meter { meter_target = BFE_Enum_Target.Opponent_MainCharacter, meter_sign = BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL, meter_value = 1000 };
        using var fx = new FightFixture();
        fx.Tick(f => Assert.False(condition.IsValid(f, fx.AddCharacter(f), false, false)));
    }

    /// <summary>
    /// Random conditions must use the frame's own generator, because its state is part of the
    /// simulation and a draw from elsewhere would not repeat.
    /// </summary>
    [Fact]
    public void RandomDigits_ComeFromTheFramesGenerator_AndTheInputStageDrawsNothing()
    {
        var rnd10 = new BFE_Condition_Meter { meter_select = BFE_Enum_MeterSelection.RND_10, meter_sign = BFE_Enum_MeterConditionSign.EQUAL };
        var rnd100 = new BFE_Condition_Meter { meter_select = BFE_Enum_MeterSelection.RND_100, meter_sign = BFE_Enum_MeterConditionSign.EQUAL };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            ulong state = f.RNG->State;
            // The input stage lets a random condition through without rolling. A draw here would
            // move the generator on and change the later rolls.
            Assert.True(rnd10.IsValidInput(f, c));
            Assert.Equal(state, f.RNG->State);

            for (int i = 0; i < 50; i++)
            {
                // Dereferencing copies the generator, so the test can look ahead at the next
                // number without using it up.
                var copy = *f.RNG;
                // Scales the draw to a whole number from 0 to 99. RND_10 is expected to use its
                // last digit, so 57 gives 7 there.
                int digit = (copy.Next() * 100).AsInt;
                rnd100.meter_value = digit;
                rnd10.meter_value = digit % 10;
                // Saved so that both conditions see the same draw: the first check moves the
                // generator on, and the state is put back before the second.
                var before = *f.RNG;
                Assert.True(rnd100.IsValid(f, c, false, false));
                *f.RNG = before;
                Assert.True(rnd10.IsValid(f, c, false, false));
                Assert.InRange(digit, 0, 99);
            }
        });
    }

    // ---- event conditions ---------------------------------------------------------------------

    [Theory]
    [InlineData(BFE_Enum_Event.None, true)]
    [InlineData(BFE_Enum_Event.Hit_Confirm, false)]
    [InlineData(BFE_Enum_Event.Hit_Defended, false)]
    [InlineData(BFE_Enum_Event.Ground_Bounce, false)]
    [InlineData(BFE_Enum_Event.Being_Thread, false)]
    [InlineData(BFE_Enum_Event.Not_Being_Thread, true)]
    [InlineData(BFE_Enum_Event.Standing, true)]
    [InlineData(BFE_Enum_Event.In_Air, false)]
    [InlineData(BFE_Enum_Event.On_Ground, false)]
    [InlineData(BFE_Enum_Event.Allow_Teching, false)]
    [InlineData(BFE_Enum_Event.Reach_Max_Hit, false)]
    [InlineData(BFE_Enum_Event.Just_Walk_Forward, false)]
    [InlineData(BFE_Enum_Event.InComboBreakerMode, false)]
    [InlineData(BFE_Enum_Event.Defending, true)]
    [InlineData(BFE_Enum_Event.Not_Defending, true)]
    [InlineData(BFE_Enum_Event.Armoring, true)]
    [InlineData(BFE_Enum_Event.White_Health, true)]
    [InlineData(BFE_Enum_Event.Allow_ComboBreaker, true)]
    [InlineData(BFE_Enum_Event.Just_Defend_Pose, true)]
    [InlineData((BFE_Enum_Event)77, true)]
    public void EventCondition_OnAFreshStandingCharacter(BFE_Enum_Event code, bool holds)
    {
        // The rows fall into two groups. Some codes follow the character's state, and on a fresh
        // standing character Standing and Not_Being_Thread are the ones that hold. Others hold
        // regardless: Defending and Not_Defending are both true, and so is the undefined code 77.
        var condition = new BFE_Condition_Event { event_code = code };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            Assert.Equal(holds, condition.IsValid(f, c, false, false));
            // The input stage passes for all the listed codes, including those whose full test is
            // false.
            Assert.True(condition.IsValidInput(f, c));
        });
    }

    /// <summary>
    /// The fourth argument of IsValid makes both hit events hold on a character that has hit
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_Event.Hit_Confirm)]
    [InlineData(BFE_Enum_Event.Hit_Defended)]
    public void HitEvents_HoldWhenHitStatusIsIgnored(BFE_Enum_Event code)
    {
        var condition = new BFE_Condition_Event { event_code = code };
        using var fx = new FightFixture();
        fx.Tick(f => Assert.True(condition.IsValid(f, fx.AddCharacter(f), false, true)));
    }

    [Fact]
    public void StateEvents_FollowTheCharactersFlagsAndGlobals()
    {
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            ref var v = ref f.GetBFE_CharacterEntity(c)->BFE_CharacterVortex;
            // Builds a fresh condition for each code but reads the same character, so the checks
            // below see the flags set above them.
            bool Holds(BFE_Enum_Event code) => new BFE_Condition_Event { event_code = code }.IsValid(f, c, false, false);

            // All the flags are set before the first check. Opposite codes are then checked in
            // pairs, such as In_Air with Standing and the two walking directions, so a code that
            // simply held would be noticed.
            v.Hit_Confirm = true;
            v.Hit_Ground = true;
            v.Being_Thread = true;
            v.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
            v.MoveChain_EventCode = BFE_Enum_MoveChain_EventCode.Just_Walked_Backward;
            // A value for one team is enough to turn the combo breaker mode on.
            f.Global->ComboBreaker_TeamB = 1;
            Assert.True(Holds(BFE_Enum_Event.Hit_Confirm));
            Assert.True(Holds(BFE_Enum_Event.Ground_Bounce));
            Assert.True(Holds(BFE_Enum_Event.Being_Thread));
            Assert.False(Holds(BFE_Enum_Event.Not_Being_Thread));
            Assert.True(Holds(BFE_Enum_Event.In_Air));
            Assert.False(Holds(BFE_Enum_Event.Standing));
            Assert.True(Holds(BFE_Enum_Event.Just_Walk_Back));
            Assert.False(Holds(BFE_Enum_Event.Just_Walk_Forward));
            Assert.True(Holds(BFE_Enum_Event.InComboBreakerMode));
        });
    }

    /// <summary>
    /// With no attacker to ask, the character's own state decides: it must have hit the wall and
    /// must not be in the Recovery_Air move.
    /// </summary>
    [Fact]
    public void WallBounce_WithoutAnAttacker_HoldsExceptInTheAirRecovery()
    {
        var condition = new BFE_Condition_Event { event_code = BFE_Enum_Event.Wall_Bounce };
        using var fx = new FightFixture();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            Assert.False(condition.IsValid(f, c, false, false));
            f.GetBFE_CharacterEntity(c)->BFE_CharacterVortex.Hit_Wall = true;
            Assert.True(condition.IsValid(f, c, false, false));
            // Hit_Wall is still set, so the move alone turns the result to false.
            FightFixture.SetMove(f, c, fx.Standard(BFE_Enum_Move_Index.Recovery_Air), 3);
            Assert.False(condition.IsValid(f, c, false, false));
        });
    }

    /// <summary>
    /// Once an attacker is known, its hit record decides both wall bounce and teching. The record's
    /// two flags get the same value in each row, so one expected result serves both conditions.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WallBounce_WithAnAttacker_AsksTheAttackersHitRecord(bool wallBounce, bool holds)
    {
        BFE_MoveFrameData_HitBox_HitFrame hit = null!;
        // The record is added during setup because the attack refers to it as an asset, which the
        // frame has to be able to look up.
        using var fx = new FightFixture(fx => hit = fx.Add(new BFE_MoveFrameData_HitBox_HitFrame { wall_bounce = wallBounce, allow_teching = wallBounce }));
        var wall = new BFE_Condition_Event { event_code = BFE_Enum_Event.Wall_Bounce };
        var tech = new BFE_Condition_Event { event_code = BFE_Enum_Event.Allow_Teching };
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            var attack = f.CreateBFE_AttackEntity();
            // This is the path the condition follows: from the character to Attacked_By, to the
            // attack entity, to the hit record in its signature.
            attack->Signature._Frame_Data = AssetRefBFE_MoveFrameData.Of(hit);
            ref var v = ref f.GetBFE_CharacterEntity(c)->BFE_CharacterVortex;
            v.Attacked_By = attack->EntityRef;
            v.Hit_Wall = true;
            // Even in the air recovery the attacker's record decides.
            FightFixture.SetMove(f, c, fx.Standard(BFE_Enum_Move_Index.Recovery_Air), 3);
            Assert.Equal(holds, wall.IsValid(f, c, false, false));
            Assert.Equal(holds, tech.IsValid(f, c, false, false));
        });
    }

    /// <summary>
    /// The event needs an attack that belongs to the character's current move and whose hit count
    /// has reached its record's maximum. The three steps each add one attack, and only the last
    /// meets both demands.
    /// </summary>
    [Fact]
    public void ReachMaxHit_HoldsOnceAnyAttackOfTheCurrentMoveHasLandedItsLastHit()
    {
        BFE_MoveFrameData_HitBox_HitFrame twice = null!, once = null!;
        using var fx = new FightFixture(fx =>
        {
            twice = fx.Add(new BFE_MoveFrameData_HitBox_HitFrame { hit_count_max = 2 });
            once = fx.Add(new BFE_MoveFrameData_HitBox_HitFrame { hit_count_max = 1 });
        });
        var condition = new BFE_Condition_Event { event_code = BFE_Enum_Event.Reach_Max_Hit };
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            // The move entity serves as the owner mark: an attack counts only if its signature
            // names this same entity.
            var move = f.GetBFE_CharacterEntity(c)->Current_Move;
            // Creates an attack with a chosen record, owner and number of landed hits, without
            // running a real hit.
            BFE_AttackEntity* Attack(BFE_MoveFrameData_HitBox_HitFrame record, EntityRefBFE_MoveEntity of, int hits)
            {
                var a = f.CreateBFE_AttackEntity();
                a->Signature._Frame_Data = AssetRefBFE_MoveFrameData.Of(record);
                a->Signature.Move_Entity = of;
                a->Fields.Hit_Count = hits;
                return a;
            }

            // One hit of two: the right move, but the maximum is not reached yet.
            Attack(twice, move, 1);
            Assert.False(condition.IsValid(f, c, false, false));
            Attack(once, default, 1); // another move's attack
            Assert.False(condition.IsValid(f, c, false, false));
            Attack(once, move, 1);
            // The unfinished two-hit attack is still there, so one finished attack is enough and
            // the others need not be done.
            Assert.True(condition.IsValid(f, c, false, false));
        });
    }
}
