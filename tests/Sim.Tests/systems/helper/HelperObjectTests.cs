/*
 * Checks helpers that create, delete or report things during a tick, plus two that need none.
 * TwoFighters starts a fight with one fighter per team. The tests then pass a callback to Tick,
 * change the frame inside it, and read entities, counts or events once the tick is over. The reach
 * table is a plain function of two box classes and the present position of the second box's owner:
 * a Stand box misses a Stand box whose owner is in the air. Box drawing is called directly on the
 * frame, with a sink that records the lines.
 */
using Brackenfall.Lockstep;

namespace Brackenfall.Sim.Tests.Systems.Helper;

/// <summary>Deleting spawned objects, the camera hand-back, the reach table and box drawing.</summary>
public sealed unsafe class HelperObjectTests
{
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam B = BFE_Enum_CharacterTeam.Team_B;

    private static FightFixture TwoFighters(FightContent content)
    {
        // The fighters are only requested by Send. They exist after the tick, so FighterOf(0) and
        // FighterOf(1) can be used as soon as this returns. The caller owns the fixture and
        // disposes it.
        var fight = new FightFixture(content);
        fight.Send(0, FightFixture.Fighter(A, content.Character));
        fight.Send(1, FightFixture.Fighter(B, content.Character));
        fight.Tick();
        return fight;
    }

    /// <summary>
    /// Makes a scene object at the origin with the default value in place of a player. The tests
    /// call it inside a tick callback, with the frame they are given there.
    /// </summary>
    private static BFE_CharacterEntity* Spawn(Frame f, BFE_CharacterData data, BFE_Enum_CharacterTeam team) =>
        BFE_GameSystem_Helper.CreateCharacter(f, default, BFE_Enum_CharacterType.Scene_Object, team, FightContent.Link(data), FPVector2.Zero);

    [Fact]
    public void DeleteObject_TakesItsEntities_AndTheAttackThatHitIt_ButNothingOfOthers()
    {
        var content = new FightContent();
        var bulletData = content.NewCharacter("Fly");
        using var fight = TwoFighters(content);
        var frame = fight.Frame;
        var fighter = fight.FighterOf(0);
        // The lookups are stored as functions and run after the tick, so they test what is left at
        // its end and not what the callback saw.
        var refs = new List<Func<bool>>();
        var others = new List<Func<bool>>();

        fight.Tick(after: f =>
        {
            var bullet = Spawn(f, bulletData, A);
            // Signatures tie an entity to an owner and to that owner's move. Frame_To_Destroy is
            // far beyond the few ticks run here, so expiry can't be what removes these entities.
            var own = new Signature { Owner = bullet->EntityRef, Move_Entity = bullet->Current_Move, Frame_To_Destroy = 1000 };
            var foreign = new Signature { Owner = fighter->EntityRef, Move_Entity = fighter->Current_Move, Frame_To_Destroy = 1000 };

            var t = f.CreateBFE_TriggerEntity(); t->Signature = own; var tr = t->EntityRef;
            var b = f.CreateBFE_HitboxEntity_Body(); b->Signature = own; var br = b->EntityRef;
            var hu = f.CreateBFE_HitboxEntity_Hurt(); hu->Signature = own; var hur = hu->EntityRef;
            var hi = f.CreateBFE_HitboxEntity_Hit(); hi->Signature = own; var hir = hi->EntityRef;
            var th = f.CreateBFE_HitboxEntity_Thread(); th->Signature = own; var thr = th->EntityRef;
            var at = f.CreateBFE_AttackEntity(); at->Signature = own; var atr = at->EntityRef;
            // This attack belongs to the fighter, so its signature alone would spare it. It has to
            // go because the bullet's Attacked_By points at it.
            var hitBy = f.CreateBFE_AttackEntity(); hitBy->Signature = foreign; var hbr = hitBy->EntityRef;
            bullet->BFE_CharacterVortex.Attacked_By = hbr;
            // It carries the same signature as the attack above, but the bullet has no link to it,
            // so it must survive.
            var keep = f.CreateBFE_HitboxEntity_Hurt(); keep->Signature = foreign; var keepr = keep->EntityRef;
            // The references are read before the deletion, because the bullet's memory must not be
            // read after it.
            var mv = bullet->Current_Move;
            var self = bullet->EntityRef;

            BFE_GameSystem_Helper.DeleteObject(f, bullet);

            refs.AddRange([
                () => frame.GetBFE_TriggerEntity(tr) != null, () => frame.GetBFE_HitboxEntity_Body(br) != null,
                () => frame.GetBFE_HitboxEntity_Hurt(hur) != null, () => frame.GetBFE_HitboxEntity_Hit(hir) != null,
                () => frame.GetBFE_HitboxEntity_Thread(thr) != null, () => frame.GetBFE_AttackEntity(atr) != null,
                () => frame.GetBFE_AttackEntity(hbr) != null, () => frame.GetBFE_MoveEntity(mv) != null,
                () => frame.GetBFE_CharacterEntity(self) != null,
            ]);
            others.Add(() => frame.GetBFE_HitboxEntity_Hurt(keepr) != null);
            // A null character must be accepted without an exception. The cast gives the null its
            // pointer type, as an untyped null names no overload by itself.
            BFE_GameSystem_Helper.DeleteObject(f, (BFE_CharacterEntity*)null);
        });

        Assert.All(refs, alive => Assert.False(alive()));
        Assert.All(others, alive => Assert.True(alive()));
        // Deleting the bullet leaves both fighters in place, including the one whose attack went
        // with it.
        Assert.Equal(2, fight.Count(BFE_Enum_CharacterType.Player_Character));
    }

