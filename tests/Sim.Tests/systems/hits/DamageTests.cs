/*
 * Checks how a single hit changes health, combo, armour, skill stock, flags and effects once it is
 * known to connect. Some tests build a hit instance and call AffectTarget_Meter on it, two call
 * ClampHealth on a bare meter, and the others use Duel, which sets up an attacker and a target and
 * calls the record's Attack directly. No collision solver is added, so box positions do not decide
 * anything here. A Duel is created first, then given buffs if the case needs them, and only then
 * made to land its hit, with each step in a tick of its own.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.Tests.Systems.Hits.Boxes;

namespace Brackenfall.Sim.Tests.Systems.Hits;

public unsafe class DamageTests
{
    private const BFE_Enum_CharacterBodyOrientation Left = BFE_Enum_CharacterBodyOrientation.Facing_Left;
    private const BFE_Enum_CharacterBodyOrientation Right = BFE_Enum_CharacterBodyOrientation.Facing_Right;
    private const BFE_Enum_CharacterTeam A = BFE_Enum_CharacterTeam.Team_A;
    private const BFE_Enum_CharacterTeam B = BFE_Enum_CharacterTeam.Team_B;

    /// <summary>A hit instance of <paramref name="record"/> with the given outcome, as the hit form makes one.</summary>
    private static EntityRefBFE_AttackEntity Instance(Frame f, BFE_MoveFrameData_HitBox_HitFrame record, BFE_Enum_Attack_HitStatus status)
    {
        // Stands in for a landed hit without going through Attack, so combo, armour and guard
        // rules do not run first. The status picks the reaction that is applied, and the late
        // Frame_To_Destroy keeps the instance alive for the whole test.
        var h = f.CreateBFE_AttackEntity();
        h->Signature.Frame_Data = record.Reference;
        h->Signature.Frame_To_Destroy = 10000;
        h->Fields.Hit_Status = status;
        return h->EntityRef;
    }

    /// <summary>
    /// Rounding works on the signed health change, so "down" means a larger loss: 100 * 0.84 gives
    /// -84, which becomes -90. In rage, 110 * 0.76 gives -83.6, also -90. A -15 hit at 0.20 gives
    /// -3 and ends at -10. Damage taken is not cut to the health that was left, so 300 against 200
    /// health still reports 300, and a heal of 50 from 980 reports -50.
    /// </summary>
    public static TheoryData<string, string, string, int, bool, int, int, int> DamageTable => new()
    {
        // case, hp, starting solid health, attacker combo so far, attacker in rage, solid health after, damage taken, attacker combo damage
        { "first hit of a combo", "-100", "1000", 0, false, 900, 100, 100 },
        { "second hit still unscaled", "-100", "1000", 1, false, 900, 100, 100 },
        { "fourth hit, 0.84 rounded down to tens", "-100", "1000", 3, false, 910, 90, 90 },
        { "twelfth hit: 0.20", "-100", "1000", 11, false, 980, 20, 20 },
        { "twelfth hit in rage: 0.76 of 110, down to tens", "-100", "1000", 11, true, 910, 90, 90 },
        { "scaled damage is never below 10", "-15", "1000", 11, false, 990, 10, 10 },
        { "damage of 10 or less is not scaled", "-5", "1000", 11, false, 995, 5, 5 },
        { "capped at 1000", "-2000", "1000", 0, false, 0, 1000, 1000 },
        { "never below 0", "-300", "200", 0, false, 0, 300, 300 },
        { "healing is not scaled and stops at the maximum", "50", "980", 11, false, 1000, -50, 0 },
    };

    [Theory, MemberData(nameof(DamageTable))]
    public void Damage_is_scaled_by_the_attackers_combo_raised_in_rage_rounded_and_clamped(
        string name, string hp, string solidBefore, int combo, bool rage, int solidAfter, int damageTaken, int comboDamage)
    {
        // The name only labels the row in the test output. The discard marks the parameter as
        // used.
        _ = name;
        var record = With(new BFE_MoveFrameData_HitBox_HitFrame
        {
            hit_stand_reaction = Boxes.Meters(new BFE_Meter { set_hp = BFE_Enum_SetNumberMethod.Addictive, hp = FP.FromString(hp) }),
        }, Box());
        using var fx = new HitFixture(b => b.Add(record));
        EntityRefBFE_CharacterEntity attacker = default, target = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            attacker = fx.AddCharacter(f, A, 0, Right);
            target = fx.AddCharacter(f, B, 1, Left);
            ref var p = ref HitFixture.Get(f, attacker)->BFE_CharacterMeter;
            // Combo holds the hits landed before this one, so 3 means that the hit under test is
            // the fourth.
            p.Combo = combo;
            // Rage is not set as a flag. It follows from the attacker's own recoverable health
            // being down at its guard break amount.
            if (rage) p.HP_Recoverable = p.HP_GuardBreakAmount;
            // Only solid health is lowered. Recoverable health stays full, so the healing row is
            // stopped by the maximum and not by a lower recoverable part.
            HitFixture.Get(f, target)->BFE_CharacterMeter.HP_Solid = FP.FromString(solidBefore);
            record.AffectTarget_Meter(f, Instance(f, record, BFE_Enum_Attack_HitStatus.Hit_Stand), target, false, false, false);
        });

        // A copy of the meter, taken after the tick from the resulting frame.
        var t = HitFixture.Get(fx.Frame, target)->BFE_CharacterMeter;
        Assert.Equal((FP)solidAfter, t.HP_Solid);
        Assert.Equal(damageTaken, t.Last_Damage_Taken);
        Assert.Equal(comboDamage, HitFixture.Get(fx.Frame, attacker)->BFE_CharacterMeter.Combo_Damage);
    }

    /// <summary>
    /// In the first row recoverable falls from 1000 to 970 and pulls solid down with it. In the
    /// second, solid is 900 and already below 970, so it stays. In the third, 20 - 30 gives -10,
    /// which is clamped to 0 for both.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 970, 970)] // chip at full health takes recoverable health, and the solid part with it
    [InlineData(1000, 900, 970, 900)]  // chip from the white part only
    [InlineData(20, 20, 0, 0)]         // chip that empties the bar stops at 0
    public void Recoverable_damage_alone_is_taken_even_from_a_full_bar(int recoverable, int solid, int recoverableAfter, int solidAfter)
    {
        var meter = new BFE_CharacterMeter { HP_Max = 1000, HP_Recoverable = recoverable, HP_Solid = solid };
        // Has to be read before the subtraction. ClampHealth compares it with the new value to
        // learn whether recoverable health was what just fell.
        FP before = meter.HP_Recoverable;
        meter.HP_Recoverable -= 30;

        BFE_MoveFrameData_HitBox_HitFrame.ClampHealth(ref meter, before);

        Assert.Equal(((FP)recoverableAfter, (FP)solidAfter), (meter.HP_Recoverable, meter.HP_Solid));
    }

    /// <summary>
    /// Here too solid is above recoverable, as it is after chip damage at full health, but the
    /// value passed as the earlier one equals the current one. Nothing was taken from recoverable,
    /// so it is raised to 800 instead of solid being cut to 600.
    /// </summary>
    [Fact]
    public void Raising_solid_health_above_recoverable_health_still_raises_both()
    {
        var meter = new BFE_CharacterMeter { HP_Max = 1000, HP_Recoverable = 600, HP_Solid = 800 };
        BFE_MoveFrameData_HitBox_HitFrame.ClampHealth(ref meter, meter.HP_Recoverable);
        Assert.Equal(((FP)800, (FP)800), (meter.HP_Recoverable, meter.HP_Solid));
    }

    /// <summary>
    /// One attacker and one target with a single attack record between them. The constructor's tick
    /// creates the attack entity, and Land uses it in a later tick, so tests can change the state
    /// in between.
    /// </summary>
    private sealed class Duel : IDisposable
    {
        public readonly HitFixture Fx;
        public readonly BFE_MoveFrameData_HitBox_HitFrame Record;
        /// <summary>
        /// Field initialisers run before the constructor body, so this is ready when the build
        /// callback adds it to the move. Land passes it as the hurt box that was struck.
        /// </summary>
        public readonly BFE_MoveFrameData_HitBox_HurtFrame Hurt = With(new BFE_MoveFrameData_HitBox_HurtFrame(), Box());
        public EntityRefBFE_CharacterEntity Attacker, Target;

        public Duel(BFE_MoveFrameData_HitBox_HitFrame record, bool withPlayers = false)
        {
            Record = With(record, Box());
            Fx = new HitFixture(b => b.Move("Attack", Record, Hurt));
            // Needed only for buffs, which are kept in player data.
            if (withPlayers) Fx.JoinPlayers();
            Fx.Tick(f =>
            {
                f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
                Attacker = Fx.AddCharacter(f, A, 0, Right);
                Target = Fx.AddCharacter(f, B, 1, Left);
                // Starts the record directly instead of entering the move. This gives the attacker
                // the attack entity that Land looks up.
                Record.OnFrameBegin(f, Attacker);
            });
        }

        /// <summary>Lands the record on the target's hurt box in the next tick, after <paramref name="before"/>.</summary>
        public void Land(Action<Frame>? before = null) => Fx.Tick(f =>
        {
            // The change runs in the same tick as the hit and before it, so states such as
            // Defending or Body_Armor are in place when Attack reads them.
            before?.Invoke(f);
            var attack = Record.FindAttackEntity(f, Attacker)->EntityRef;
            // The hit point is fixed at (1, 1) and the body position is Stand, so the standing
            // reaction applies unless a block, armour or guard break takes over.
            Record.Attack(f, attack, Attacker, Target, Hurt, new FPVector2(FP._1, FP._1), BFE_Enum_CharacterBodyPosition.Stand);
        });

        /// <summary>
        /// Returns a copy, so writing to it does not change the frame. Setup code goes through
        /// HitFixture.Get inside a tick instead.
        /// </summary>
        public BFE_CharacterMeter TargetMeter => HitFixture.Get(Fx.Frame, Target)->BFE_CharacterMeter;
        public BFE_CharacterEntity* Get(EntityRefBFE_CharacterEntity c) => HitFixture.Get(Fx.Frame, c);
        public IEnumerable<BFE_Effect_Type> Effects => Fx.Effects().Select(e => e.effect_type);

        /// <summary>
        /// Player 0 owns the attacker and any other number is treated as the target. The duel must
        /// be built with withPlayers: true, and the item text must be one that CreateBuff accepts,
        /// since neither result is checked for null.
        /// </summary>
        public void Buff(int player, string item) => Fx.Tick(f =>
        {
            var owner = player == 0 ? Attacker : Target;
            f.GetPlayerData(player)!.Buff_List.Add(BFE_BuffData.CreateBuff(f, owner, item, 99999)!);
        });

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// The 100 damage of the standing reaction must not appear: a block uses defence_reaction
    /// instead. A chip of 30 lowers recoverable to 970 and solid follows. A chip of 0 changes
    /// nothing and raises the plain Defence effect.
    /// </summary>
    [Theory]
    [InlineData("-30", BFE_Effect_Type.Defence_Chip, 970, 970)]
    [InlineData("0", BFE_Effect_Type.Defence, 1000, 1000)]
    public void A_blocked_hit_raises_chip_or_defence_and_takes_the_chip_damage(string chip, BFE_Effect_Type effect, int recoverable, int solid)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            defendable = true,
            defence_reaction = Boxes.Meters(Damage("0", chip)),
            hit_stand_reaction = Boxes.Meters(Damage("-100", "-100")),
        });
        duel.Land(f => HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Defending = true);

        Assert.Contains(effect, duel.Effects);
        Assert.Equal(((FP)recoverable, (FP)solid), (duel.TargetMeter.HP_Recoverable, duel.TargetMeter.HP_Solid));
        // A blocked hit does not extend the combo, though Hit_Defend still tells the attacker that
        // it made contact.
        Assert.Equal(0, duel.Get(duel.Attacker)->BFE_CharacterMeter.Combo);
        Assert.True(duel.Get(duel.Attacker)->BFE_CharacterVortex.Hit_Defend);
        Assert.True(duel.Get(duel.Target)->BFE_CharacterMovement.Auto_Correct_Orientation);
    }

    /// <summary>
    /// In the breaking row, recoverable 600 over solid 400 leaves 200 white health. Losing it gives
    /// 400, the standing hit of 100 brings both bars to 300, and the 300 reported is the sum of
    /// both. The other row keeps 600 and 500.
    /// </summary>
    [Theory]
    [InlineData(400, true, 300, 300, 300)]   // 200 white health lost, then the standing hit on top
    [InlineData(500, false, 1000 - 400, 500, 0)] // 500 > 450 and 600 > 150: a plain block
    public void A_guard_break_takes_the_white_health_and_throws_the_target_into_the_break(int solid, bool breaks, int recoverableAfter, int solidAfter, int damageTaken)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            defendable = true,
            guard_break = true,
            hit_stand_reaction = Boxes.Meters(Damage("-100", "-100")),
        });
        duel.Land(f =>
        {
            ref var meter = ref HitFixture.Get(f, duel.Target)->BFE_CharacterMeter;
            meter.HP_Recoverable = 600;
            meter.HP_Solid = solid;
            HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Defending = true;
        });

        var target = duel.Get(duel.Target);
        Assert.Equal(((FP)recoverableAfter, (FP)solidAfter, damageTaken),
            (target->BFE_CharacterMeter.HP_Recoverable, target->BFE_CharacterMeter.HP_Solid, target->BFE_CharacterMeter.Last_Damage_Taken));
        Assert.Equal(breaks, duel.Effects.Contains(BFE_Effect_Type.Defence_Break));
        Assert.Equal(breaks ? 1 : 0, duel.Get(duel.Attacker)->BFE_CharacterMeter.Combo);
        // The move and the push below belong to a break only.
        if (!breaks) return;
        Assert.Equal(AssetRefBFE_MoveData.Of(duel.Fx.Standard(BFE_Enum_Move_Index.Defence_Break)), target->BFE_CharacterVortex.Next_Move_Data);
        // The target faces left, so a positive speed sends it backwards, away from the attacker.
        Assert.Equal((FP)6, target->BFE_CharacterMovement.Speed.X);
    }

    [Fact]
    public void Armour_absorbs_a_hit_and_an_armour_breaker_removes_it()
    {
        // An absorbed hit uses defence_reaction, so 10 is lost and not 100, and one of the two
        // armour points is spent.
        using (var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame { defence_reaction = Boxes.Meters(Damage("-10")), hit_stand_reaction = Boxes.Meters(Damage("-100")) }))
        {
            duel.Land(f => HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Body_Armor = 2);
            var target = duel.Get(duel.Target);
            Assert.Equal(1, target->BFE_CharacterVortex.Body_Armor);
            Assert.Equal((FP)990, target->BFE_CharacterMeter.HP_Solid);
            var armour = Assert.Single(duel.Fx.Effects(), e => e.effect_type == BFE_Effect_Type.Defence_Armor);
            // The armour effect names the attacker, not the character wearing the armour.
            Assert.Equal(duel.Attacker, armour.character);
            // No hit instance is attached to the target, so an absorbed hit does not take hold of
            // it.
            Assert.True(duel.Fx.Frame.GetBFE_AttackEntity(target->BFE_CharacterVortex.Attacked_By) == null);
            Assert.Equal((2, 15), (duel.Fx.Frame.Global->Till_Freeze_Frame, duel.Fx.Frame.Global->No_Except_Freeze_Frame));
        }

        // A fresh duel, so the armour and health from the first half play no part. The breaker
        // removes both armour points at once and the full 100 goes through.
        using (var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame { armor_break = true, hit_stand_reaction = Boxes.Meters(Damage("-100")) }))
        {
            duel.Land(f => HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Body_Armor = 2);
            var target = duel.Get(duel.Target);
            Assert.Equal(0, target->BFE_CharacterVortex.Body_Armor);
            Assert.Equal((FP)900, target->BFE_CharacterMeter.HP_Solid);
            // The order matters here: the hit effect comes before the armour break.
            Assert.Equal([BFE_Effect_Type.Hit_Light, BFE_Effect_Type.Armor_Break], duel.Effects.ToArray());
        }
    }

    [Fact]
    public void A_grab_always_lands_as_a_grab()
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_type = BFE_Enum_Attack_Type.Grab,
            defendable = true,
            hit_stand_reaction = Boxes.Meters(Damage("-70")),
        });
        // Both defences are switched on, and defendable is set in the record. A grab has to ignore
        // all three.
        duel.Land(f =>
        {
            HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Defending = true;
            HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Body_Armor = 3;
        });

        var target = duel.Get(duel.Target);
        Assert.Equal((FP)930, target->BFE_CharacterMeter.HP_Solid);
        // The armour is left as it was: a grab passes it by and does not spend it.
        Assert.Equal(3, target->BFE_CharacterVortex.Body_Armor);
        var confirm = Assert.Single(duel.Fx.Effects());
        // Land strikes at (1, 1), but the throw is confirmed at (1, 2), so the effect does not
        // reuse the hit point as it was passed.
        Assert.Equal((BFE_Effect_Type.Throw_Confirm, new FPVector2(FP._1, FP._2)), (confirm.effect_type, confirm.hit_position));
        var h = duel.Fx.Frame.GetBFE_AttackEntity(target->BFE_CharacterVortex.Attacked_By);
        // The instance stays attached to the target and is allowed to control its movement, unlike
        // a hit that armour absorbs.
        Assert.True(h != null && h->Fields.Affect_Target_Movement);
        Assert.Equal(1, duel.Get(duel.Attacker)->BFE_CharacterMeter.Combo);
    }

    [Fact]
    public void Projectiles_count_their_hits_in_health()
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame { does_hit_scene_obj = true });
        // Duel adds ordinary characters, so both are turned into scene objects just before the
        // hit.
        duel.Land(f =>
        {
            HitFixture.Get(f, duel.Attacker)->Character_Type = BFE_Enum_CharacterType.Scene_Object;
            HitFixture.Get(f, duel.Target)->Character_Type = BFE_Enum_CharacterType.Scene_Object;
        });
        // Each side pays 1 health for the contact, so health works as the number of hits a
        // projectile has left.
        Assert.Equal(((FP)999, (FP)999), (duel.Get(duel.Attacker)->BFE_CharacterMeter.HP_Recoverable, duel.TargetMeter.HP_Recoverable));
        Assert.True(duel.Get(duel.Attacker)->BFE_CharacterVortex.Hit_Defend);
    }

    /// <summary>
    /// Solid health is 800 before the hit. On local frame 0 it is first restored to 1000 and ends
    /// at 900; on frame 5 the change applies to the 800 and leaves 700.
    /// </summary>
    [Theory]
    [InlineData(0, 1000 - 100)]  // first frame of the move: back to full, then the change
    [InlineData(5, 800 - 100)]
    public void Reset_addictive_restores_the_maximum_only_on_the_first_frame_of_the_move(int localFrame, int expected)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            hit_stand_reaction = Boxes.Meters(new BFE_Meter { set_hp = BFE_Enum_SetNumberMethod.Reset_Addictive, hp = -100 }),
        });
        duel.Land(f =>
        {
            HitFixture.Get(f, duel.Target)->BFE_CharacterMeter.HP_Solid = 800;
            // The frame that counts is that of the target's current move, not the attacker's.
            f.GetBFE_MoveEntity(HitFixture.Get(f, duel.Target)->Current_Move)->Local_Frame = localFrame;
        });
        Assert.Equal((FP)expected, duel.TargetMeter.HP_Solid);
    }

    /// <summary>
    /// The stock is overridden with 3 or 1 against a maximum of 2. The 3 is cut to 2 and the
    /// cooldown jumps from 40 to its full 100; the 1 is kept and the cooldown goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(1, 1, false)]
    public void A_skill_stock_change_is_clamped_and_a_full_stock_has_a_full_cool_down(int stock, int expected, bool full)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            hit_stand_reaction = Boxes.Meters(new BFE_Meter { set_skill_stock_1 = BFE_Enum_SetNumberMethod.Override, skill_stock_1 = stock }),
        });
        duel.Land(f =>
        {
            ref var skill = ref HitFixture.Get(f, duel.Target)->BFE_CharacterMeter.Skill_1;
            (skill.Stock_Max, skill.CD_Max, skill.CD) = (2, 100, 40);
            f.Global->Game_Progress = BFE_Enum_GameProgress.KO; // stocks change in any state
        });
        var after = duel.TargetMeter.Skill_1;
        Assert.Equal((expected, full ? (FP)100 : FP._0), (after.Stock, after.CD));
    }

    /// <summary>
    /// The drop costs 50 against 40 health, so both modes empty the bar. The mode alone decides
    /// whether that counts as a knockout, with the Super effect and the freeze of 120.
    /// </summary>
    [Theory]
    [InlineData(BFE_Enum_GameMode.BF, true)]
    [InlineData(BFE_Enum_GameMode.Training, false)]
    public void Drop_damage_that_knocks_out_raises_super_and_freezes_in_a_fight(BFE_Enum_GameMode mode, bool knockout)
    {
        var record = With(new BFE_MoveFrameData_HitBox_HitFrame
        {
            hit_air_reaction = Boxes.Meters(new BFE_Meter
            {
                meter_change_on_hit_ground = true,
                set_hp_recoverable = BFE_Enum_SetNumberMethod.Addictive,
                hp_recoverable = -50,
            }),
        }, Box());
        using var fx = new HitFixture(b => b.Add(record));
        // The mode is set before the first tick, so the whole scene runs under it.
        fx.Config.bfe_game_mode = mode;
        FP ordinary = default;
        fx.Tick(f =>
        {
            f.Global->Game_Progress = BFE_Enum_GameProgress.PLAY;
            fx.AddCharacter(f, A, 0, Right);
            var target = fx.AddCharacter(f, B, 1, Left);
            HitFixture.Get(f, target)->BFE_CharacterMeter.HP_Recoverable = 40;
            HitFixture.Get(f, target)->BFE_CharacterMeter.HP_Solid = 40;
            var h = Instance(f, record, BFE_Enum_Attack_HitStatus.Hit_Air);
            record.AffectTarget_Meter(f, h, target, false, false, false); // an ordinary hit skips the drop reaction
            // Must be saved between the two calls, since the second one changes the same meter. It
            // should still be 40.
            ordinary = HitFixture.Get(f, target)->BFE_CharacterMeter.HP_Recoverable;
            // The first flag marks the hit as drop damage, which is what lets a reaction with
            // meter_change_on_hit_ground apply.
            record.AffectTarget_Meter(f, h, target, true, false, false);
        });

        Assert.Equal((FP)40, ordinary);
        Assert.Equal(knockout, fx.Effects().Any(e => e.effect_type == BFE_Effect_Type.Super));
        Assert.Equal(knockout ? 120 : 0, fx.Frame.Global->No_Except_Freeze_Frame);
    }

    // ---- damage buffs ------------------------------------------------------------------------

    public static TheoryData<string, string?, string?, int> BuffCases => new()
    {
        // case, attacker's buff, target's buff, solid and recoverable health lost
        { "no buffs", null, null, 100 },
        { "attacker deals more", "AttackDamage:Normals=+50", null, 150 },
        { "attacker deals less, on both bars alike", "AttackDamage:Normals=-50", null, 50 },
        { "target takes less", null, "DamageTaken:Hit=-30", 70 },
        { "both, the attacker's first", "AttackDamage:Normals=*2", "DamageTaken:Hit=-30", 170 },
        { "the target's attack buff is not used", null, "AttackDamage:Normals=+50", 100 },
        { "the attacker's defence buff is not used", "DamageTaken:Hit=-30", null, 100 },
        { "a buff for other kinds", "AttackDamage:Fire=+50", null, 100 },
    };

    [Theory, MemberData(nameof(BuffCases))]
    public void Damage_goes_through_the_attackers_attack_buffs_and_the_targets_defence_buffs(string name, string? attackerBuff, string? targetBuff, int lost)
    {
        _ = name;
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_damage_filter = BFE_BuffData.BFE_Buff_DamageType_Filter.Normals,
            hit_stand_reaction = Boxes.Meters(Damage("-100", "-100")),
        }, withPlayers: true);
        // Buffs go in before Land, each in its own tick, so they are already active when the hit
        // is worked out.
        if (attackerBuff != null) duel.Buff(0, attackerBuff);
        if (targetBuff != null) duel.Buff(1, targetBuff);
        duel.Land();

        // Both bars are compared, since the reaction takes 100 from each and a buff has to change
        // both alike.
        Assert.Equal(((FP)(1000 - lost), (FP)(1000 - lost)), (duel.TargetMeter.HP_Solid, duel.TargetMeter.HP_Recoverable));
    }

    /// <summary>
    /// The record has no hit reaction, so the only loss is the white health, 600 - 400 = 200. With
    /// +50 it is 250 and 350 remains; with -100 it is 100 and 500 remains. Both bars end at the
    /// same value, so solid goes from 400 to 500 in that last case.
    /// </summary>
    [Theory]
    [InlineData(null, null, 400)]
    [InlineData("AttackDamage:GuardBreaker=+50", null, 350)]  // the attacker's buff makes the break take more
    [InlineData(null, "DamageTaken:GuardBroke=-100", 500)]   // the target's buff makes it take less
    [InlineData(null, "AttackDamage:GuardBreaker=+50", 400)] // the target's attack buff plays no part
    public void Guard_break_damage_goes_through_the_attackers_attack_buffs_and_the_targets_defence_buffs(string? attackerBuff, string? targetBuff, int healthAfter)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame { defendable = true, guard_break = true }, withPlayers: true);
        if (attackerBuff != null) duel.Buff(0, attackerBuff);
        if (targetBuff != null) duel.Buff(1, targetBuff);
        duel.Land(f =>
        {
            ref var meter = ref HitFixture.Get(f, duel.Target)->BFE_CharacterMeter;
            (meter.HP_Recoverable, meter.HP_Solid) = (600, 400);
            HitFixture.Get(f, duel.Target)->BFE_CharacterVortex.Defending = true;
        });

        Assert.Equal(((FP)healthAfter, (FP)healthAfter), (duel.TargetMeter.HP_Recoverable, duel.TargetMeter.HP_Solid));
        // Damage taken is measured from the recoverable bar, which started at 600.
        Assert.Equal(600 - healthAfter, duel.TargetMeter.Last_Damage_Taken);
    }

    /// <summary>
    /// The second and third rows show that a fall has a kind of its own and also answers to All.
    /// The first guards against it being treated as a grab, in which case the loss would be 50.
    /// </summary>
    [Theory]
    [InlineData("DamageTaken:Grab=-50", 100)]        // a fall is not a grab
    [InlineData("DamageTaken:DropDamage=-50", 50)]   // it has a kind of its own
    [InlineData("DamageTaken:All=-50", 50)]
    public void Drop_damage_is_never_filtered_as_a_grab(string targetBuff, int lost)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            hit_air_reaction = Boxes.Meters(new BFE_Meter { meter_change_on_hit_ground = true, set_hp = BFE_Enum_SetNumberMethod.Addictive, hp = -100 }),
        }, withPlayers: true);
        duel.Buff(1, targetBuff);
        // Applies the air reaction directly as drop damage, so Attack and its block and armour
        // checks are not involved.
        duel.Fx.Tick(f =>
        {
            var h = Instance(f, duel.Record, BFE_Enum_Attack_HitStatus.Hit_Air);
            duel.Record.AffectTarget_Meter(f, h, duel.Target, true, false, false);
        });

        Assert.Equal((FP)(1000 - lost), duel.TargetMeter.HP_Solid);
    }

    /// <summary>
    /// The attacker's kind says what the attack breaks and the target's buff says what was broken,
    /// so the names differ: ArmorBreaker matches ArmorBroke and GuardBreaker matches GuardBroke.
    /// The crossed rows must lose the full 100. The target neither blocks nor wears armour, so it
    /// is the filter alone that selects the buff.
    /// </summary>
    [Theory]
    [InlineData(BFE_BuffData.BFE_Buff_DamageType_Filter.ArmorBreaker, "DamageTaken:ArmorBroke=-50", 50)]
    [InlineData(BFE_BuffData.BFE_Buff_DamageType_Filter.ArmorBreaker, "DamageTaken:GuardBroke=-50", 100)]
    [InlineData(BFE_BuffData.BFE_Buff_DamageType_Filter.GuardBreaker, "DamageTaken:GuardBroke=-50", 50)]
    [InlineData(BFE_BuffData.BFE_Buff_DamageType_Filter.GuardBreaker, "DamageTaken:ArmorBroke=-50", 100)]
    public void Break_kinds_reach_the_defence_buffs_under_their_own_meaning(BFE_BuffData.BFE_Buff_DamageType_Filter kind, string targetBuff, int lost)
    {
        using var duel = new Duel(new BFE_MoveFrameData_HitBox_HitFrame
        {
            attack_damage_filter = kind,
            hit_stand_reaction = Boxes.Meters(Damage("-100")),
        }, withPlayers: true);
        duel.Buff(1, targetBuff);
        duel.Land();

        Assert.Equal((FP)(1000 - lost), duel.TargetMeter.HP_Solid);
    }
}
