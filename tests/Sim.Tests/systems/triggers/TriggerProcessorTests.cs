/*
 * Checks when a move's trigger records open branches, when those branches latch input and become
 * valid, which of several fires, and what firing does to the owner or its opponent. Most tests
 * build records with Record, open them through OnFrameBegin inside a tick and then step local
 * frames with Frames; the effects show up in character counters, queued moves and the live trigger
 * entities. The meter, body part and freeze tests call the record's reaction methods directly
 * instead. The fixture is given the trigger processor alone, so local frames, freeze counters and
 * queued moves change only where a test or a reaction changes them.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Triggers;

/// <summary>
/// The trigger processor on its own: branches are opened by calling the record's begin hook, and
/// each tick the test sets the owner's local frame and recognised input before the processor runs.
/// </summary>
public unsafe class TriggerProcessorTests
{
    /// <summary>
    /// The defaults make a branch that can fire from local frame 0 and needs no condition, so a
    /// test states just what it departs from. The callback runs last and can replace anything set
    /// before it. The record is not registered here: a test that opens branches from it passes it
    /// through the fixture's Add first.
    /// </summary>
    private static BFE_MoveFrameData_TriggerFrame Record(int begin = 0, int end = 50, int trigger = 0, BFE_ConditionLink condition = default,
        Action<BFE_MoveFrameData_TriggerFrame>? with = null)
    {
        var r = new BFE_MoveFrameData_TriggerFrame { frame_begin = begin, frame_end = end, frame_trigger = trigger, conditions = condition };
        with?.Invoke(r);
        return r;
    }

    /// <summary>A reaction that adds <paramref name="amount"/> to a counter of its target each time it fires.</summary>
    private static void AddsToCounter(BFE_MoveFrameData_TriggerFrame r, int counter, int amount = 1)
    {
        r.trigger_reaction.meter_change = true;
        var m = r.trigger_reaction.meter_change_reaction;
        // Counters 1 and 2 collect what fired; any other number sets no amount. Counter 3 is left
        // out because the conditions use it as their input.
        switch (counter)
        {
            case 1: m.set_counter_1 = BFE_Enum_SetNumberMethod.Addictive; m.counter_1 = amount; break;
            case 2: m.set_counter_2 = BFE_Enum_SetNumberMethod.Addictive; m.counter_2 = amount; break;
        }
    }

    private static BFE_Condition_Input TapPressed() => new()
    {
        require_attack_input = BFE_Enum_AttackInput.Tap,
        require_attack_input_state = BFE_Enum_InputState.Pressed,
    };

    /// <summary>
    /// Gives a test control over the frame at which a branch becomes valid: with Counter_3 set to
    /// the local frame before each tick, a value of 12 is first met at frame 12.
    /// </summary>
    private static BFE_Condition_Meter Counter3AtLeast(int value) => new()
    {
        meter_select = BFE_Enum_MeterSelection.COUNTER_3,
        meter_sign = BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL,
        meter_value = value,
    };

    private static FightFixture Fixture(Action<FightFixture>? build = null) => new(build, new BFE_GameSystem_TriggerProcessor());

    /// <summary>Runs the owner through local frames <paramref name="from"/> to <paramref name="to"/>, one tick each.</summary>
    private delegate void FrameStep(Frame f, BFE_CharacterEntity* e, int localFrame);

    /// <summary>
    /// Both ends are included, and one call runs to - from + 1 ticks. The frame is set by hand, so
    /// a test may jump over frames or repeat them. The before callback runs inside the tick ahead
    /// of the processor, the after callback once the tick is done.
    /// </summary>
    private static void Frames(FightFixture fx, EntityRefBFE_CharacterEntity c, int from, int to, FrameStep? before = null,
        Action<int>? after = null)
    {
        for (int l = from; l <= to; l++)
        {
            int frame = l;
            fx.Tick(f =>
            {
                FightFixture.SetLocalFrame(f, c, frame);
                var e = f.GetBFE_CharacterEntity(c);
                // Input is set back to neutral ahead of the callback, so a tap lasts only for the
                // ticks in which a test gives it. Doing this after the callback would wipe the tap
                // out.
                e->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Release;
                e->BFE_InputBuffer.Final_Attack_State = BFE_Enum_InputState.None;
                before?.Invoke(f, e, frame);
            });
            after?.Invoke(frame);
        }
    }

    /// <summary>
    /// The tap lasts for frame 5 only, but the latch keeps it until frame 10. From there the branch
    /// fires in each tick and not just once, so frames 10, 11 and 12 leave the counter at 1, 2 and
    /// 3.
    /// </summary>
    [Fact]
    public void AnInputGivenBeforeTheTriggerFrame_IsLatched_AndTheBranchFiresAtTheTriggerFrame()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(trigger: 10, condition: fx.Condition(TapPressed()), with: x => AddsToCounter(x, 1))));
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            r.OnFrameBegin(f, c);
        });

        var fired = new List<int>();
        Frames(fx, c, 1, 12, before: (f, e, l) =>
        {
            if (l == 5)
            {
                e->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Tap;
                e->BFE_InputBuffer.Final_Attack_State = BFE_Enum_InputState.Pressed;
            }
        }, after: l => fired.Add(fx.Get(c)->BFE_CharacterMeter.Counter_1));

        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3], fired);
        var t = FirstTrigger(fx.Frame);
        Assert.True(t->Fields.Input_Contition_Valid);
        // Validity dates from the frame the tap was seen, not from the trigger frame; this is the
        // number by which competing branches are compared.
        Assert.Equal(5, t->Fields.Condition_Valid_Since_Frame);
    }

    /// <summary>
    /// The branch is opened at local frame 2 and is valid in that same tick, but its trigger frame
    /// is 3, so the counter stays at 0. Validity and firing are separate steps.
    /// </summary>
    [Fact]
    public void ABranchWithoutAResolvableCondition_IsValidTheFirstTimeItIsSeen()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(trigger: 3, with: x => AddsToCounter(x, 1))));
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            FightFixture.SetLocalFrame(f, c, 2);
            r.OnFrameBegin(f, c);
        });
        var t = FirstTrigger(fx.Frame);
        Assert.True(t->Fields.Condition_Valid);
        Assert.Equal(2, t->Fields.Condition_Valid_Since_Frame);
        Assert.Equal(0, fx.Get(c)->BFE_CharacterMeter.Counter_1);
        Assert.Equal(48 + 1, t->Signature.Frame_To_Destroy); // frame_end − local frame + 1
    }

    /// <summary>
    /// When several branches can fire in one tick, a single one does. At frame 12 the first row has
    /// a valid since 10 and b since 12, so b fires; in the second row both date from 12, and a,
    /// visited last, takes the tie.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 2)]    // the later-valid branch wins
    [InlineData(12, 12, 1)]    // a tie goes to the branch visited later: the older one
    [InlineData(12, 10, 1)]
    public void OfTwoValidBranches_TheLaterValidFires_AndATieGoesToTheLaterVisited(int validA, int validB, int winner)
    {
        BFE_MoveFrameData_TriggerFrame a = null!, b = null!;
        using var fx = Fixture(fx =>
        {
            a = fx.Add(Record(condition: fx.Condition(Counter3AtLeast(validA)), with: x => AddsToCounter(x, 1)));
            b = fx.Add(Record(condition: fx.Condition(Counter3AtLeast(validB)), with: x => AddsToCounter(x, 2)));
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            a.OnFrameBegin(f, c); // older: visited after b, pools being walked newest first
            b.OnFrameBegin(f, c);
        });

        // A branch that becomes valid at 10 has no rival yet and fires at frames 10 and 11, so its
        // counter already stands at 2. The test therefore compares the change made by frame 12
        // alone, and reads the meter again because the variable holds a copy.
        Frames(fx, c, 1, 11, before: (f, e, l) => e->BFE_CharacterMeter.Counter_3 = l);
        var meter = fx.Get(c)->BFE_CharacterMeter;
        int before1 = meter.Counter_1, before2 = meter.Counter_2;
        Frames(fx, c, 12, 12, before: (f, e, l) => e->BFE_CharacterMeter.Counter_3 = l);
        meter = fx.Get(c)->BFE_CharacterMeter;
        Assert.Equal(winner == 1 ? (before1 + 1, before2) : (before1, before2 + 1), (meter.Counter_1, meter.Counter_2));
    }

    /// <summary>
    /// On frame 5, the trigger frame of both branches, digits 7 and 3 make a win although b became
    /// valid later. On frame 6 the digits no longer count, and b wins with the lower digit because
    /// it has been valid since 2 and a since 1.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 3, 1)]   // a computer on the branches' trigger frame: the higher drawn digit wins
    [InlineData(5, 3, 7, 2)]
    [InlineData(6, 7, 3, 2)]   // past it, the later validity wins again
    public void AComputerOnTheTriggerFrame_ComparesDrawnDigits(int localFrame, int digitA, int digitB, int winner)
    {
        BFE_MoveFrameData_TriggerFrame a = null!, b = null!;
        using var fx = Fixture(fx =>
        {
            a = fx.Add(Record(trigger: 5, with: x => AddsToCounter(x, 1)));
            b = fx.Add(Record(trigger: 5, with: x => AddsToCounter(x, 2)));
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, type: BFE_Enum_CharacterType.AI_Character);
            FightFixture.SetLocalFrame(f, c, 1);
            a.OnFrameBegin(f, c);
        });
        fx.Tick(f =>
        {
            FightFixture.SetLocalFrame(f, c, 2);
            b.OnFrameBegin(f, c);
        });
        // a was valid since frame 1, b since frame 2; their digits are set as if drawn.
        var all = fx.Frame.GetAllBFE_TriggerEntities(false);
        while (all.Next())
        {
            var t = all.Current;
            t->Fields.Condition_Valid_Probability = fx.Frame.FindAsset(t->Signature._Frame_Data) == a ? digitA : digitB;
        }

        // Jumps from frame 2 straight to the tested one. Nothing fired before frame 5, so one tick
        // means one firing and the counters must be exactly 1 and 0 or 0 and 1.
        Frames(fx, c, localFrame, localFrame);
        var meter = fx.Get(c)->BFE_CharacterMeter;
        Assert.Equal(winner == 1 ? (1, 0) : (0, 1), (meter.Counter_1, meter.Counter_2));
    }

    /// <summary>
    /// The trigger frame is 15 but the condition is first met when Counter_3 reaches 20, so the
    /// first valid frame is the later of the two, 20. That tick only resets; adding starts with the
    /// next one. The counter gains its full 5 per tick, while speed is given per second.
    /// </summary>
    [Fact]
    public void TheFirstValidFrame_IsTheLaterOfTriggerAndValidity_AndResetsThere()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(trigger: 15, condition: fx.Condition(Counter3AtLeast(20)), with: x =>
        {
            AddsToCounter(x, 1, 5);
            x.trigger_reaction.meter_change_reaction.set_counter_1 = BFE_Enum_SetNumberMethod.Reset_Addictive;
            x.trigger_reaction.movement_change = true;
            x.trigger_reaction.movement_change_reaction.set_speed_x = BFE_Enum_SetNumberMethod.Reset_Addictive;
            x.trigger_reaction.movement_change_reaction.speed_x = 60;
        })));
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            // Starting values other than 0 show both that nothing is touched before frame 20 and
            // that the reset really happens there.
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter.Counter_1 = 100;
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMovement.Speed.X = 7;
            r.OnFrameBegin(f, c);
        });

        var seen = new List<(int, int)>();
        Frames(fx, c, 14, 23, before: (f, e, l) => e->BFE_CharacterMeter.Counter_3 = l,
            after: l => seen.Add((fx.Get(c)->BFE_CharacterMeter.Counter_1, fx.Get(c)->BFE_CharacterMovement.Speed.X.AsInt)));

        // Frames 14 to 19: not valid; 20: reset; then 5 and 1 per tick (60 per second at 60 ticks).
        Assert.Equal([(100, 7), (100, 7), (100, 7), (100, 7), (100, 7), (100, 7), (0, 0), (5, 1), (10, 2), (15, 3)], seen);
    }

    /// <summary>
    /// A freeze blocks two things, taking in new input and firing, but not the check that turns a
    /// latched branch valid. So the early branch is ready when the freeze ends and fires in the
    /// first free tick, while the late one has lost its tap.
    /// </summary>
    [Fact]
    public void AFrozenCharacter_LatchesNothing_AndFiresNothing_ButALatchedBranchStillBecomesValid()
    {
        BFE_MoveFrameData_TriggerFrame early = null!, late = null!;
        using var fx = Fixture(fx =>
        {
            var tap = fx.Condition(TapPressed());
            // Both records share one condition, yet the latch is kept on each branch's own entity,
            // so latching one leaves the other waiting.
            early = fx.Add(Record(condition: tap, with: x => AddsToCounter(x, 1)));
            late = fx.Add(Record(condition: tap, with: x => AddsToCounter(x, 2)));
        });
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            early.OnFrameBegin(f, c);
        });
        void Tap(Frame f, BFE_CharacterEntity* e, int l)
        {
            e->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Tap;
            e->BFE_InputBuffer.Final_Attack_State = BFE_Enum_InputState.Pressed;
        }

        // Frozen from frame 1 on: the early branch's tap was seen before (frame 0 is skipped here,
        // so latch it by hand), the late one's tap is given during the freeze.
        fx.Tick(f =>
        {
            FirstTrigger(f)->Fields.Input_Contition_Valid = true;
            late.OnFrameBegin(f, c);
            // Nothing in this fixture counts the freeze down, so it holds until the test sets it
            // to 0 at frame 3.
            f.Global->Freeze_Frame = 3;
        });
        Frames(fx, c, 1, 2, before: Tap);
        Assert.Equal([(true, true), (false, false)], TriggerStates(fx.Frame));
        Assert.Equal((0, 0), (fx.Get(c)->BFE_CharacterMeter.Counter_1, fx.Get(c)->BFE_CharacterMeter.Counter_2));

        // No tap is given in this frame. Counter 1 rises from the earlier latch alone, and counter
        // 2 would rise only if a tap from the freeze had been remembered.
        Frames(fx, c, 3, 3, before: (f, e, l) => f.Global->Freeze_Frame = 0);
        Assert.Equal((1, 0), (fx.Get(c)->BFE_CharacterMeter.Counter_1, fx.Get(c)->BFE_CharacterMeter.Counter_2));
    }

    /// <summary>
    /// The list has one position per frame from frame 10, so its three entries cover 10, 11 and 12.
    /// At frame 13 the list has run out: the opponent is let go and stays where the last entry put
    /// it.
    /// </summary>
    [Fact]
    public void AHeldOpponent_IsPlacedFrameByFrame_ThenReleased()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(begin: 10, end: 20, trigger: 10, with: x =>
        {
            x.target = BFE_Enum_Target.Opponent_MainCharacter;
            x.override_character_position = true;
            x.override_position_list = [new FPVector2(1, 2), new FPVector2(3, 4), new FPVector2(5, 6)];
        })));
        EntityRefBFE_CharacterEntity owner = default, opponent = default;
        fx.Tick(f =>
        {
            owner = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x: 10, facing: BFE_Enum_CharacterBodyOrientation.Facing_Left);
            opponent = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 3);
            FightFixture.SetLocalFrame(f, owner, 10);
            r.OnFrameBegin(f, owner);
        });

        var seen = new List<(int X, int Y, bool Held)>();
        void Look() => seen.Add((fx.Get(opponent)->Transform2D.Position.X.AsInt, fx.Get(opponent)->Transform2D.Position.Y.AsInt,
            fx.Get(opponent)->BFE_CharacterMovement.Overrided));
        Look();
        Frames(fx, owner, 11, 14, after: _ => Look());

        // Facing left: x = 10 − entry.Y, y = entry.X.
        Assert.Equal([(8, 1, true), (6, 3, true), (4, 5, true), (4, 5, false), (4, 5, false)], seen);

        fx.Tick(f =>
        {
            // The hold is put back by hand because it already ended at frame 13. This shows that
            // the record's end hook releases the opponent too, which matters when a record ends
            // before its list has run out.
            f.GetBFE_CharacterEntity(opponent)->BFE_CharacterMovement.Overrided = true;
            r.OnFrameEnd(f, owner);
        });
        Assert.False(fx.Get(opponent)->BFE_CharacterMovement.Overrided);
    }

    /// <summary>
    /// The branch opens at frame 1 and its first valid frame is the trigger frame, 2. A chain that
    /// also holds its target queues the move there and not again at 3 and 4; without the hold the
    /// move is queued in all three ticks.
    /// </summary>
    [Fact]
    public void AChainThatHoldsTheTarget_FiresOnlyOnItsFirstValidFrame_WhileAPlainChainKeepsAsking()
    {
        BFE_MoveFrameData_TriggerFrame held = null!, plain = null!;
        using var fx = Fixture(fx =>
        {
            void Chain(BFE_MoveFrameData_TriggerFrame x, BFE_Enum_Move_Index to)
            {
                x.target = BFE_Enum_Target.Opponent_MainCharacter;
                x.trigger_reaction.move_chain_change = true;
                x.trigger_reaction.move_chain_change_reaction.change_to_default_move = to;
            }
            held = fx.Add(Record(trigger: 2, with: x =>
            {
                Chain(x, BFE_Enum_Move_Index.Reaction_Fall);
                x.override_character_position = true;
                x.override_position_list = [new FPVector2(0, 1)];
            }));
            plain = fx.Add(Record(trigger: 2, with: x => Chain(x, BFE_Enum_Move_Index.Throw_Tech)));
        });

        foreach (var record in new[] { held, plain })
        {
            EntityRefBFE_CharacterEntity owner = default, opponent = default;
            fx.Tick(f =>
            {
                // Clears away the fighters of the pass before in a tick of their own, so each
                // record meets a fresh owner and opponent.
                var all = f.GetAllBFE_CharacterEntities(false);
                while (all.Next()) BFE_GameSystem_Helper.DeleteObject(f, all.Current);
            });
            fx.Tick(f =>
            {
                owner = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
                opponent = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 4);
                FightFixture.SetLocalFrame(f, owner, 1);
                record.OnFrameBegin(f, owner);
            });

            var queued = new List<string?>();
            // The queue is emptied before each tick, as nothing here carries a queued move out.
            // Otherwise the move from frame 2 would still be there at 3 and 4 and look as if it
            // had been queued again.
            Frames(fx, owner, 2, 4, before: (f, e, l) => f.GetBFE_CharacterEntity(opponent)->BFE_CharacterVortex.Next_Move_Data = default,
                after: _ => queued.Add(fx.Frame.FindAsset(fx.Get(opponent)->BFE_CharacterVortex.Next_Move_Data)?.move_name));

            string?[] expected = record == held ? ["Reaction_Fall", null, null] : ["Throw_Tech", "Throw_Tech", "Throw_Tech"];
            Assert.Equal(expected, queued);
            // Emptying Next_Move_Data leaves this reference in place, so it can be checked for the
            // held record as well, two ticks after it last queued a move.
            Assert.Equal(FirstTrigger(fx.Frame)->EntityRef, fx.Get(opponent)->BFE_CharacterVortex.Next_Move_Trigger);
        }
    }

    /// <summary>
    /// With trigger frame 0 the tap latches, validates and fires within one tick. The used attack
    /// is noted in Final_Input_Override while Final_Attack itself is left to the input side, and
    /// the queued move takes its start frame 3 from the chain.
    /// </summary>
    [Fact]
    public void AChainWithResetInputBuffer_MarksTheOwnersAttackAsUsed()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(condition: fx.Condition(TapPressed()), with: x =>
        {
            x.trigger_reaction.move_chain_change = true;
            x.trigger_reaction.move_chain_change_reaction.change_to_default_move = BFE_Enum_Move_Index.Walk_Forward;
            x.trigger_reaction.move_chain_change_reaction.reset_input_buffer = true;
            x.trigger_reaction.move_chain_change_reaction.start_frame = 3;
        })));
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            r.OnFrameBegin(f, c);
        });
        Frames(fx, c, 1, 1, before: (f, e, l) =>
        {
            e->BFE_InputBuffer.Final_Attack = BFE_Enum_AttackInput.Tap;
            e->BFE_InputBuffer.Final_Attack_State = BFE_Enum_InputState.Pressed;
        });

        var v = fx.Get(c)->BFE_CharacterVortex;
        Assert.Equal(BFE_Enum_AttackInput.Tap, fx.Get(c)->BFE_InputBuffer.Final_Input_Override);
        Assert.Equal(("Walk_Forward", 3), (fx.Frame.FindAsset(v.Next_Move_Data)?.move_name, v.Next_Move_Start_Frame));
    }

    /// <summary>
    /// The equip check is made when the branch would open, so without the tag there is no trigger
    /// entity at all, not one that stays invalid. The body effect belongs to the record and not to
    /// the branch, so it is applied in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AChainToAMoveNeedingAnEquippedName_OpensNoBranchWithoutIt_ButTheBodyEffectStillApplies(bool equipped, bool opened)
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx =>
        {
            var special = fx.Move("Special");
            special.require_move_name_equiped = true;
            special.move_equip_tag = "SkillA";
            r = fx.Add(Record(with: x =>
            {
                x.trigger_reaction.move_chain_change = true;
                x.trigger_reaction.move_chain_change_reaction.change_to_default_move = BFE_Enum_Move_Index.Custom;
                x.trigger_reaction.move_chain_change_reaction.change_to_custom_move = fx.Link<BFE_MoveDataLink>(special);
                x.change_body_effect = true;
                x.body_effect = new BFE_BodyEffect { effect_type = BFE_Enum_BodyEffectType.Fire_Burning, reset_on_move_end = true };
            }));
        });
        // The list must be filled before the tick below, in which OnFrameBegin decides whether to
        // open the branch.
        if (equipped) fx.Player(0).Moveset_List.AddRange(["SU", "SkillA", "END"]);
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            r.OnFrameBegin(f, c);
        });

        Assert.Equal(opened ? 1 : 0, FightFixture.Count(fx.Frame.GetAllBFE_TriggerEntities(false)));
        var effect = fx.Get(c)->BFE_CharacterBodyEffect;
        Assert.Equal((BFE_Enum_BodyEffectType.Fire_Burning, true), (effect.effect_type, effect.reset_on_move_end));
    }

    /// <summary>
    /// No tap is given, and still the effect is applied as soon as Counter_3 is 1, because the
    /// input half of the group is assumed to be met. At Counter_3 = 0 the other half fails and the
    /// effect stays NONE. Both checks sit inside the callback, so it is the begin hook that applies
    /// the effect, before the processor has run.
    /// </summary>
    [Fact]
    public void TheBodyEffect_WaitsForTheRecordsCondition_InputTakenAsSeen()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx =>
        {
            var group = fx.Add(new BFE_Condition_Group());
            group.condition_list.Add(fx.Condition(TapPressed()));
            group.condition_list.Add(fx.Condition(Counter3AtLeast(1)));
            r = fx.Add(Record(condition: fx.Link<BFE_ConditionLink>(group), with: x =>
            {
                x.change_body_effect = true;
                x.body_effect.effect_type = BFE_Enum_BodyEffectType.Armor;
            }));
        });
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f);
            r.OnFrameBegin(f, c);
            Assert.Equal(BFE_Enum_BodyEffectType.NONE, f.GetBFE_CharacterEntity(c)->BFE_CharacterBodyEffect.effect_type);
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter.Counter_3 = 1;
            r.OnFrameBegin(f, c);
            Assert.Equal(BFE_Enum_BodyEffectType.Armor, f.GetBFE_CharacterEntity(c)->BFE_CharacterBodyEffect.effect_type);
        });
        // Opening does not depend on the condition, and calling the hook twice opens a second
        // branch beside the first.
        Assert.Equal(2, FightFixture.Count(fx.Frame.GetAllBFE_TriggerEntities(false)));
    }

    /// <summary>
    /// Only the branch is lost when the pool is full. The record's body effect is still applied,
    /// and the counter stays at 0 because a branch that was never opened can't fire.
    /// </summary>
    [Fact]
    public void AFullTriggerPool_SkipsTheBranchWithAnError_AndTheRestOfTheTickGoesOn()
    {
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(with: x =>
        {
            x.change_body_effect = true;
            x.body_effect.effect_type = BFE_Enum_BodyEffectType.Recover;
            AddsToCounter(x, 1);
        })));
        using var log = Log.Capture();
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            // Fills the pool with blank triggers that no record opened. The processor walks them
            // in this same tick and must cope with them; the count checked below shows that it
            // removes none.
            for (int i = 0; i < BFE_TriggerEntity.MAX_COUNT; i++) Assert.True(f.CreateBFE_TriggerEntity() != null);
            r.OnFrameBegin(f, c);
        });

        Assert.Equal(BFE_TriggerEntity.MAX_COUNT, FightFixture.Count(fx.Frame.GetAllBFE_TriggerEntities(false)));
        Assert.Contains(log.Errors, e => e.Contains(r.Guid) && e.Contains("trigger pool is full"));
        Assert.Equal(BFE_Enum_BodyEffectType.Recover, fx.Get(c)->BFE_CharacterBodyEffect.effect_type);
        Assert.Equal(0, fx.Get(c)->BFE_CharacterMeter.Counter_1);
    }

    [Fact]
    public void ADeletingBranch_RemovesItsOwnerWithItsOtherBranches()
    {
        BFE_MoveFrameData_TriggerFrame delete = null!, other = null!;
        using var fx = Fixture(fx =>
        {
            // The trigger frame lies past the record's last frame, 50, so if the deletion waited
            // for it the projectile would still be alive after this tick.
            delete = fx.Add(Record(trigger: 99, with: x => x.delete_entity = true));
            other = fx.Add(Record(with: x => AddsToCounter(x, 1)));
        });
        EntityRefBFE_CharacterEntity projectile = default;
        fx.Tick(f =>
        {
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            projectile = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, type: BFE_Enum_CharacterType.Scene_Object);
            other.OnFrameBegin(f, projectile);
            delete.OnFrameBegin(f, projectile);
        });

        // The delete comes before its frame_trigger, and the other branch fired nothing.
        Assert.True(fx.Get(projectile) == null);
        Assert.Equal(0, FightFixture.Count(fx.Frame.GetAllBFE_TriggerEntities(false)));
    }

    // ---- the computer opponent's combo pass ---------------------------------------------------

    [Theory]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, 1, 10, BFE_Enum_Move_Index.Reaction_Fall, true)]
    [InlineData(BFE_Enum_GameMode.Survival, BFE_Enum_CharacterType.AI_Character, 1, 10, BFE_Enum_Move_Index.Reaction_Fall, true)]
    [InlineData(BFE_Enum_GameMode.Training, BFE_Enum_CharacterType.AI_Character, 1, 10, BFE_Enum_Move_Index.Reaction_Fall, false)]
    [InlineData(BFE_Enum_GameMode.Tutorial, BFE_Enum_CharacterType.AI_Character, 1, 10, BFE_Enum_Move_Index.Reaction_Fall, false)]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.Player_Character, 1, 10, BFE_Enum_Move_Index.Reaction_Fall, false)]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, 0, 10, BFE_Enum_Move_Index.Reaction_Fall, false)]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, 15, 10, BFE_Enum_Move_Index.Reaction_Fall, false)]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, 1, 10, BFE_Enum_Move_Index.Walk_Forward, false)]
    [InlineData(BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, 1, 10, BFE_Enum_Move_Index.Recovery_Ground_FaceDown, false)]
    public void TheComboPass_GrantsAComputerItsChainInput_OnTheFrameBeforeTheTrigger_WithOneDraw(BFE_Enum_GameMode mode,
        BFE_Enum_CharacterType type, int combo, int fuzzy, BFE_Enum_Move_Index inMove, bool granted)
    {
        // The first two rows pass; each later row breaks one requirement. The pass needs a fight
        // mode such as BF or Survival and not Training or Tutorial, a computer character, a
        // running combo below 15, and a suitable move. Reaction_Fall qualifies, Walk_Forward and
        // Recovery_Ground_FaceDown do not.
        BFE_MoveFrameData_TriggerFrame r = null!;
        using var fx = Fixture(fx => r = fx.Add(Record(trigger: 5, condition: fx.Condition(TapPressed()), with: x =>
        {
            x.trigger_reaction.move_chain_change = true;
            x.trigger_reaction.move_chain_change_reaction.change_to_default_move = BFE_Enum_Move_Index.Walk_Forward;
        })));
        fx.Config.bfe_game_mode = mode;
        // The number drawn is at least 0 and below 10, so a difficulty of 10 accepts any draw.
        // Whether the pass grants the input then depends on the other columns and not on luck.
        fx.Config.AI_difficulty_fuzzy = fuzzy;
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, type: type, move: fx.Standard(inMove));
            f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter.Combo = combo;
            r.OnFrameBegin(f, c);
        });

        Frames(fx, c, 3, 3);
        // Taken after frame 3, so the comparison covers frame 4 alone, the one before the trigger
        // frame.
        var before = fx.Frame.RNG->State;
        Frames(fx, c, 4, 4);
        var t = FirstTrigger(fx.Frame);
        // Replays the generator from the saved state. A grant must have moved it by exactly one
        // draw and a refusal by none: an extra or missing draw would shift all later random
        // numbers of the fight.
        var expected = new RNGSession { State = before };
        if (granted) expected.NextUInt64();
        Assert.Equal(granted, t->Fields.Input_Contition_Valid);
        Assert.Equal(granted, t->Fields.Condition_Valid);
        Assert.Equal(expected.State, fx.Frame.RNG->State);
        if (granted) Assert.InRange(t->Fields.Condition_Valid_Probability, 0, 9);
    }

    [Fact]
    public void AtDifficultyZero_TheComboPassNeedsADrawOfExactlyZero()
    {
        // Whatever is drawn, the digit stored is the integer part of the draw, and a grant at
        // difficulty 0 means the draw was 0 exactly.
        for (int seed = 0; seed < 40; seed++)
        {
            BFE_MoveFrameData_TriggerFrame r = null!;
            using var fx = Fixture(fx => r = fx.Add(Record(trigger: 2, condition: fx.Condition(TapPressed()), with: x =>
                x.trigger_reaction.move_chain_change = true)));
            fx.Config.AI_difficulty_fuzzy = 0;
            EntityRefBFE_CharacterEntity c = default;
            FP drawn = default;
            fx.Tick(f =>
            {
                f.RNG->State = RNGSession.Seed(seed);
                // Draws from a copy of the generator, which tells the number in advance without
                // using it up. This works only as long as nothing between here and the combo pass
                // draws from the real one. A draw of 0.1234 gives 123.4, and the remainder by 10
                // is 3.4.
                var copy = *f.RNG;
                drawn = copy.Next() * FP._1000 % FP._10;
                c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, type: BFE_Enum_CharacterType.AI_Character, move: fx.Standard(BFE_Enum_Move_Index.Throw_Tech));
                f.GetBFE_CharacterEntity(c)->BFE_CharacterVortex.Hit_Confirm = true;
                FightFixture.SetLocalFrame(f, c, 1);
                r.OnFrameBegin(f, c);
            });
            // The whole remainder is compared, not its digit: 0.4 would be stored as digit 0 but
            // is still above a difficulty of 0, so the input is not granted.
            Assert.Equal(drawn == FP._0, FirstTrigger(fx.Frame)->Fields.Input_Contition_Valid);
        }
    }

    // ---- meters -------------------------------------------------------------------------------

    public static TheoryData<string, BFE_Enum_GameProgress, string> Meters => new()
    {
        // the change, the match phase, the meters afterwards "HP_Solid HP_Recoverable SP stock1/max1/cd1 special"
        // Start: HP 500/800 of 1000, SP 40 of 100, skill 1 stock 1 of 2 (CD 123 of 600), special stock 0 of 1.
        { "hp Override 900", BFE_Enum_GameProgress.PLAY, "900 900 40 1/2/123 0" },
        { "hp Addictive -60", BFE_Enum_GameProgress.PLAY, "499 800 40 1/2/123 0" },
        { "hp_recoverable Override 2000", BFE_Enum_GameProgress.PLAY, "500 1000 40 1/2/123 0" },
        { "hp_recoverable Override 100", BFE_Enum_GameProgress.PLAY, "100 100 40 1/2/123 0" }, // solid health falls with recoverable
        { "super_bar Addictive 30", BFE_Enum_GameProgress.PLAY, "500 800 70 1/2/123 0" },
        { "super_bar Override 500", BFE_Enum_GameProgress.PLAY, "500 800 100 1/2/123 0" },
        { "skill_stock_1 Addictive 1", BFE_Enum_GameProgress.PLAY, "500 800 40 2/2/600 0" },
        { "skill_stock_1 Addictive -5", BFE_Enum_GameProgress.PLAY, "500 800 40 0/2/0 0" },
        { "skill_stock_1 Override 3", BFE_Enum_GameProgress.PLAY, "500 800 40 3/3/600 0" },
        { "skill_stock_spec Override 1", BFE_Enum_GameProgress.PLAY, "500 800 40 1/2/123 1" },
        { "hp Override 900", BFE_Enum_GameProgress.KO, "500 800 40 1/2/123 0" },
        { "super_bar Addictive 30", BFE_Enum_GameProgress.WINNER, "500 800 40 1/2/123 0" },
        { "skill_stock_spec Override 1", BFE_Enum_GameProgress.OVER_KILL, "500 800 40 1/2/123 0" },
        { "skill_stock_1 Addictive 1", BFE_Enum_GameProgress.KO, "500 800 40 2/2/600 0" },
    };

    /// <summary>
    /// Adding to health works per second, so -60 takes 1 off in a tick, while SP and stock gain the
    /// full amount at once: 40 + 30 = 70. Values stay within 0 and their maximum, except that
    /// overriding a stock with 3 lifts its maximum to 3. Solid health never ends above recoverable:
    /// 900 pulls the latter up from 800. A stock change also sets the cooldown, to 600 when full
    /// and to 0 when emptied. After PLAY, health, SP and the special stock are spared, but skill
    /// stock 1 still changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meters))]
    public void MeterChanges_ApplyByMethod_WithinBounds_AndSpareHealthDuringTheKnockOut(string change, BFE_Enum_GameProgress phase, string expected)
    {
        var parts = change.Split(' ');
        var r = Record(with: x =>
        {
            x.trigger_reaction.meter_change = true;
            var m = x.trigger_reaction.meter_change_reaction;
            var method = Enum.Parse<BFE_Enum_SetNumberMethod>(parts[1]);
            int value = int.Parse(parts[2]);
            // A meter name used in the table needs a case here; without one the record would carry
            // no change, and a row that expects untouched meters would pass without testing
            // anything.
            switch (parts[0])
            {
                case "hp": m.set_hp = method; m.hp = value; break;
                case "hp_recoverable": m.set_hp_recoverable = method; m.hp_recoverable = value; break;
                case "super_bar": m.set_super_bar = method; m.super_bar = value; break;
                case "skill_stock_1": m.set_skill_stock_1 = method; m.skill_stock_1 = value; break;
                case "skill_stock_spec": m.set_skill_stock_spec = method; m.skill_stock_spec = value; break;
            }
        });
        using var fx = Fixture();
        string seen = "";
        fx.Tick(f =>
        {
            f.Global->Game_Progress = phase;
            var c = f.GetBFE_CharacterEntity(fx.AddCharacter(f));
            // A reference and not a copy, so the starting values reach the entity, and the text
            // built below shows what the call changed.
            ref var m = ref c->BFE_CharacterMeter;
            m.HP_Solid = 500;
            m.HP_Recoverable = 800;
            m.SP = 40;
            m.Skill_1 = new BFE_SkillCoolDown { Stock = 1, Stock_Max = 2, CD_Max = 600, CD = 123 };
            m.Skill_Spec = new BFE_SkillCoolDown { Stock = 0, Stock_Max = 1, CD_Max = 50 };
            r.AffectTargetMeter(f, c, false);
            seen = $"{m.HP_Solid.AsInt} {m.HP_Recoverable.AsInt} {m.SP.AsInt} {m.Skill_1.Stock}/{m.Skill_1.Stock_Max}/{m.Skill_1.CD.AsInt} {m.Skill_Spec.Stock}";
        });
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The two calls differ only in the flag for the first valid frame. With false neither an event
    /// nor a freeze appears; with true both do, and the character named by the exception target is
    /// marked exempt. The freeze reads its full 12 because nothing here counts it down.
    /// </summary>
    [Fact]
    public void BodyPartsAndTheFreeze_HappenOnTheFirstValidFrameOnly()
    {
        var r = Record(with: x =>
        {
            x.trigger_reaction.body_part_change = true;
            x.trigger_reaction.body_part_change_reaction = new BFE_BodyPart { body_parts = [true, false], body_parts_m = [false, true, true] };
            x.change_freeze_timer = true;
            x.global_freeze = 12;
            x.freeze_exception_target = BFE_Enum_FreezeExceptionTarget.Character;
        });
        using var fx = Fixture();
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f);
            r.RunOtherReaction(f, f.GetBFE_CharacterEntity(c), false, 0, f.GetBFE_CharacterEntity(c));
        });
        Assert.Equal(0, fx.Frame.Global->Freeze_Frame);
        Assert.Null(fx.Frame.EventHead);

        fx.Tick(f => r.RunOtherReaction(f, f.GetBFE_CharacterEntity(c), true, 0, f.GetBFE_CharacterEntity(c)));
        Assert.Equal(12, fx.Frame.Global->Freeze_Frame);
        Assert.True(fx.Get(c)->Freeze_Except);
        var parts = new List<(int, bool)>();
        for (var e = fx.Frame.EventHead; e != null; e = e.Tail)
            if (e is EventBFE_Body_Part_Change p) parts.Add((p.body_part_index, p.visible));
        // The event list starts with the newest event, so it is turned round to compare the parts
        // in the order they were raised.
        parts.Reverse();
        Assert.Equal([(0, false), (1, true), (2, true)], parts); // facing right: the second list
    }

    /// <summary>
    /// Returns the newest live branch, as pools are walked newest first, so with several open it is
    /// not the one opened first. An empty pool fails the test here, before a null pointer could be
    /// read.
    /// </summary>
    private static BFE_TriggerEntity* FirstTrigger(Frame f)
    {
        var it = f.GetAllBFE_TriggerEntities(false);
        Assert.True(it.Next());
        return it.Current;
    }

    /// <summary>(input latched, valid) of every live trigger, oldest first.</summary>
    private static List<(bool, bool)> TriggerStates(Frame f)
    {
        var list = new List<(bool, bool)>();
        var it = f.GetAllBFE_TriggerEntities(false);
        while (it.Next()) list.Add((it.Current->Fields.Input_Contition_Valid, it.Current->Fields.Condition_Valid));
        list.Reverse();
        return list;
    }
}