    [Fact]
    public void RemoveAllProjectiles_DeletesOnlyThatTeamsObjects()
    {
        var content = new FightContent();
        var bulletData = content.NewCharacter("Fly");
        using var fight = TwoFighters(content);
        fight.Tick(after: f =>
        {
            Spawn(f, bulletData, A);
            Spawn(f, bulletData, A);
            Spawn(f, bulletData, B);
        });
        // This count proves that all three spawns worked, so the 1 found below is a result of the
        // removal.
        Assert.Equal(3, fight.Count(BFE_Enum_CharacterType.Scene_Object));

        fight.Tick(after: f => BFE_GameSystem_Helper.RemoveAllProjectiles(f, A));

        Assert.Equal(1, fight.Count(BFE_Enum_CharacterType.Scene_Object));
        // Team A's fighter must stay: the removal goes by type as well as by team.
        Assert.Equal(2, fight.Count(BFE_Enum_CharacterType.Player_Character));
    }

    // camera held by: nobody, the character, the other -> camera event raised
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void ResetCamera_OnlyTheHolderHandsItBack_WhenOwnershipIsChecked(bool checkOwner, bool holds, bool raised)
    {
        using var fight = TwoFighters(new FightContent());
        var c = fight.FighterOf(0);
        var other = fight.FighterOf(1);
        // With the check on, the call does nothing unless Camera_Controller is the character
        // itself. In the last row the other fighter holds the camera, so no event is raised and
        // its hold remains.
        fight.Frame.Global->Camera_Controller = holds ? c->EntityRef : other->EntityRef;

        fight.Tick(after: f => BFE_GameSystem_Helper.ResetCamera(f, c, checkOwner));

        var events = fight.Events<EventBFE_CameraEffect>();
        Assert.Equal(raised, events.Count == 1);
        // Handing back clears the controller to the default reference and doesn't pass it to the
        // other fighter.
        Assert.Equal(raised ? default : other->EntityRef, fight.Frame.Global->Camera_Controller);
        if (!raised) return;
        var e = events[0];
        // The event is a full reset: no effect, no camera control, both teams shown, and below it
        // zero offsets, field of view and timing. Its owner is the character that gave the camera
        // up.
        Assert.Equal((c->EntityRef, false, BFE_CameraEffect_Type.NONE, true, true, false, BFE_Enum_Target.Self, BFE_Enum_Target.Self),
            (e.owner, e.play_camera_effect, e.camera_effect_type, e.show_self_team, e.show_opponent_team, e.control_camera, e.move_to_target, e.look_at_target));
        Assert.Equal((FPVector3.Zero, FPVector3.Zero, FP._0, FP._0), (e.move_to_offset, e.look_at_offset, e.field_of_view, e.move_to_timing));
    }

