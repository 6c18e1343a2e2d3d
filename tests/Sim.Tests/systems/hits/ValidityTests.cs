/*
 * Tests the decisions made once boxes are known to meet: whether an attack counts, whether a
 * counter catches it, and how a threat box marks its owner and makes the target guard. Each test
 * builds its records, registers them through a move in the fixture, then places two characters and
 * calls the record's method directly inside one tick, so no box overlap is involved. Results are
 * copied to locals in the tick and asserted afterwards.
 */
using static Brackenfall.Sim.Tests.Systems.Hits.Boxes;

namespace Brackenfall.Sim.Tests.Systems.Hits;

public unsafe class ValidityTests
{
    private const BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    private const BFE_Enum_CharacterBodyOrientation Right = BFE_Enum_CharacterBodyOrientation.Facing_Right;

    /// <summary>
    /// Describes one attack: the two records plus the state of both characters and of the attack
    /// entity. The defaults describe a standing fighter hitting another fighter with no hits spent,
    /// no cooldown and no freeze, so a case names only what departs from that.
    /// </summary>
    private sealed record AttackCase(
        string Name,
        BFE_MoveFrameData_HitBox_HitFrame Record,
        BFE_MoveFrameData_HitBox_HurtFrame Hurt,
        BFE_Enum_CharacterType AttackerType = BFE_Enum_CharacterType.Player_Character,
        BFE_Enum_CharacterBodyPosition AttackerPosition = BFE_Enum_CharacterBodyPosition.Stand,
        BFE_Enum_CharacterType TargetType = BFE_Enum_CharacterType.Player_Character,
        int HitCount = 0,
        int Cooldown = 0,
        bool Frozen = false)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Rows carry a name rather than an AttackCase, since that type is private and the theory
    /// method is public. The name must match an arm of Case exactly. A cooldown of 15 together with
    /// Inviciable marks a refusal by the target's hurt box; the other refusals leave the effect at
    /// NONE and the cooldown as seeded, which is why the cooling-down row still ends at 2.
    /// </summary>
    public static TheoryData<string, bool, int, BFE_Enum_BodyEffectType> Attacks() => new()
    {
        // case, valid, attack cooldown after, target body effect after
        { "plain hit", true, 0, BFE_Enum_BodyEffectType.NONE },
        { "hits used up", false, 0, BFE_Enum_BodyEffectType.NONE },
        { "cooling down", false, 2, BFE_Enum_BodyEffectType.NONE },
        { "frozen attacker", false, 0, BFE_Enum_BodyEffectType.NONE },
        { "combo breaker on its tenth hit against anti-air", true, 0, BFE_Enum_BodyEffectType.NONE },
        { "projectile through a projectile-proof box", false, 15, BFE_Enum_BodyEffectType.Inviciable },
        { "fighter through a projectile-proof box", true, 0, BFE_Enum_BodyEffectType.NONE },
        { "airborne attacker against anti-air", false, 15, BFE_Enum_BodyEffectType.Inviciable },
        { "standing attacker against anti-air", true, 0, BFE_Enum_BodyEffectType.NONE },
        { "counter record", false, 0, BFE_Enum_BodyEffectType.NONE },
        { "projectile target, attack ignores objects", false, 0, BFE_Enum_BodyEffectType.NONE },
        { "projectile target, attack hits objects", true, 0, BFE_Enum_BodyEffectType.NONE },
    };

