/*
 * Checks what a move's hurt, body and hit records do to the simulation when they begin, create
 * their boxes and end. Each test builds its records in the HitFixture callback, then works inside
 * one fx.Tick: it adds characters, drives the records, and copies the results into locals that are
 * asserted after the tick. The order of calls matters for hit records, because their boxes need
 * the attack entity that OnFrameBegin provides. Boxes and attacks are found by walking the frame's
 * entities, so the counts cover the whole frame and not one owner.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.Tests.Systems.Hits.Boxes;
using Brackenfall.Sim.Tests.Systems.Hits;

namespace Brackenfall.Sim.Tests.Model.Hits;

public unsafe class BoxRecordTests
{
    private const BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    private const BFE_Enum_CharacterBodyOrientation Right = BFE_Enum_CharacterBodyOrientation.Facing_Right;

    /// <summary>
    /// Returns one countdown per hurt box in the frame, whoever owns it, so the length of the list
    /// is also the number of boxes.
    /// </summary>
    private static List<int> HurtBoxCountdowns(Frame f)
    {
        var list = new List<int>();
        var it = f.GetAllBFE_HitboxEntity_Hurts(false);
        while (it.Next()) list.Add(it.Current->Signature.Frame_To_Destroy);
        return list;
    }

    /// <summary>
    /// Without force, a box is made only when localFrame equals the first frame, 5; frame 6 gives
    /// none although it lies in the range. With force, any frame from 5 to 12 will do, both ends
    /// included. The countdown covers the current frame too: 12 - 5 + 1 = 8 when entered at 5, and
    /// 1 when entered at 12.
    /// </summary>
    [Theory]
    [InlineData(5, false, 1)]   // its first frame
    [InlineData(6, false, 0)]   // later, without a move change
    [InlineData(4, true, 0)]    // a move change before its range
    [InlineData(7, true, 1)]    // a move change inside its range
    [InlineData(12, true, 1)]   // a move change at its last frame
    [InlineData(13, true, 0)]   // a move change after it
    public void A_box_starts_at_its_first_frame_or_inside_its_range_on_a_move_change(int localFrame, bool force, int expected)
    {
        BFE_MoveFrameData_HitBox_HurtFrame hurt = null!;
        using var fx = new HitFixture(b => hurt = b.Add(With(new BFE_MoveFrameData_HitBox_HurtFrame(), Box(begin: 5, end: 12))));
        var countdowns = new List<int>();
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right);
            hurt.OnCreateHitboxEntity(f, localFrame, c, force);
            countdowns = HurtBoxCountdowns(f);
        });

        Assert.Equal(expected, countdowns.Count);
        // The list is empty in the cases that expect no box, so its first element may be read only
        // here.
        if (expected == 1) Assert.Equal(12 - localFrame + 1, countdowns[0]); // entered at 7: frame_end - 6
    }

    /// <summary>
    /// The expected x is the reference x plus the centre x, which is negated when the owner faces
    /// left: 10 - 2 = 8 from the opponent, 0 - 2 = -2 from the owner. The centre y is never
    /// mirrored. With relation None the reference is the world origin, which is why an owner at x 5
    /// still gets -2.
    /// </summary>
    public static TheoryData<int, BFE_Enum_CharacterBodyOrientation, string, string, BFE_Enum_PlayerRelation, string, string> Placements => new()
    {
        // owner x, facing, centre, relation, expected position
        { 3, Left, "0", "0", BFE_Enum_PlayerRelation.Relative_to_Self, "3", "0" },
        { 0, Left, "2", "1", BFE_Enum_PlayerRelation.Relative_to_Self, "-2", "1" },
        { 0, Right, "2", "1", BFE_Enum_PlayerRelation.Relative_to_Self, "2", "1" },
        // measured from the opponent at x 10, still mirrored by the owner's own facing
        { 0, Left, "2", "1", BFE_Enum_PlayerRelation.Relative_to_Opponent, "8", "1" },
        { 0, BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed, "2", "1", BFE_Enum_PlayerRelation.Relative_to_Opponent, "12", "1" },
        { 5, Left, "2", "1", BFE_Enum_PlayerRelation.None, "-2", "1" },
    };

    [Theory, MemberData(nameof(Placements))]
    public void A_box_sits_at_its_centre_from_its_reference_point_mirrored_by_the_owners_facing(
        int x, BFE_Enum_CharacterBodyOrientation facing, string cx, string cy, BFE_Enum_PlayerRelation relation, string px, string py)
    {
        BFE_MoveFrameData_HitBox_HurtFrame hurt = null!;
        using var fx = new HitFixture(b => hurt = b.Add(With(new BFE_MoveFrameData_HitBox_HurtFrame(), Box(cx, cy, relation: relation))));
        FPVector2 position = default, extends = default;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x, facing);
            // The opponent faces left in all cases. The row that expects 12 therefore proves that
            // its facing plays no part, since mirroring by it would give 10 - 2 = 8.
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 10, Left);
            hurt.OnCreateHitboxEntity(f, 0, c, false);
            var it = f.GetAllBFE_HitboxEntity_Hurts(false);
            // Current is valid only after Next has moved onto a box.
            it.Next();
            (position, extends) = (it.Current->Position, it.Current->Extends);
        });

        Assert.Equal(new FPVector2(FP.FromString(px), FP.FromString(py)), position);
        Assert.Equal(new FPVector2(FP._1, FP._1), extends);
    }

    /// <summary>
    /// The box reaches 1 to each side of x 4, so its edges are at 3 and 5. That leaves 3 - (-10) =
    /// 13 to the left wall and 10 - 5 = 5 to the right one. Facing decides which of them is front
    /// and which is back, and the crossed facing counts as its plain one. The value 7 is no known
    /// facing and leaves both distances as they were.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left, 5, 13)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed, 5, 13)]
    [InlineData(BFE_Enum_CharacterBodyOrientation.Facing_Right, 13, 5)]
    [InlineData((BFE_Enum_CharacterBodyOrientation)7, 10000, 10000)]
    public void A_body_box_lowers_the_wall_distances_to_its_own(BFE_Enum_CharacterBodyOrientation facing, int back, int front)
    {
        BFE_MoveFrameData_HitBox_BodyFrame body = null!;
        using var fx = new HitFixture(b => body = b.Add(With(new BFE_MoveFrameData_HitBox_BodyFrame(), Box())));
        FP backDistance = default, frontDistance = default;
        fx.Tick(f =>
        {
            f.Global->Stadium_Left = -10;
            f.Global->Stadium_Right = 10;
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 4, facing);
            // A ref into the character's own component, so the values read through it after the
            // call are the ones the record wrote.
            ref var movement = ref HitFixture.Get(f, c)->BFE_CharacterMovement;
            // Both distances start far above 13 and 5, so that a record which only lowers them has
            // room to act, and an untouched distance shows up as 10000.
            movement.Back_Wall_Distance = FP._10000;
            movement.Front_Wall_Distance = FP._10000;
            body.OnCreateHitboxEntity(f, 0, c, false);
            (backDistance, frontDistance) = (movement.Back_Wall_Distance, movement.Front_Wall_Distance);
        });

        Assert.Equal((FP)back, backDistance);
        Assert.Equal((FP)front, frontDistance);
    }

    /// <summary>
    /// Entering the move makes one box for upper and two for lower. Forcing lower again swaps its
    /// two for two new ones, so the count stays at 3. It would be 5 if the old boxes were left in
    /// place, and 2 if the boxes of upper were cleared as well.
    /// </summary>
    [Fact]
    public void A_move_change_replaces_a_records_own_boxes_but_not_those_of_its_sibling_records()
    {
        BFE_MoveFrameData_HitBox_HurtFrame upper = null!, lower = null!;
        BFE_MoveData move = null!;
        using var fx = new HitFixture(b =>
        {
            upper = With(new BFE_MoveFrameData_HitBox_HurtFrame(), Box("0", "2"));
            lower = With(new BFE_MoveFrameData_HitBox_HurtFrame(), Box("0", "0"), Box("0", "-1"));
            move = b.Move("Guard", upper, lower);
        });
        int afterChange = 0, afterSecondForce = 0;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right);
            HitFixture.EnterMove(f, c, move);
            afterChange = HitFixture.Count(f.GetAllBFE_HitboxEntity_Hurts(false));
            lower.OnCreateHitboxEntity(f, 0, c, true);
            afterSecondForce = HitFixture.Count(f.GetAllBFE_HitboxEntity_Hurts(false));
        });

        Assert.Equal(3, afterChange);
        Assert.Equal(3, afterSecondForce);
    }

    /// <summary>
    /// The first call comes before OnFrameBegin, so there is no attack entity to tie a box to and
    /// none is made. After OnFrameBegin the same call makes one box, whose Attack field refers to
    /// the entity that FindAttackEntity returns for this record and owner.
    /// </summary>
    [Fact]
    public void A_hit_record_without_its_attack_entity_makes_no_boxes()
    {
        BFE_MoveFrameData_HitBox_HitFrame hit = null!;
        using var fx = new HitFixture(b => hit = b.Add(With(new BFE_MoveFrameData_HitBox_HitFrame(), Box())));
        // Starting at -1 keeps a count that was never taken apart from a real count of zero.
        int without = -1, with = -1;
        EntityRefBFE_AttackEntity boxAttack = default, recordAttack = default;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right);
            hit.OnCreateHitboxEntity(f, 0, c, false);
            without = HitFixture.Count(f.GetAllBFE_HitboxEntity_Hits(false));
            hit.OnFrameBegin(f, c);
            hit.OnCreateHitboxEntity(f, 0, c, false);
            with = HitFixture.Count(f.GetAllBFE_HitboxEntity_Hits(false));
            var it = f.GetAllBFE_HitboxEntity_Hits(false);
            it.Next();
            boxAttack = it.Current->Fields.Attack;
            recordAttack = hit.FindAttackEntity(f, c)->EntityRef;
        });

        Assert.Equal((0, 1), (without, with));
        Assert.Equal(recordAttack, boxAttack);
    }

    /// <summary>
    /// Both types keep a single attack entity over the second start and get a new countdown, 20 - 5
    /// + 1 = 16. They differ in the hit state: a Player_Character goes back to count 0, cooldown 0
    /// and last hit -10000, while a Scene_Object keeps the 3, 4 and 77 written between the two
    /// starts.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterType.Player_Character, 0, 0, -10000)]
    [InlineData(BFE_Enum_CharacterType.Scene_Object, 3, 4, 77)]
    public void Starting_a_hit_record_again_resets_a_fighters_attack_but_not_a_projectiles(BFE_Enum_CharacterType type, int count, int cooldown, int lastHit)
    {
        BFE_MoveFrameData_HitBox_HitFrame hit = null!;
        BFE_MoveData move = null!;
        using var fx = new HitFixture(b =>
        {
            hit = With(new BFE_MoveFrameData_HitBox_HitFrame(), Box());
            hit.frame_end = 20;
            move = b.Move("Punch", hit);
        });
        BFE_AttackEntityFields fields = default;
        int toDestroy = 0, attacks = 0;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right, move, type);
            hit.OnFrameBegin(f, c);
            var a = hit.FindAttackEntity(f, c);
            a->Fields.Hit_Count = 3;
            a->Fields.Hit_Cooldown = 4;
            a->Fields.Hit_Status = BFE_Enum_Attack_HitStatus.Hit_Stand;
            a->Fields.Last_Hit_Frame = 77;
            // Puts the move at frame 5 before the second start, because the countdown is worked
            // out from the move's current frame.
            HitFixture.SetMove(f, c, move, 5);
            hit.OnFrameBegin(f, c);
            // The entity is looked up again, so these values come from whatever attack the record
            // has after the second start. Fields is copied as a struct and can be asserted once
            // the tick is over.
            fields = hit.FindAttackEntity(f, c)->Fields;
            toDestroy = hit.FindAttackEntity(f, c)->Signature.Frame_To_Destroy;
            attacks = HitFixture.Count(f.GetAllBFE_AttackEntities(false));
        });

        Assert.Equal(1, attacks);
        Assert.Equal(20 - 5 + 1, toDestroy);
        Assert.Equal((count, cooldown, lastHit), (fields.Hit_Count, fields.Hit_Cooldown, fields.Last_Hit_Frame));
    }

    /// <summary>
    /// The breaker's team picks which counter gets 1980; a Spectator starts neither. The other
    /// effects do not depend on the team: the scene objects of both teams are gone, and the
    /// breaker's HP_GuardBreakAmount equals its HP_Max of 1200.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_CharacterTeam.Team_A, 1980, 0)]
    [InlineData(BFE_Enum_CharacterTeam.Team_B, 0, 1980)]
    [InlineData(BFE_Enum_CharacterTeam.Spectator, 0, 0)]
    public void A_combo_breaker_clears_projectiles_puts_its_team_in_rage_and_starts_its_counter(BFE_Enum_CharacterTeam team, int counterA, int counterB)
    {
        BFE_MoveFrameData_HitBox_HitFrame breaker = null!;
        using var fx = new HitFixture(b =>
        {
            breaker = b.Add(With(new BFE_MoveFrameData_HitBox_HitFrame { combo_breaker = true }, Box()));
        });
        FP guardBreak = default;
        int projectiles = -1;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, team, 0, Right);
            HitFixture.Get(f, c)->BFE_CharacterMeter.HP_Max = 1200;
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 2, Right, type: BFE_Enum_CharacterType.Scene_Object);
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 3, Left, type: BFE_Enum_CharacterType.Scene_Object);
            breaker.OnFrameBegin(f, c);
            guardBreak = HitFixture.Get(f, c)->BFE_CharacterMeter.HP_GuardBreakAmount;
            // Counting restarts from 0 here; the -1 above would survive only if the tick body had
            // not come this far.
            projectiles = 0;
            var it = f.GetAllBFE_CharacterEntities(false);
            while (it.Next())
                if (it.Current->Character_Type == BFE_Enum_CharacterType.Scene_Object) projectiles++;
        });

        Assert.Equal(0, projectiles);
        Assert.Equal((FP)1200, guardBreak);
        Assert.Equal((counterA, counterB), (fx.Frame.Global->ComboBreaker_TeamA, fx.Frame.Global->ComboBreaker_TeamB));
    }

    /// <summary>
    /// OnFrameBegin copies the record's flags and armour value to the character and shows the Armor
    /// effect; OnFrameEnd sets the armour back to 0 and the effect to NONE. The last part begins
    /// the record again while another effect is showing, which must not be overwritten.
    /// </summary>
    [Fact]
    public void Hurt_records_set_and_clear_the_defence_state_and_the_armour_effect()
    {
        BFE_MoveFrameData_HitBox_HurtFrame hurt = null!;
        using var fx = new HitFixture(b => hurt = b.Add(With(new BFE_MoveFrameData_HitBox_HurtFrame { can_defence = true, defending = true, body_armor = 2 }, Box())));
        BFE_CharacterVortex during = default, after = default;
        BFE_Enum_BodyEffectType effectDuring = default, effectAfter = default, keptEffect = default;
        fx.Tick(f =>
        {
            var c = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right);
            hurt.OnFrameBegin(f, c);
            // A struct copy, so the OnFrameEnd call below cannot change what was seen here.
            during = HitFixture.Get(f, c)->BFE_CharacterVortex;
            effectDuring = HitFixture.Get(f, c)->BFE_CharacterBodyEffect.effect_type;
            hurt.OnFrameEnd(f, c);
            after = HitFixture.Get(f, c)->BFE_CharacterVortex;
            effectAfter = HitFixture.Get(f, c)->BFE_CharacterBodyEffect.effect_type;

            HitFixture.Get(f, c)->BFE_CharacterBodyEffect.effect_type = BFE_Enum_BodyEffectType.Fire_Burning;
            hurt.OnFrameBegin(f, c);
            keptEffect = HitFixture.Get(f, c)->BFE_CharacterBodyEffect.effect_type;
        });

        Assert.Equal((true, true, 2), (during.Can_Defence, during.Defending, during.Body_Armor));
        Assert.Equal(BFE_Enum_BodyEffectType.Armor, effectDuring);
        Assert.Equal(0, after.Body_Armor);
        Assert.Equal(BFE_Enum_BodyEffectType.NONE, effectAfter);
        Assert.Equal(BFE_Enum_BodyEffectType.Fire_Burning, keptEffect);
    }
}