    // box class a, box class b, b's owner now -> reaches
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyPosition.Stand, BFE_Enum_CharacterBodyPosition.Stand_Low, BFE_Enum_CharacterBodyPosition.Stand, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Stand, BFE_Enum_CharacterBodyPosition.Stand, BFE_Enum_CharacterBodyPosition.Air, false)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Stand_High, BFE_Enum_CharacterBodyPosition.Stand_Low, BFE_Enum_CharacterBodyPosition.Stand, false)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Stand_Low, BFE_Enum_CharacterBodyPosition.Stand_Low, BFE_Enum_CharacterBodyPosition.Stand, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Air, BFE_Enum_CharacterBodyPosition.Air, BFE_Enum_CharacterBodyPosition.Ground, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Air, BFE_Enum_CharacterBodyPosition.Stand, BFE_Enum_CharacterBodyPosition.Stand, false)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Air_And_High, BFE_Enum_CharacterBodyPosition.Stand_High, BFE_Enum_CharacterBodyPosition.Stand, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Air_And_High, BFE_Enum_CharacterBodyPosition.Stand, BFE_Enum_CharacterBodyPosition.Air, false)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Air_And_High, BFE_Enum_CharacterBodyPosition.Air, BFE_Enum_CharacterBodyPosition.Air, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Ground, BFE_Enum_CharacterBodyPosition.Ground, BFE_Enum_CharacterBodyPosition.Stand, false)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Ground_And_Low, BFE_Enum_CharacterBodyPosition.Stand_Low, BFE_Enum_CharacterBodyPosition.Stand, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Ground_And_Low, BFE_Enum_CharacterBodyPosition.Ground, BFE_Enum_CharacterBodyPosition.Ground, true)]
    [InlineData(BFE_Enum_CharacterBodyPosition.Ground_And_Low, BFE_Enum_CharacterBodyPosition.Stand_High, BFE_Enum_CharacterBodyPosition.Stand, false)]
    [InlineData(BFE_Enum_CharacterBodyPosition.ALL, BFE_Enum_CharacterBodyPosition.Ground, BFE_Enum_CharacterBodyPosition.Air, true)]
    [InlineData((BFE_Enum_CharacterBodyPosition)8, BFE_Enum_CharacterBodyPosition.Stand, BFE_Enum_CharacterBodyPosition.Stand, false)]
    public void ReachTable(BFE_Enum_CharacterBodyPosition a, BFE_Enum_CharacterBodyPosition b, BFE_Enum_CharacterBodyPosition owner, bool reaches) =>
        Assert.Equal(reaches, BFE_GameSystem_Helper.Hitbox_BodyPosition_Check_A_B(a, b, owner));

    /// <summary>
    /// Keeps the lines in the order they are drawn. The colour check relies on that order, since it
    /// compares the first appearance of each colour with a fixed sequence.
    /// </summary>
    private sealed class Lines : IDebugLineSink
    {
        public readonly List<(FPVector2 from, FPVector2 to, DebugColor color)> All = new();
        public void Line(FPVector2 from, FPVector2 to, DebugColor color) => All.Add((from, to, color));
    }

    [Fact]
    public void DrawHitboxEntities_OutlinesEveryBoxInItsKindsColour()
    {
        using var fight = TwoFighters(new FightContent());
        var f = fight.Frame;
        var body = f.CreateBFE_HitboxEntity_Body();
        body->Fields.Position = new FPVector2(1, 2);
        body->Fields.Extends = new FPVector2(1, 1);
        // These three keep the fields they were created with, as only their number of lines and
        // their colours are checked.
        f.CreateBFE_HitboxEntity_Hit();
        f.CreateBFE_HitboxEntity_Hurt();
        f.CreateBFE_HitboxEntity_Thread();
        byte[] before = [.. f.EntitiesBytes];

        var lines = new Lines();
        BFE_GameSystem_Helper.DrawHitboxEntities(f, lines);

        // Four boxes with four edges each make 16 lines, so the two fighters add no boxes of their
        // own here.
        Assert.Equal(16, lines.All.Count);
        Assert.Equal([DebugColor.Green, DebugColor.Cyan, DebugColor.Red, DebugColor.Magenta], lines.All.Select(l => l.color).Distinct());
        var green = lines.All.Where(l => l.color == DebugColor.Green).SelectMany(l => new[] { l.from, l.to }).Distinct().ToList();
        // The four green edges have eight end points but only four different ones, so the edges
        // meet at the corners and the outline is closed.
        Assert.Equal(4, green.Count);
        // Extends is measured from the centre to the side: (1, 2) - (1, 1) = (0, 1) and (1, 2) +
        // (1, 1) = (2, 3) are opposite corners.
        Assert.Contains(new FPVector2(0, 1), green);
        Assert.Contains(new FPVector2(2, 3), green);
        // Drawing must leave the simulation state untouched, so the entity bytes are compared with
        // the copy taken before it.
        Assert.Equal(before, f.EntitiesBytes.ToArray());
    }
}