    /// <summary>
    /// Builds new records on each call, because With changes them and the fixture adds them to its
    /// own database. Several cases come in pairs that differ in one input, such as the projectile
    /// and the fighter against the same pass_projectile box, so a changed result points at that
    /// input. An unknown name throws, but an arm without a row in Attacks is never run.
    /// </summary>
    private static AttackCase Case(string name) => name switch
    {
        "plain hit" => new(name, new(), new()),
        "hits used up" => new(name, new() { hit_count_max = 2 }, new(), HitCount: 2),
        "cooling down" => new(name, new() { hit_count_max = 2 }, new(), Cooldown: 2, HitCount: 1),
        "frozen attacker" => new(name, new(), new(), Frozen: true),
        "combo breaker on its tenth hit against anti-air" => new(name, new() { combo_breaker = true }, new() { invincible_anti_air = true },
            AttackerPosition: BFE_Enum_CharacterBodyPosition.Air, HitCount: 9),
        "projectile through a projectile-proof box" => new(name, new(), new() { pass_projectile = true }, AttackerType: BFE_Enum_CharacterType.Scene_Object),
        "fighter through a projectile-proof box" => new(name, new(), new() { pass_projectile = true }),
        "airborne attacker against anti-air" => new(name, new(), new() { invincible_anti_air = true }, AttackerPosition: BFE_Enum_CharacterBodyPosition.Air),
        "standing attacker against anti-air" => new(name, new(), new() { invincible_anti_air = true }),
        "counter record" => new(name, new() { attack_type = BFE_Enum_Attack_Type.Counter }, new()),
        "projectile target, attack ignores objects" => new(name, new(), new(), TargetType: BFE_Enum_CharacterType.Scene_Object),
        "projectile target, attack hits objects" => new(name, new() { does_hit_scene_obj = true }, new(), TargetType: BFE_Enum_CharacterType.Scene_Object),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Attacks))]
    public void IsValidAttack(string name, bool valid, int cooldownAfter, BFE_Enum_BodyEffectType effectAfter)
    {
        // Looks the case up by name; the remaining parameters are purely expected outcomes.
        var c = Case(name);
        var record = With(c.Record, Box());
        var hurt = With(c.Hurt, Box());
        // Registering both records through a move puts them in the database before the fixture
        // freezes it. The characters themselves stay in Idle.
        using var fx = new HitFixture(b => b.Move("Attack", record, hurt));
        // Starts as the opposite of the expected value, and the cooldown as -1, so the test cannot
        // pass unless the tick reaches the call.
        bool result = !valid;
        int cooldown = -1;
        BFE_Enum_BodyEffectType effect = default;
        fx.Tick(f =>
        {
            var attacker = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right, type: c.AttackerType);
            var target = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 1, Left, type: c.TargetType);
            // Has to follow AddCharacter, which puts every character in the Stand position.
            HitFixture.Get(f, attacker)->BFE_CharacterVortex.Body_Position = c.AttackerPosition;
            // Run by hand because the attacker is not in the Attack move. It comes before
            // FindAttackEntity, whose result is dereferenced straight away.
            record.OnFrameBegin(f, attacker);
            var attack = record.FindAttackEntity(f, attacker);
            // Seeded after the begin hook so that the check sees exactly these numbers: the
            // tenth-hit case sets 9 hits already made, and the used-up case sets 2 against a
            // maximum of 2.
            attack->Fields.Hit_Count = c.HitCount;
            attack->Fields.Hit_Cooldown = c.Cooldown;
            if (c.Frozen) f.Global->No_Except_Freeze_Frame = 10;
            result = record.IsValidAttack(f, attack->EntityRef, attacker, target, hurt);
            // Read after the call, since a refusal by the hurt box writes both the attack's
            // cooldown and the target's body effect.
            cooldown = attack->Fields.Hit_Cooldown;
            effect = HitFixture.Get(f, target)->BFE_CharacterBodyEffect.effect_type;
        });

        Assert.Equal(valid, result);
        Assert.Equal(cooldownAfter, cooldown);
        Assert.Equal(effectAfter, effect);
    }

    /// <summary>
    /// A catch needs three things: the attacker's record is a plain Hit, the counter's flag for the
    /// attacker's height is set, and the catching record is itself a Counter. The first two rows
    /// differ only in height, so Air fails against a stand-only counter. Stand_High is refused even
    /// with all three flags set, so it does not count as standing.
    /// </summary>
    [Theory]
    // attacker record type, attacker body position, counter covers stand/air/ground, counter record is a counter, expected
    [InlineData(BFE_Enum_Attack_Type.Hit, BFE_Enum_CharacterBodyPosition.Stand, true, false, false, true, true)]
    [InlineData(BFE_Enum_Attack_Type.Hit, BFE_Enum_CharacterBodyPosition.Air, true, false, false, true, false)]
    [InlineData(BFE_Enum_Attack_Type.Hit, BFE_Enum_CharacterBodyPosition.Air, false, true, false, true, true)]
    [InlineData(BFE_Enum_Attack_Type.Hit, BFE_Enum_CharacterBodyPosition.Ground, false, false, true, true, true)]
    [InlineData(BFE_Enum_Attack_Type.Hit, BFE_Enum_CharacterBodyPosition.Stand_High, true, true, true, true, false)]
    [InlineData(BFE_Enum_Attack_Type.Grab, BFE_Enum_CharacterBodyPosition.Stand, true, true, true, true, false)]
    [InlineData(BFE_Enum_Attack_Type.Counter, BFE_Enum_CharacterBodyPosition.Stand, true, true, true, true, false)]
    [InlineData(BFE_Enum_Attack_Type.Hit, BFE_Enum_CharacterBodyPosition.Stand, true, true, true, false, false)]
    public void IsValidCounter_catches_only_plain_hits_of_a_covered_height(
        BFE_Enum_Attack_Type attackerType, BFE_Enum_CharacterBodyPosition attackerPosition, bool stand, bool air, bool ground, bool isCounter, bool expected)
    {
        var attackRecord = With(new BFE_MoveFrameData_HitBox_HitFrame { attack_type = attackerType }, Box());
        // The does_hit flags of a counter record state which attacker heights it covers.
        var counterRecord = With(new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_type = isCounter ? BFE_Enum_Attack_Type.Counter : BFE_Enum_Attack_Type.Hit,
            does_hit_stand = stand,
            does_hit_air = air,
            does_hit_ground = ground,
        }, Box());
        using var fx = new HitFixture(b => b.Move("Clash", attackRecord, counterRecord));
        bool result = !expected;
        fx.Tick(f =>
        {
            var attacker = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right);
            var counterer = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 1, Left);
            HitFixture.Get(f, attacker)->BFE_CharacterVortex.Body_Position = attackerPosition;
            // Each character needs its own attack entity, because IsValidCounter compares two of
            // them: the attacker's is passed first and the counterer's second.
            attackRecord.OnFrameBegin(f, attacker);
            counterRecord.OnFrameBegin(f, counterer);
            result = counterRecord.IsValidCounter(f, attackRecord.FindAttackEntity(f, attacker)->EntityRef, counterRecord.FindAttackEntity(f, counterer)->EntityRef);
        });

        Assert.Equal(expected, result);
    }

    [Fact]
    public void Threat_gathers_the_flags_of_every_hit_record_of_the_move()
    {
        // The two hit records set different properties, so the expected flags can only come from
        // combining both: the first supplies blockable, the second grab and armour break. Neither
        // sets anything else, so the last two flags must stay false.
        var blockable = With(new BFE_MoveFrameData_HitBox_HitFrame { defendable = true }, Box());
        var grab = With(new BFE_MoveFrameData_HitBox_HitFrame { attack_type = BFE_Enum_Attack_Type.Grab, armor_break = true }, Box());
        var threat = With(new BFE_MoveFrameData_HitBox_ThreadFrame(), Box());
        // Assigned by the build callback, which the fixture's constructor runs, so it is set
        // before the tick uses it.
        BFE_MoveData move = null!;
        using var fx = new HitFixture(b => move = b.Move("Attack", blockable, grab, threat));
        BFE_CharacterVortex flags = default;
        bool threatened = false;
        fx.Tick(f =>
        {
            // The owner must be in the move itself here, since Thread receives no hit record. No
            // begin hook runs either, so the flags do not depend on live attack entities.
            var owner = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right, move);
            var target = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 1, Left);
            threat.Thread(f, owner, target);
            // Copies the whole struct, so the flags can be compared after the tick.
            flags = HitFixture.Get(f, owner)->BFE_CharacterVortex;
            threatened = HitFixture.Get(f, target)->BFE_CharacterVortex.Being_Thread;
        });

        Assert.True(threatened);
        Assert.Equal((true, true, true, false, false), (flags.Attack_Blockable, flags.Attack_Grab, flags.Attack_ArmorBreaker, flags.Attack_FHGB, flags.Attack_HitAir));
    }

    /// <summary>
    /// Guarding needs every condition at once: defence allowed, movement Backward, that input held,
    /// and no move queued. Each later row breaks one of them and must leave the target in Idle.
    /// </summary>
    [Theory]
    [InlineData(true, BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Hold, false, true)]
    [InlineData(true, BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Hold, true, false)]     // already queued for a move
    [InlineData(true, BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Not_Touched, false, false)]
    [InlineData(true, BFE_Enum_MovementInput.Forward, BFE_Enum_InputState.Hold, false, false)]
    [InlineData(false, BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Hold, false, false)]
    public void A_threatened_target_that_holds_back_starts_guarding(bool canDefence, BFE_Enum_MovementInput movement, BFE_Enum_InputState state, bool queued, bool guards)
    {
        var threat = With(new BFE_MoveFrameData_HitBox_ThreadFrame(), Box());
        BFE_MoveData move = null!;
        using var fx = new HitFixture(b => move = b.Move("Attack", threat));
        string moveName = "";
        bool threatened = false, autoCorrect = false;
        fx.Tick(f =>
        {
            var owner = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right, move);
            var target = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 1, Left);
            var t = HitFixture.Get(f, target);
            t->BFE_CharacterVortex.Can_Defence = canDefence;
            t->BFE_InputBuffer.Final_Movement = movement;
            t->BFE_InputBuffer.Final_Movement_State = state;
            // Any queued move will do; the case only needs Next_Move_Data to be set before the
            // threat arrives.
            if (queued) t->BFE_CharacterVortex.Next_Move_Data = AssetRefBFE_MoveData.Of(fx.Standard(BFE_Enum_Move_Index.Jump_Prepare));
            threat.Thread(f, owner, target);
            // The character is fetched again after Thread, which may have changed its move, before
            // its state is read.
            t = HitFixture.Get(f, target);
            // The fixture names standard moves after their index, so the name shows which one is
            // running.
            moveName = f.FindAsset(f.GetBFE_MoveEntity(t->Current_Move)->Move_Data)!.move_name!;
            threatened = t->BFE_CharacterVortex.Being_Thread;
            autoCorrect = t->BFE_CharacterMovement.Auto_Correct_Orientation;
        });

        // Holds in every row: the target is marked as threatened even when it cannot or does not
        // guard.
        Assert.True(threatened);
        Assert.Equal(guards ? "Defence_Pose" : "Idle", moveName);
        Assert.Equal(guards, autoCorrect);
    }
    [Fact]
    public void A_second_threat_in_the_same_tick_does_not_restart_the_guard()
    {
        // Each guard change makes a new move entity; re-entering for every overlapping threat box
        // would multiply the target's move entities and boxes within a tick.
        var threat = With(new BFE_MoveFrameData_HitBox_ThreadFrame(), Box());
        BFE_MoveData move = null!;
        using var fx = new HitFixture(b => move = b.Move("Attack", threat));
        int guardStarts = 0;
        fx.Tick(f =>
        {
            var owner = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, 0, Right, move);
            var target = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, 1, Left);
            for (int i = 0; i < 3; i++)
            {
                // The guard conditions are set again on each pass, so a later pass that starts
                // nothing cannot be explained by the first one having cleared them.
                var t = HitFixture.Get(f, target);
                t->BFE_CharacterVortex.Can_Defence = true;
                t->BFE_InputBuffer.Final_Movement = BFE_Enum_MovementInput.Backward;
                t->BFE_InputBuffer.Final_Movement_State = BFE_Enum_InputState.Hold;
                var before = t->Current_Move;
                threat.Thread(f, owner, target);
                // A restart would create a new move entity even for the same move, so comparing
                // references catches what comparing move names would miss.
                if (HitFixture.Get(f, target)->Current_Move != before) guardStarts++;
                Assert.True(HitFixture.Get(f, target)->BFE_CharacterVortex.Being_Thread);
            }
        });

        // The first pass goes from Idle to guard and the next two change nothing. Zero would mean
        // the guard never started, and 3 that each threat restarted it.
        Assert.Equal(1, guardStarts);
    }
}
