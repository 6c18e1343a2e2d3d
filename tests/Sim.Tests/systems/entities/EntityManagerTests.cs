/*
 * Checks the per-tick upkeep that ends hitboxes, attacks, spawned objects and frame records, and
 * the clean-up when a character changes move. Arena builds a fight with one fighter and stamps
 * entities with a Signature naming owner, move, record and remaining passes. Tests place such
 * entities, let the fight tick, and look them up by reference, where null means destroyed. Long
 * counts keep the countdown out of tests about other causes. The last test instead sets the
 * fighter's state by hand, changes its move and compares what is left.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Entities;

public sealed unsafe class EntityManagerTests
{
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;

    /// <summary>
    /// A running fight with one fighter standing in its Idle move, for tests that add entities by
    /// hand.
    /// </summary>
    private sealed class Arena : IDisposable
    {
        public readonly FightContent Content = new();
        public readonly CountingRecord Record = new(0, 100);
        /// <summary>
        /// Ends at frame 2, so a few ticks are enough to pass its range while Record, up to 100, is
        /// still running.
        /// </summary>
        public readonly CountingRecord Short = new(0, 2);
        public readonly BFE_MoveData Long;
        public readonly FightFixture Fight;

        /// <summary>
        /// The content is filled before the fixture is built from it. The fighter exists only after
        /// its player data has been sent and a tick has run, so C must not be read earlier.
        /// </summary>
        public Arena()
        {
            Long = Content.NewMove("Long", Record);
            Content.AddRecord(Content.MoveAt(BFE_Enum_Move_Index.Idle), Record);
            Content.AddRecord(Long, Short);
            Fight = new FightFixture(Content);
            Fight.Send(0, FightFixture.Fighter(A, Content.Character));
            Fight.Tick();
        }

        /// <summary>
        /// Looked up again at each use, so the pointer always comes from the current state of the
        /// fight.
        /// </summary>
        public BFE_CharacterEntity* C => Fight.FighterOf(0);
        public Frame F => Fight.Frame;

        /// <summary>
        /// Owner and move are those of the moment of the call, so a signature made before a move
        /// change names the old move. Without a record argument, the wide Record is used.
        /// </summary>
        public Signature Sign(int frameToDestroy, BFE_MoveFrameData? record = null) => new()
        {
            Owner = C->EntityRef,
            Move_Entity = C->Current_Move,
            _Frame_Data = AssetRefBFE_MoveFrameData.Of(record ?? Record),
            Frame_To_Destroy = frameToDestroy,
        };

        /// <summary>
        /// Returns the reference and not the pointer, because a reference can still be looked up
        /// once the entity is gone and then gives null.
        /// </summary>
        public EntityRefBFE_HitboxEntity_Hurt Hurt(Signature s)
        {
            var e = F.CreateBFE_HitboxEntity_Hurt();
            e->Signature = s;
            return e->EntityRef;
        }

        public EntityRefBFE_AttackEntity Attack(Signature s)
        {
            var e = F.CreateBFE_AttackEntity();
            e->Signature = s;
            return e->EntityRef;
        }

        public void Dispose() => Fight.Dispose();
    }

    // Frame_To_Destroy at the start -> passes survived (the pass that takes it below 0 keeps it)
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    [InlineData(2, 3)]
    public void Countdown_AnEntityGoesOnThePassAfterItsCountReachesMinusOne(int start, int survived)
    {
        // From 0, the first pass takes the count to -1 and keeps the entity, and the second
        // removes it. From 2, three passes go 1, 0, -1 and the fourth removes it. From -1, the
        // first pass does.
        using var arena = new Arena();
        var box = arena.Hurt(arena.Sign(start));
        var attack = arena.Attack(arena.Sign(start));

        for (int pass = 0; pass < survived; pass++)
        {
            arena.Fight.Tick();
            Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(box) != null);
            Assert.True(arena.F.GetBFE_AttackEntity(attack) != null);
        }
        arena.Fight.Tick();
        Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(box) == null);
        Assert.True(arena.F.GetBFE_AttackEntity(attack) == null);
    }

    [Fact]
    public void Countdown_AnAttackAt1000NeverExpires_AndFrozenCharactersDoNotCount()
    {
        using var arena = new Arena();
        // 1000 stands for no expiry: the count is not even lowered, as the check after the ticks
        // shows.
        var lasting = arena.Attack(arena.Sign(1000));
        var box = arena.Hurt(arena.Sign(0));
        var attack = arena.Attack(arena.Sign(0));
        var record = arena.Record.Begins;

        // A freeze of 50 far outlasts the five ticks, so the counts must stay at 0 and no record
        // may begin.
        arena.F.Global->No_Except_Freeze_Frame = 50;
        arena.Fight.Ticks(5);
        Assert.Equal(0, arena.F.GetBFE_HitboxEntity_Hurt(box)->Signature.Frame_To_Destroy);
        Assert.Equal(0, arena.F.GetBFE_AttackEntity(attack)->Signature.Frame_To_Destroy);
        Assert.Equal(record, arena.Record.Begins);

        // Once the freeze is lifted, the attack at 0 needs two passes to go, and ten ticks leave
        // plenty.
        arena.F.Global->No_Except_Freeze_Frame = 0;
        arena.Fight.Ticks(10);
        Assert.Equal(1000, arena.F.GetBFE_AttackEntity(lasting)->Signature.Frame_To_Destroy);
        Assert.True(arena.F.GetBFE_AttackEntity(attack) == null);
    }

    [Fact]
    public void Boxes_GoWithTheirMove_TheirRecordsRange_OrTheirOwner_AndTheQueuedTriggerStays()
    {
        using var arena = new Arena();
        // All three boxes have 50 passes left, so a missing one was removed for its move or its
        // owner, not by the countdown.
        var oldMove = arena.Sign(50);
        oldMove.Move_Entity = default;
        var stale = arena.Hurt(oldMove);
        var kept = arena.Hurt(arena.Sign(50));
        // No character has this reference, so the box has no living owner.
        var orphan = arena.Hurt(arena.Sign(50) with { Owner = new EntityRefBFE_CharacterEntity(7, 9) });

        var t = arena.F.CreateBFE_TriggerEntity();
        // A count of -5 has already run out. The trigger survives because the character still
        // names it as its next move trigger.
        t->Signature = arena.Sign(-5);
        arena.C->BFE_CharacterVortex.Next_Move_Trigger = t->EntityRef;
        var queued = t->EntityRef;

        arena.Fight.Tick();

        Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(stale) == null);
        Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(orphan) == null);
        Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(kept) != null);
        Assert.True(arena.F.GetBFE_TriggerEntity(queued) != null);
    }

    [Fact]
    public void Boxes_OutsideTheirRecordsFrames_Go()
    {
        using var arena = new Arena();
        arena.Fight.Ticks(3);
        int local = arena.Fight.MoveOf(arena.C)->Local_Frame;
        // Makes sure that the move is past the end of Short, at frame 2; otherwise the second box
        // would rightly stay.
        Assert.True(local >= 3);

        var inRange = arena.Hurt(arena.Sign(50, arena.Record));
        // The two boxes differ in their record alone, so the record's range decides which one
        // goes.
        var past = arena.Hurt(arena.Sign(50, arena.Short));
        arena.Fight.Tick();

        Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(inRange) != null);
        Assert.True(arena.F.GetBFE_HitboxEntity_Hurt(past) == null);
    }

    // x relative to the stage edge (22) -> kept
    [Theory]
    [InlineData(10, true)]
    [InlineData(10.01, false)]
    [InlineData(-10, true)]
    [InlineData(-10.01, false)]
    public void SpawnedObject_BeyondTenUnitsOffStage_IsDeleted_WithEverythingItOwns(double offset, bool kept)
    {
        var content = new FightContent();
        var bulletData = content.NewCharacter("Fly");
        using var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Tick();
        // The sign of the offset picks the stage edge: 10 gives x = 32, the last position kept,
        // and 10.01 gives 32.01, which is deleted. The left side mirrors this.
        FP edge = offset > 0 ? 22 : -22;
        FP x = edge + FPParser.Parse(offset.ToString(System.Globalization.CultureInfo.InvariantCulture));

        EntityRefBFE_CharacterEntity bullet = default;
        EntityRefBFE_AttackEntity attack = default;
        EntityRefBFE_HitboxEntity_Hit box = default;
        EntityRefBFE_MoveEntity move = default;
        // The object and its belongings are made in the after callback, so the Tick that follows
        // is the one being tested. The references leave the lambda through the locals above.
        fight.Tick(after: f =>
        {
            var b = BFE_GameSystem_Helper.CreateCharacter(f, default, BFE_Enum_CharacterType.Scene_Object, A, FightContent.Link(bulletData), new FPVector2(x, FP._0));
            bullet = b->EntityRef;
            move = b->Current_Move;
            var a = f.CreateBFE_AttackEntity();
            // With a count of 1000, one tick cannot use up the attack or the box, so they can
            // vanish only along with their owner.
            a->Signature = new Signature { Owner = bullet, Move_Entity = move, Frame_To_Destroy = 1000 };
            attack = a->EntityRef;
            var h = f.CreateBFE_HitboxEntity_Hit();
            h->Signature = new Signature { Owner = bullet, Move_Entity = move, Frame_To_Destroy = 1000 };
            box = h->EntityRef;
        });
        fight.Tick();

        Assert.Equal(kept, fight.Frame.GetBFE_CharacterEntity(bullet) != null);
        Assert.Equal(kept, fight.Frame.GetBFE_AttackEntity(attack) != null);
        Assert.Equal(kept, fight.Frame.GetBFE_HitboxEntity_Hit(box) != null);
        Assert.Equal(kept, fight.Frame.GetBFE_MoveEntity(move) != null);
        // The fighter on the stage is not swept away with the object.
        Assert.True(fight.FighterOf(0) != null);
    }

    [Fact]
    public void Records_EffectOnFrameRunsStrictlyInside_AndAFractionalEndNeverEnds()
    {
        var content = new FightContent();
        var effect = new BFE_MoveFrameData_EffectFrame { frame_begin = 1, frame_end = 3 };
        // The end is set to 2.5 after construction. No whole frame equals it, so the record begins
        // once and its end is never reported, whereas plain ends once at frame 3.
        var open = new CountingRecord(1, 2) { frame_end = FPParser.Parse("2.5") };
        var plain = new CountingRecord(1, 3);
        content.AddRecord(content.MoveAt(BFE_Enum_Move_Index.Idle), effect);
        content.AddRecord(content.MoveAt(BFE_Enum_Move_Index.Idle), open);
        content.AddRecord(content.MoveAt(BFE_Enum_Move_Index.Idle), plain);
        using var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Ticks(8);

        Assert.Equal((1, 0, 1), (open.Begins, open.Ends, plain.Ends));
        Assert.Equal(0, plain.Frames); // only effect records get OnFrame from the upkeep
    }

    [Fact]
    public void Upkeep_AllocatesNothing_OnceRunning()
    {
        using var arena = new Arena();
        // A count of 5000 outlasts the 100 measured passes, so the manager has the same entities
        // to visit throughout.
        for (int i = 0; i < 4; i++) arena.Hurt(arena.Sign(5000));
        arena.Attack(arena.Sign(5000));
        arena.Fight.Ticks(3);

        // One direct call before measuring, so that costs of a first run are not counted. Calling
        // Update and not Tick leaves the rest of the fight out of the figure.
        arena.Fight.EntityManager!.Update(arena.F);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) arena.Fight.EntityManager!.Update(arena.F);
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The move-change clean-up, by the move entered and the attack the character was last hit by
    // (none, a landed hit or a blocked one), for a body effect marked (or not) to end with the move
    // -> body position, attack kept, effect kept, movement still taken over.
    public enum Hit { None, Landed, Blocked }

    /// <summary>
    /// The rows pair up to isolate one factor: Reaction_Fall with no hit loses a marked effect but
    /// keeps an unmarked one, while a landed hit keeps even the marked one. Idle drops the attack
    /// and the effect whatever the mark.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_Move_Index.Idle, Hit.Landed, false, BFE_Enum_CharacterBodyPosition.Stand, false, false, true)]
    [InlineData(BFE_Enum_Move_Index.Idle, Hit.None, true, BFE_Enum_CharacterBodyPosition.Stand, false, false, true)]
    [InlineData(BFE_Enum_Move_Index.Walk_Forward, Hit.Landed, false, BFE_Enum_CharacterBodyPosition.Stand, false, false, true)]
    [InlineData(BFE_Enum_Move_Index.Recovery_Air, Hit.Landed, true, BFE_Enum_CharacterBodyPosition.Air, false, false, false)]
    [InlineData(BFE_Enum_Move_Index.Recovery_Ground_FaceDown, Hit.Landed, true, BFE_Enum_CharacterBodyPosition.Stand, false, false, true)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Wall_Bounce_Stand, Hit.Landed, true, BFE_Enum_CharacterBodyPosition.Stand, true, true, false)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Wall_Bounce_Air, Hit.Landed, true, BFE_Enum_CharacterBodyPosition.Air, true, true, false)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Wall_Bounce_Air, Hit.None, true, BFE_Enum_CharacterBodyPosition.Air, false, false, false)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Fall, Hit.Landed, true, BFE_Enum_CharacterBodyPosition.Air, true, true, true)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Fall, Hit.None, true, BFE_Enum_CharacterBodyPosition.Air, false, false, true)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Fall, Hit.None, false, BFE_Enum_CharacterBodyPosition.Air, false, true, true)]
    [InlineData(BFE_Enum_Move_Index.Reaction_Fall, Hit.Blocked, false, BFE_Enum_CharacterBodyPosition.Stand, false, false, false)]
    [InlineData(BFE_Enum_Move_Index.Defence_Mid, Hit.Blocked, true, BFE_Enum_CharacterBodyPosition.Air, true, true, true)]
    public void MoveChangeCleanUp(BFE_Enum_Move_Index index, Hit hit, bool marked,
        BFE_Enum_CharacterBodyPosition position, bool attackKept, bool effectKept, bool stillOverridden)
    {
        var content = new FightContent();
        using var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Tick();
        var c = fight.FighterOf(0);
        // Moves the fighter into Activation first, so that entering Idle in the tested step is a
        // real change of move.
        fight.Tick(after: f =>
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, c, BFE_Enum_Move_Index.Activation, 0, BFE_Enum_MoveChain_EventCode.None);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
        });
        // Set after that first change, whose own clean-up could otherwise undo it. Starting in the
        // air lets a result of Stand show that the position was written; for Defence_Mid, Air is
        // what was set here.
        c->BFE_CharacterVortex.Body_Position = BFE_Enum_CharacterBodyPosition.Air;
        c->BFE_CharacterMovement.Overrided = true;
        c->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.Ice_Frozen;
        c->BFE_CharacterBodyEffect.reset_on_move_end = marked;
        EntityRefBFE_AttackEntity attack = default;
        if (hit != Hit.None)
        {
            var a = fight.Frame.CreateBFE_AttackEntity();
            a->Fields.Hit_Status = hit == Hit.Blocked ? BFE_Enum_Attack_HitStatus.Defended : BFE_Enum_Attack_HitStatus.Hit_Air;
            a->Fields.Affect_Target_Movement = true;
            // Keeps the countdown away from the attack, so its removal must come from the move
            // change.
            a->Signature.Frame_To_Destroy = 1000;
            attack = a->EntityRef;
            c->BFE_CharacterVortex.Attacked_By = attack;
        }

        // Requests the move and carries it out in the same callback, so the clean-up has run by
        // the time Tick returns.
        fight.Tick(after: f =>
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, c, index, 0, BFE_Enum_MoveChain_EventCode.None);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
        });

        Assert.Equal(position, c->BFE_CharacterVortex.Body_Position);
        Assert.Equal(stillOverridden, c->BFE_CharacterMovement.Overrided);
        Assert.Equal(effectKept, c->BFE_CharacterBodyEffect.effect_type == BFE_Enum_BodyEffectType.Ice_Frozen);
        // With no hit, attack is still the default reference, so the checks below would have no
        // attack to look up.
        if (hit == Hit.None) return;
        Assert.Equal(attackKept, fight.Frame.GetBFE_AttackEntity(attack) != null);
        Assert.Equal(attackKept, c->BFE_CharacterVortex.Attacked_By == attack);
        // An attack that is kept stops moving its target only if it landed and the takeover has
        // ended: Reaction_Wall_Bounce_Stand clears the flag, while Reaction_Fall after a landed
        // hit and Defence_Mid after a block leave it set.
        if (attackKept) Assert.Equal(!stillOverridden && hit == Hit.Landed, !fight.Frame.GetBFE_AttackEntity(attack)->Fields.Affect_Target_Movement);
    }
}
