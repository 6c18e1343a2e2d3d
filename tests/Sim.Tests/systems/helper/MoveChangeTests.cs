/*
 * Checks how a fighter passes from one move to another, and what that does to records, boxes, hit
 * state, events and facing. CharacterChangeMove queues a move in Next_Move_Data, and
 * ExecuteCharacterChangeMove carries it out; if nobody calls the latter, the frame ticker does so
 * later in the same tick. The Tick callbacks choose the moment: inTick runs before the entity
 * manager, after runs between it and the ticker. CountingRecord counts how often a record begins
 * and ends. New moves and records are added to the content before the fight is started.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Helper;

public sealed unsafe class MoveChangeTests
{
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam B = BFE_Enum_CharacterTeam.Team_B;

    /// <summary>A fight with team A's fighter (player 0) after its first tick.</summary>
    private static FightFixture StartFight(FightContent content)
    {
        // Only player 0 joins, so these fights have one fighter and no opponent. FighterOf(0) is
        // usable once the tick has run.
        var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Tick();
        return fight;
    }

    /// <summary>
    /// Queues a change and carries it out at once, without waiting for the ticker. The two calls
    /// pass different event codes, so a test can tell which one is kept: with no trigger, it is the
    /// code given to the execute call.
    /// </summary>
    private static void Change(Frame f, FightFixture fight, BFE_MoveData move, int start = 0)
    {
        var c = fight.FighterOf(0);
        BFE_GameSystem_Helper.CharacterChangeMove(f, c, move, start, BFE_Enum_MoveChain_EventCode.Just_Walked_Backward, null);
        BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.Just_Walked_Forward);
    }

    // A record that begins on the start frame of a change is begun once, whether the change is
    // carried out after the entity manager of its tick (triggers, collisions), by the frame
    // ticker, or before the entity manager; a fighter's first move is begun once too.
    public enum ChangeMadeBy { AfterEntityManager, FrameTicker, BeforeEntityManager }

    [Theory]
    [InlineData(ChangeMadeBy.AfterEntityManager)]
    [InlineData(ChangeMadeBy.FrameTicker)]
    [InlineData(ChangeMadeBy.BeforeEntityManager)]
    public void RecordOnTheStartFrame_BeginsOnce(ChangeMadeBy by)
    {
        var content = new FightContent();
        // The arguments are the first and last local frame of the record's range, here 0 to 5.
        var atStart = new CountingRecord(0, 5);
        var next = new CountingRecord(1, 5);
        var move = content.NewMove("Slash");
        content.AddRecord(move, atStart);
        content.AddRecord(move, next);
        using var fight = StartFight(content);

        // The first two paths carry the change out inside the callback, on either side of the
        // entity manager. The third only queues it and leaves the rest to the ticker of the same
        // tick.
        switch (by)
        {
            case ChangeMadeBy.AfterEntityManager: fight.Tick(after: f => Change(f, fight, move)); break;
            case ChangeMadeBy.BeforeEntityManager: fight.Tick(inTick: f => Change(f, fight, move)); break;
            case ChangeMadeBy.FrameTicker:
                fight.Tick(after: f => BFE_GameSystem_Helper.CharacterChangeMove(f, fight.FighterOf(0), move, 0, BFE_Enum_MoveChain_EventCode.None, null));
                break;
        }
        // By the end of the changing tick the record on frame 0 has begun on all three paths, and
        // the one on frame 1 has not.
        Assert.Equal((1, 0), (atStart.Begins, next.Begins));

        fight.Tick(); // the entity manager still sees frame 0; the ticker then advances
        Assert.Equal((1, 0), (atStart.Begins, next.Begins));
        // Now the entity manager sees local frame 1, which is where the second record begins.
        fight.Tick();
        Assert.Equal((1, 1), (atStart.Begins, next.Begins));
        // Both ranges still hold the current frame during these ticks, so a record that began
        // again while running would show up here.
        fight.Ticks(3);
        Assert.Equal((1, 1), (atStart.Begins, next.Begins));
    }

    [Fact]
    public void FirstMoveRecordOnFrameZero_BeginsOnce_InTheSetUpTick()
    {
        var content = new FightContent();
        // The range 0 to 0 lasts a single frame, so this record must both begin and end exactly
        // once, even though it sits on the very first frame of the fighter's first move.
        var onIdle = content.AddRecord(content.MoveAt(BFE_Enum_Move_Index.Idle), new CountingRecord(0, 0));
        using var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));

        fight.Tick();
        Assert.Equal(1, onIdle.Begins);
        fight.Ticks(3);
        Assert.Equal((1, 1), (onIdle.Begins, onIdle.Ends));
    }

    // The stand-ins for a frame-0 sound record and a frame-0 object record: one sound, one projectile.
    [Fact]
    public void FrameZeroSoundAndObjectRecords_PlayAndSpawnOnce()
    {
        var content = new FightContent();
        var bulletData = content.NewCharacter("Fly");
        // The range runs well past frame 0, so a record begun again on a later tick would add a
        // second sound.
        var sound = new CountingRecord(0, 10)
        {
            OnBegin = (f, owner) => f.Events.BFE_Sound(f.Number, 3, owner),
        };
        var spawn = new CountingRecord(0, 10)
        {
            OnBegin = (f, owner) =>
            {
                // The projectile takes player, team and position from the record's owner, which is
                // looked up by reference when the record begins.
                var o = f.GetBFE_CharacterEntity(owner);
                BFE_GameSystem_Helper.CreateCharacter(f, o->Player, BFE_Enum_CharacterType.Scene_Object, o->Current_Team,
                    FightContent.Link(bulletData), o->Transform2D.Position);
            },
        };
        var cast = content.NewMove("Cast", sound, spawn);
        using var fight = StartFight(content);

        // Events gives those of the latest tick, so the sounds are added up after each one. A
        // count taken only at the end would miss the sound of the changing tick.
        int sounds = 0;
        fight.Tick(after: f => BFE_GameSystem_Helper.CharacterChangeMove(f, fight.FighterOf(0), cast, 0, BFE_Enum_MoveChain_EventCode.None, null));
        sounds += fight.Events<EventBFE_Sound>().Count;
        for (int i = 0; i < 4; i++)
        {
            fight.Tick();
            sounds += fight.Events<EventBFE_Sound>().Count;
        }

        Assert.Equal(1, sounds);
        Assert.Equal(1, fight.Count(BFE_Enum_CharacterType.Scene_Object));
    }

    [Fact]
    public void ChangeWithStart5_BeginsEveryRecordWhoseRangeHolds5()
    {
        var content = new FightContent();
        // With start 5, the range 0 to 10 is entered in its middle and still begins. The range 5
        // to 5 begins on its only frame, 6 to 9 is still ahead, and 3 to 4 is already over.
        var covering = new CountingRecord(0, 10);
        var exact = new CountingRecord(5, 5);
        var later = new CountingRecord(6, 9);
        var earlier = new CountingRecord(3, 4);
        var fraction = new CountingRecord(4, 5) { frame_begin = FPParser.Parse("4.5"), frame_end = FPParser.Parse("5.9") };
        var move = content.NewMove("Mid", covering, exact, later, earlier, fraction);
        using var fight = StartFight(content);

        fight.Tick(after: f => Change(f, fight, move, 5));

        // Integer parts decide: 4.5 to 5.9 holds 5.
        Assert.Equal((1, 1, 0, 0, 1), (covering.Begins, exact.Begins, later.Begins, earlier.Begins, fraction.Begins));
        // The ticker doesn't also advance the move in the tick that changed it, so the local frame
        // is still the start frame.
        Assert.Equal(5, fight.MoveOf(fight.FighterOf(0))->Local_Frame);
    }

    [Fact]
    public void ChangeToTheSameMove_KeepsHitState_RaisesNoSignal_ButRestartsTheMove()
    {
        var content = new FightContent();
        var hook = new CountingRecord(0, 30);
        var move = content.NewMove("Jab", hook);
        // The two lists are opposites, so the events raised show which one was used for the
        // fighter's facing.
        move.initial_bodypart_visibility.AddRange([true, false]);
        move.initial_bodypart_visibility_2.AddRange([false, true]);
        using var fight = StartFight(content);
        fight.Tick(after: f => Change(f, fight, move));
        var c = fight.FighterOf(0);
        // This is the reference of the running move entity, not of the move's data. It lets the
        // test see a restart although the data stays the same.
        var first = c->Current_Move;
        fight.Ticks(3);

        // A box of the running move, and hit state gathered during it.
        var box = fight.Frame.CreateBFE_HitboxEntity_Body();
        // The box is tied to the running move entity, and Frame_To_Destroy 100 lies far beyond the
        // ticks run here, so its removal has to come from the change of move.
        box->Signature = new Signature { Owner = c->EntityRef, Move_Entity = first, _Frame_Data = AssetRefBFE_MoveFrameData.Of(hook), Frame_To_Destroy = 100 };
        c->BFE_CharacterVortex.Hit_Confirm = true;
        c->BFE_CharacterVortex.Body_Armor = 2;
        var boxRef = box->EntityRef;

        bool boxAfterChange = false;
        fight.Tick(after: f =>
        {
            Change(f, fight, move, 2);
            boxAfterChange = f.GetBFE_HitboxEntity_Body(boxRef) != null;
        });

        Assert.True(boxAfterChange); // no signal: the old move's box waits for the next pass
        // The data is the same, but the fighter gets a new move entity, starting at local frame 2.
        Assert.NotEqual(first, c->Current_Move);
        Assert.Equal(2, fight.MoveOf(c)->Local_Frame);
        Assert.Equal((true, 2), (c->BFE_CharacterVortex.Hit_Confirm, c->BFE_CharacterVortex.Body_Armor));
        // The range 0 to 30 holds start frame 2, so the restart begins the record a second time.
        Assert.Equal(2, hook.Begins);
        var parts = fight.Events<EventBFE_Body_Part_Change>().Select(e => (e.body_part_index, e.visible));
        Assert.Equal([(0, false), (1, true)], parts); // team A faces right: the second list

        fight.Tick();
        // By the end of the next tick the box is gone, because it belongs to a move entity that
        // the fighter no longer runs.
        Assert.True(fight.Frame.GetBFE_HitboxEntity_Body(boxRef) == null);
    }

    [Fact]
    public void ChangeToAnotherMove_ResetsHitState_AndClearsTheOldMovesBoxesAtOnce()
    {
        var content = new FightContent();
        var hook = new CountingRecord(0, 30);
        var jab = content.NewMove("Jab", hook);
        var kick = content.NewMove("Kick");
        using var fight = StartFight(content);
        fight.Tick(after: f => Change(f, fight, jab));
        var c = fight.FighterOf(0);
        var box = fight.Frame.CreateBFE_HitboxEntity_Hit();
        box->Signature = new Signature { Owner = c->EntityRef, Move_Entity = c->Current_Move, _Frame_Data = AssetRefBFE_MoveFrameData.Of(hook), Frame_To_Destroy = 100 };
        var boxRef = box->EntityRef;
        // These must be cleared by the change, in contrast to a restart of the same move, which
        // keeps them.
        c->BFE_CharacterVortex.Hit_Defend = true;
        c->BFE_CharacterVortex.Body_Armor = 1;

        // Starts as true, so the check below fails if the callback never runs.
        bool boxAfterChange = true;
        fight.Tick(after: f =>
        {
            Change(f, fight, kick);
            boxAfterChange = f.GetBFE_HitboxEntity_Hit(boxRef) != null;
        });

        Assert.False(boxAfterChange);
        Assert.Equal((false, 0), (c->BFE_CharacterVortex.Hit_Defend, c->BFE_CharacterVortex.Body_Armor));
        // The finished change records the move it left, stores the code given to the execute call
        // and empties the queue.
        Assert.Equal(AssetRefBFE_MoveData.Of(jab), c->BFE_CharacterVortex.Prev_Move_Data);
        Assert.Equal(BFE_Enum_MoveChain_EventCode.Just_Walked_Forward, c->BFE_CharacterVortex.MoveChain_EventCode);
        Assert.False(c->BFE_CharacterVortex.Next_Move_Data.IsValid);
    }

    [Fact]
    public void QueuedChange_WaitsForTheTicker_UnlessTheMoveStartsImmediately()
    {
        var content = new FightContent();
        var slow = content.NewMove("Slow");
        var quick = content.NewMove("Quick");
        // This flag makes CharacterChangeMove carry the change out itself instead of leaving it
        // queued.
        quick.excute_immediately = true;
        using var fight = StartFight(content);
        var c = fight.FighterOf(0);

        bool queued = false;
        fight.Tick(inTick: f =>
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, c, slow, 0, BFE_Enum_MoveChain_EventCode.Just_Walked_Forward, null);
            // Must be read inside the callback, because the ticker uses up the queue before the
            // tick ends.
            queued = c->BFE_CharacterVortex.Next_Move_Data == AssetRefBFE_MoveData.Of(slow);
        });
        Assert.True(queued);
        // The queued move is running by the end of the same tick, so waiting for the ticker costs
        // no extra tick.
        Assert.Same(slow, fight.MoveDataOf(c));
        Assert.Equal(BFE_Enum_MoveChain_EventCode.None, c->BFE_CharacterVortex.MoveChain_EventCode); // the ticker's code

        bool immediate = false;
        fight.Tick(inTick: f =>
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, c, quick, 0, BFE_Enum_MoveChain_EventCode.Just_Walked_Backward, null);
            immediate = fight.MoveDataOf(c) == quick;
        });
        // The move had already changed when the call returned. The code passed to it is kept this
        // time, since no separate execute call replaced it.
        Assert.True(immediate);
        Assert.Equal(BFE_Enum_MoveChain_EventCode.Just_Walked_Backward, c->BFE_CharacterVortex.MoveChain_EventCode);
    }

    [Fact]
    public void ChangeByMoveIndex_WithoutSuchMove_IsDropped_AndExecuteWithNothingQueuedDoesNothing()
    {
        using var fight = StartFight(new FightContent());
        var c = fight.FighterOf(0);
        // The move entity is compared, so even a restart of the same move would be noticed.
        var before = c->Current_Move;
        using var log = Log.Capture();

        fight.Tick(after: f =>
        {
            // No move has index 99, so an error is logged and nothing is queued. The execute call
            // that follows then finds an empty queue and must leave the running move alone.
            BFE_GameSystem_Helper.CharacterChangeMove(f, c, 99, 0, BFE_Enum_MoveChain_EventCode.None);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
        });

        Assert.Equal(before, c->Current_Move);
        Assert.Contains(log.Errors, e => e.Contains("index 99"));

        // The overload that takes a reference and an index needs no execute call here: the ticker
        // carries the change out within this tick.
        fight.Tick(after: f => BFE_GameSystem_Helper.CharacterChangeMove(f, c->EntityRef, BFE_Enum_Move_Index.Walk_Forward, 0, BFE_Enum_MoveChain_EventCode.None));
        Assert.Same(fight.Content.MoveAt(BFE_Enum_Move_Index.Walk_Forward), fight.MoveDataOf(c));
    }

    [Fact]
    public void CarriedTrigger_RunsItsOtherReactions_GivesItsEventCode_AndIsUsedUp()
    {
        var content = new FightContent();
        var target = content.NewMove("Throw");
        // The trigger's record has two reactions besides the change itself: one supplies an event
        // code, the other acts on Counter_1.
        var branch = content.Add(new BFE_MoveFrameData_TriggerFrame { frame_begin = 0, frame_end = 20, frame_trigger = 4 });
        branch.trigger_reaction.move_chain_change = true;
        branch.trigger_reaction.move_chain_change_reaction.move_chain_event_code = BFE_Enum_MoveChain_EventCode.Just_Walked_Backward;
        branch.trigger_reaction.meter_change = true;
        branch.trigger_reaction.meter_change_reaction.set_counter_1 = BFE_Enum_SetNumberMethod.Reset_Addictive;
        branch.trigger_reaction.meter_change_reaction.counter_1 = 7;
        using var fight = StartFight(content);
        fight.Ticks(4); // the first move stands at local frame 4
        var c = fight.FighterOf(0);
        c->BFE_CharacterMeter.Counter_1 = 40;
        Assert.Equal(4, fight.MoveOf(c)->Local_Frame);

        // The trigger is built by hand as already valid since frame 2, while frame_trigger is 4
        // and the fighter stands at 4. The callback looks it up again by reference.
        var t = fight.Frame.CreateBFE_TriggerEntity();
        t->Signature = new Signature { Owner = c->EntityRef, Move_Entity = c->Current_Move, _Frame_Data = AssetRefBFE_MoveFrameData.Of(branch), Frame_To_Destroy = 10 };
        t->Fields.Condition_Valid = true;
        t->Fields.Condition_Valid_Since_Frame = 2;
        var tRef = t->EntityRef;

        fight.Tick(inTick: f =>
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, c, target, 0, BFE_Enum_MoveChain_EventCode.None, f.GetBFE_TriggerEntity(tRef));
            // The code passed here loses to the one in the trigger's reaction, so
            // Just_Walked_Backward is what the fighter ends up with.
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.Just_Walked_Forward);
        });

        // The counter goes from 40 to 0. The 7 in the reaction is not added on this frame, which
        // would have given 7 or 47.
        Assert.Equal(0, c->BFE_CharacterMeter.Counter_1); // Reset_Addictive on the first valid frame (4)
        Assert.Equal(BFE_Enum_MoveChain_EventCode.Just_Walked_Backward, c->BFE_CharacterVortex.MoveChain_EventCode);
        Assert.True(fight.Frame.GetBFE_TriggerEntity(tRef) == null);
    }

    /// <summary>
    /// A crossed facing turns into the plain opposite one, a plain facing stays, and with the
    /// setting off even a crossed facing is kept.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, true, BFE_Enum_CharacterBodyOrientation.Facing_Left)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed, true, BFE_Enum_CharacterBodyOrientation.Facing_Right)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left, true, BFE_Enum_CharacterBodyOrientation.Facing_Left)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, false, BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed)]
    public void AutoCorrectOrientation_TurnsACrossedFacing(BFE_Enum_CharacterBodyOrientation facing, bool correct, BFE_Enum_CharacterBodyOrientation after)
    {
        var content = new FightContent();
        var move = content.NewMove("Turn");
        using var fight = StartFight(content);
        var c = fight.FighterOf(0);
        // Set after the fight has started, so it replaces the facing the fighter was given when it
        // was created.
        c->BFE_CharacterVortex.Body_Orientation = facing;
        c->BFE_CharacterMovement.Auto_Correct_Orientation = correct;

        fight.Tick(after: f => Change(f, fight, move));

        Assert.Equal(after, c->BFE_CharacterVortex.Body_Orientation);
    }

    // Entering an idle-like move ends a body effect marked to end with the move. The fighter is
    // under a hit that these moves keep, so the change's clean-up leaves the effect alone.
    [Theory]
    [InlineData(BFE_Enum_Move_Index.Defence_Pose, true, false)]
    [InlineData(BFE_Enum_Move_Index.Jump_Prepare, true, false)]
    [InlineData(BFE_Enum_Move_Index.Jump_Straight, true, false)]
    [InlineData(BFE_Enum_Move_Index.Jump_Forward, true, true)]
    [InlineData(BFE_Enum_Move_Index.Defence_Pose, false, true)]
    public void IdleLikeMove_EndsAMarkedBodyEffect(BFE_Enum_Move_Index index, bool marked, bool kept)
    {
        var content = new FightContent();
        using var fight = StartFight(content);
        var c = fight.FighterOf(0);
        // An attack with status Hit_Stand, linked through Attacked_By, puts the fighter under a
        // hit. Without it the change's clean-up could end the effect by itself, and the rows
        // expecting NONE would prove nothing.
        var hit = fight.Frame.CreateBFE_AttackEntity();
        hit->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Hit_Stand;
        hit->Signature.Frame_To_Destroy = 1000;
        c->BFE_CharacterVortex.Attacked_By = hit->EntityRef;
        c->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.Fire_Burning;
        // The mark alone isn't enough: Jump_Forward keeps a marked effect, and Defence_Pose keeps
        // one that isn't marked.
        c->BFE_CharacterBodyEffect.reset_on_move_end = marked;

        fight.Tick(after: f => Change(f, fight, content.MoveAt(index)));

        Assert.Equal(kept ? BFE_Enum_BodyEffectType.Fire_Burning : BFE_Enum_BodyEffectType.NONE, c->BFE_CharacterBodyEffect.effect_type);
        // Confirms the premise: the hit outlived the change, so a lost effect comes from the
        // entered move and not from clearing the hit.
        Assert.True(fight.Frame.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By) != null);
    }
}
