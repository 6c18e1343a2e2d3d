/*
 * Builds the generated fighters, stage and roster index as objects in memory; Program turns them
 * into text files and art. Build asks Brawler and Zoner for their kits: each starts from
 * NewFighter, adds the standard moves, then its own moves tick by tick, and ends by attaching its
 * computer-opponent profiles. Zoner first makes two orb kits with Projectile and OrbFlight, since
 * its skills spawn them. Moves and conditions refer to each other by name, and the profiles in
 * RosterProfiles repeat timings set here, so a renamed move or a shifted tick has to be followed
 * up in both places.
 */
using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Sim;
using static Brackenfall.Sim.BFE_Enum_Move_Index;
using Filter = Brackenfall.Sim.BFE_BuffData.BFE_Buff_DamageType_Filter;
using Strength = Brackenfall.Sim.BFE_Enum_Attack_Strength;
using Height = Brackenfall.Sim.BFE_Enum_CharacterBodyPosition;

namespace Brackenfall.ContentGen;

/// <summary>
/// The sample roster. "_c01" is a close-range brawler: quick strings, an armoured charge, a
/// rising anti-air, a parry and a rush super. "_c02" keeps its distance: longer and slower
/// attacks, a guard-crushing blow, and orbs it throws (its spawned objects) for skills, EX and
/// super.
/// </summary>
internal static class Roster
{
    /// <summary>
    /// Program calls this once to render the files and again for the art of the kits and of the
    /// stage, building new objects each time. The results must therefore be equal on every call:
    /// nothing here may depend on time, chance or an earlier call.
    /// </summary>
    public static (List<Kit> Kits, BF_StageData Stage, BF_Roster Index) Build()
    {
        var c01 = Brawler();
        // The orbs come back as kits of their own because they are characters too, with their own
        // health, moves and files.
        var (c02, orb, greatOrb) = Zoner();
        // The GUID is hashed from the literal "stage/stage_01", so changing that text gives the
        // stage a new identity. Program also uses stage_name as the file name.
        var stage = new BF_StageData
        {
            Guid = NameGuid.Create("stage/stage_01"), stage_name = "stage_01", statium_width = 22, statium_height = 5, distance_max = 20,
        };
        // The index links to fighters and stage by GUID and lists the two fighters but not the
        // orbs, which come into play through spawns. Its Stages entry reuses stage.Guid, so the
        // link can't drift from the stage itself.
        var index = new BF_Roster
        {
            Characters =
            [
                new BF_RosterCharacter { Id = "_c01", Skin = "skin_01", CharacterGuid = c01.GuidOf("character") },
                new BF_RosterCharacter { Id = "_c02", Skin = "skin_01", CharacterGuid = c02.GuidOf("character") },
            ],
            Stages = [new BF_RosterStage { Id = "stage_01", StageGuid = stage.Guid }],
        };
        // Program writes files for all four kits, so a kit left out of this list would still be
        // spawned or linked but have no file.
        return ([c01, c02, orb, greatOrb], stage, index);
    }

    /// <summary>
    /// Sets what both fighters share and takes health and super regeneration as arguments. The
    /// caller still has to set the four skill meters with Skills and add the moves.
    /// </summary>
    private static Kit NewFighter(string id, decimal hp, decimal spRegen)
    {
        var k = new Kit(id, $"characters/{id}");
        var c = k.Character;
        c.character_skin_name = "skin_01";
        c.default_moveset_setting = Fighter.DefaultMoveset;
        c.HP_Max = Kit.F(hp);
        c.HP_Regen = Kit.F(0.05m);
        // The super sequences in RosterProfiles wait for at least 1000 in this meter, which is
        // exactly full, so a lower maximum would keep them from starting. With the brawler's
        // regeneration of 0.25, an empty meter needs 1000 / 0.25 = 4000 steps to fill by
        // regeneration alone.
        c.SP_Max = 1000;
        c.SP_Regen = Kit.F(spRegen);
        c.Skill_General_CD_Max = 600;
        c.Skill_General_CD_Regen = 1;
        c.Skill_General_Stock_Max = 1;
        // Done here so that the conditions exist before the caller adds any move. Projectile skips
        // this call and defines its own two conditions instead.
        Fighter.DefineConditions(k);
        return k;
    }

    /// <summary>
    /// Each pair is the cooldown and the number of stocks, in the order SkillA, SkillB, SkillC, EX;
    /// the profiles check the stocks in that same order. Regeneration is one per step, so a pair
    /// such as (360, 2) means 360 steps of cooldown and at most two stocks. The third pair is named
    /// cc because c is the character.
    /// </summary>
    private static void Skills(BFE_CharacterData c, (int Cd, int Stock) a, (int Cd, int Stock) b, (int Cd, int Stock) cc, (int Cd, int Stock) spec)
    {
        (c.Skill_1_CD_Max, c.Skill_1_CD_Regen, c.Skill_1_Stock_Max) = (a.Cd, FP._1, a.Stock);
        (c.Skill_2_CD_Max, c.Skill_2_CD_Regen, c.Skill_2_Stock_Max) = (b.Cd, FP._1, b.Stock);
        (c.Skill_3_CD_Max, c.Skill_3_CD_Regen, c.Skill_3_Stock_Max) = (cc.Cd, FP._1, cc.Stock);
        (c.Skill_Spec_CD_Max, c.Skill_Spec_CD_Regen, c.Skill_Spec_Stock_Max) = (spec.Cd, FP._1, spec.Stock);
    }

    // ---- _c01 ----------------------------------------------------------------------------------

    private static Kit Brawler()
    {
        var k = NewFighter("_c01", 1000, 0.25m);
        Skills(k.Character, (480, 1), (600, 1), (360, 2), (900, 3));
        var style = new Style { WalkForward = 4.2m, WalkBackward = 3.2m, Dash = 12, BackDash = 10, Jump = 17, JumpForward = 5, JumpBackward = 4.5m, IntroLength = 80 };
        // The freeze of 40 matches the span 0 to 40 that the Super move gives its camera and its
        // slowed animation; change them together.
        Fighter.StandardMoves(k, style, superFreeze: 40);

        // The string: light, medium, heavy, each tap chaining into the next.
        k.Move("Attack_Light", 18).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(3, sound: 0)
            .Strike(new Strike { From = 4, To = 6, X = 0.9m, Y = 1.35m, W = 0.55m, H = 0.22m, Stun = Reaction_Hit_High_Light, Block = Defence_High })
            .Chain(6, 16, "tap", move: "Attack_Medium", trigger: 9, reset: true);
        // The light attack hands over at its tick 9 and this one at its tick 11, so an unbroken
        // string starts its blows at 0, 9 and 9 + 11 = 20. The brawler's "String" sequence presses
        // at just those ticks, and "Dash in" at 16, 25 and 36; a new trigger needs new press times
        // there.
        k.Move("Attack_Medium", 24).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(5, sound: 0)
            .Strike(new Strike { From = 6, To = 8, X = 1.05m, Y = 1, W = 0.65m, H = 0.3m, Hp = -60, Rec = -40, Push = 3 })
            .Chain(8, 20, "tap", move: "Attack_Heavy", trigger: 11, reset: true);
        // The last blow of the string, so it has no chain. The motion with x 0 on tick 11 ends the
        // step forward begun on tick 7; the other lunging moves stop themselves the same way.
        k.Move("Attack_Heavy", 34).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(8, sound: 1)
            .Motion(7, 10, x: 3).Motion(11, 11, x: 0)
            .Strike(new Strike
            {
                From = 9, To = 12, X = 1.2m, Y = 1.1m, W = 0.8m, H = 0.45m, Strength = Strength.Heavy, Hp = -90, Rec = -70,
                Stun = Reaction_Hit_Mid_Heavy, Push = 5, WallBounce = true, BlockPush = 4, ChipHp = -10, ChipRec = -10, SelfSp = 30,
            });
        // Touching the floor on ticks 1 to 59 cuts the move short and goes to the landing with no
        // sideways speed. Ticks count from 0, so 59 is the last of the 60, and Next covers a fall
        // that lasts longer.
        k.Move("Air_Attack", 60).Next(Jump_Landing).Body().Hurt(HurtShape.Air).Effect(2, sound: 0)
            .Strike(new Strike
            {
                From = 3, To = 18, X = 0.6m, Y = 0.7m, W = 0.55m, H = 0.5m, Height = Height.Air_And_High, Strength = Strength.Heavy,
                Hp = -60, Rec = -40, Stun = Reaction_Hit_High_Heavy, Push = 3, Block = Defence_High,
            })
            .Chain(1, 59, "standing", index: Jump_Landing, x: 0);

        // Specials of the moveset descriptor.
        k.Move("SU", 30).Equip("SU").Next(Idle).Body().Hurt(HurtShape.Stand, 0, 10, antiAir: true).Hurt(HurtShape.Stand, 11).Effect(4, sound: 1)
            .Strike(new Strike
            {
                From = 5, To = 10, X = 0.8m, Y = 1.6m, W = 0.6m, H = 0.8m, Height = Height.Air_And_High, Strength = Strength.Heavy,
                Kind = Filter.Normals | Filter.AntiAir, Hp = -70, Rec = -50, Stun = Reaction_Knock_Up_Straight, Push = 1.5m, Lift = 12,
                AirStun = Reaction_Knock_Up_Spin, AirPush = 3, AirLift = 9, AirRecovery = false, Block = Defence_High, BlockPush = 3,
            });
        // A low blow: the box near the floor, the Stand_Low height and the Defence_Low block
        // reaction belong together, so change them as a set.
        k.Move("SD", 32).Equip("SD").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(6, sound: 1)
            .Strike(new Strike
            {
                From = 7, To = 10, X = 1.2m, Y = 0.25m, W = 0.85m, H = 0.25m, Height = Height.Stand_Low, Strength = Strength.Heavy,
                Hp = -60, Rec = -40, Stun = Reaction_Knock_Down_FaceUp, Push = 2, Block = Defence_Low, BlockPush = 3,
            });
        // The strike on ticks 6 to 11 overlaps the rush on ticks 2 to 10, so the blow travels with
        // the fighter. Losses such as Hp and ChipHp are negative, while gains such as SelfSp are
        // positive.
        k.Move("SF", 36).Equip("SF").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(2, sound: 1, effect: BFE_Effect_Type.Smoke_Dash, x: -0.5m)
            .Motion(2, 10, x: 9).Motion(11, 11, x: 0)
            .Strike(new Strike
            {
                From = 6, To = 11, X = 1, Y = 1.2m, W = 0.7m, H = 0.35m, Strength = Strength.Heavy, Hp = -80, Rec = -60,
                Stun = Reaction_Knock_Back_Straight, Push = 11, Lift = 6, WallBounce = true, BlockPush = 5, ChipHp = -10, ChipRec = -10,
            });
        // A throw: it can't be blocked (Defendable is false) but the opponent may tech it. A null
        // ThreatFrom leaves out the strike's threat box.
        k.Move("SB", 30).Equip("SB").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(3, sound: 7)
            .Strike(new Strike
            {
                From = 3, To = 5, X = 0.75m, Y = 1, W = 0.4m, H = 0.8m, Type = BFE_Enum_Attack_Type.Grab, HitType = BFE_Enum_Hit_Type.Grab,
                Kind = Filter.Normals | Filter.Grab, Strength = Strength.Heavy, Hp = -100, Rec = -80, Stun = Reaction_Knock_Back_Spin, Push = 6,
                Defendable = false, AllowTech = true, ThreatFrom = null,
            });

        // Skills: an armoured charge, a rising anti-air, a parry.
        k.Move("SkillA", 40).Equip("SkillA").Next(Idle).Body()
            .Hurt(HurtShape.Stand, 0, 14, armor: 1).Hurt(HurtShape.Stand, 15)
            .Effect(4, sound: 4, effect: BFE_Effect_Type.Smoke_Dash, x: -0.5m)
            .Motion(4, 16, x: 10).Motion(17, 17, x: 0)
            .Strike(new Strike
            {
                From = 6, To = 16, X = 0.8m, Y = 1.1m, W = 0.6m, H = 0.6m, Strength = Strength.Heavy, Kind = Filter.SkillA, Hp = -110, Rec = -80,
                Stun = Reaction_Knock_Back_Straight, Push = 9, Lift = 5, WallBounce = true, BlockPush = 6, ChipHp = -20, ChipRec = -10, SelfSp = 40,
            });
        // The fighter leaves the floor on tick 3, where the hurt shape changes from standing to
        // air. The landing chain waits until tick 8, because a check during the first ticks would
        // find the fighter still standing and end the move before its blows. Two hits 6 ticks
        // apart need ticks 3 and 9 at the earliest, which fits the window of 3 to 14; keep (Hits -
        // 1) * Interval inside the window when tuning.
        k.Move("SkillB", 46).Equip("SkillB").Next(Jump_Landing).Body()
            .Hurt(HurtShape.Stand, 0, 2, antiAir: true).Hurt(HurtShape.Air, 3, 12, antiAir: true).Hurt(HurtShape.Air, 13)
            .Effect(3, sound: 4)
            .Motion(3, 3, x: 2, y: 14, autoCorrect: false)
            .Strike(new Strike
            {
                From = 3, To = 14, X = 0.6m, Y = 1.4m, W = 0.6m, H = 0.9m, Height = Height.Air_And_High, Strength = Strength.Heavy,
                Kind = Filter.SkillB | Filter.AntiAir, Hp = -60, Rec = -50, Hits = 2, Interval = 6, Stun = Reaction_Knock_Up_Spin, Push = 2, Lift = 10,
                AirStun = Reaction_Knock_Up_Spin, AirPush = 2, AirLift = 10, AirRecovery = false, Block = Defence_High, BlockPush = 3, ChipHp = -10, ChipRec = -10,
            })
            .Chain(8, 45, "standing", index: Jump_Landing, x: 0);
        // The move has no strike of its own: being attacked on ticks 2 to 20 switches to
        // Parry_Strike, and the remaining ticks up to 29 are open to punishment. The name must
        // match the move added next.
        k.Move("SkillC", 30).Equip("SkillC").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(1, sound: 5)
            .Counter(2, 20, "Parry_Strike");
        // Entered through the counter above, so it has no Equip. It has no hurt box through tick
        // 5, the last tick of its strike, so the answer can't be interrupted before it is over.
        // Its Kind stays SkillC, so the damage counts as that skill's.
        k.Move("Parry_Strike", 26).Next(Idle).Body().Hurt(HurtShape.None, 0, 5).Hurt(HurtShape.Stand, 6)
            .Effect(0, sound: 6, effect: BFE_Effect_Type.Defence_Parry, x: 0.6m, y: 1.2m)
            .Strike(new Strike
            {
                From = 2, To = 5, X = 1, Y = 1.1m, W = 0.8m, H = 0.5m, Strength = Strength.Heavy, Kind = Filter.SkillC, Hp = -100, Rec = -80,
                Stun = Reaction_Hit_High_Heavy, Push = 6, SelfSp = 30,
            });

        // EX: a rush of four blows and a finisher, armoured at the start.
        k.Move("EX", 50).Equip("EX").Next(Idle).Body().Hurt(HurtShape.Stand, 0, 10, armor: 2).Hurt(HurtShape.Stand, 11)
            .Effect(0, sound: 5, effect: BFE_Effect_Type.Cancel, y: 1)
            .Motion(3, 28, x: 3.5m).Motion(29, 29, x: 0)
            .Strike(new Strike
            {
                From = 6, To = 26, X = 0.9m, Y = 1.2m, W = 0.7m, H = 0.5m, Kind = Filter.EX, Hp = -40, Rec = -30, Hits = 4, Interval = 5,
                Stun = Reaction_Hit_Mid_Light, Push = 1, SelfSp = 10,
            })
            .Strike(new Strike
            {
                From = 28, To = 31, X = 1.1m, Y = 1.1m, W = 0.8m, H = 0.5m, Strength = Strength.Heavy, Kind = Filter.EX, Hp = -80, Rec = -60,
                Stun = Reaction_Knock_Back_Straight, Push = 10, Lift = 6, WallBounce = true, ChipHp = -20, ChipRec = -10, SelfSp = 10, ThreatFrom = null,
            });

        // Super: the opponent freezes while the pose plays, then six blows and a launching finisher.
        k.Move("Super", 100).Equip("Super").Immediate().Next(Idle).Body().Hurt(HurtShape.None, 0, 44).Hurt(HurtShape.Stand, 45)
            .SuperCamera(0, 40, 14).AnimationSpeed(0, 40, -0.5m)
            .Motion(41, 60, x: 6).Motion(61, 61, x: 0)
            .Strike(new Strike
            {
                From = 44, To = 80, X = 0.9m, Y = 1.2m, W = 0.9m, H = 0.6m, Strength = Strength.Heavy, Kind = Filter.Super, Hp = -60, Rec = -50,
                Hits = 6, Interval = 6, Stun = Reaction_Hit_Mid_Heavy, Push = 1.5m, ChipHp = -10, ChipRec = -10, SelfSp = 0, TargetSp = 0, ThreatFrom = 41,
            })
            .Strike(new Strike
            {
                From = 84, To = 88, X = 1, Y = 1.3m, W = 0.9m, H = 0.7m, Strength = Strength.Crush, Kind = Filter.Super, Hp = -100, Rec = -80,
                Stun = Reaction_Knock_Up_Spin, Push = 6, Lift = 12, AirStun = Reaction_Knock_Up_Spin, AirPush = 6, AirLift = 12, AirRecovery = false,
                GroundStrength = Strength.Crush, ChipHp = -20, ChipRec = -20, SelfSp = 0, TargetSp = 0, ThreatFrom = null,
            });

        // Comes after the last Move call, when the kit holds all its moves. The orbs don't use it
        // and add a single link by hand.
        k.ListStandardMoves();
        // Replaces the character's profile list with one profile per difficulty, whose distances
        // and press times are tuned to the moves above.
        RosterProfiles.Brawler(k);
        return k;
    }

    // ---- _c02 and its orbs ---------------------------------------------------------------------

    private static (Kit Fighter, Kit Orb, Kit GreatOrb) Zoner()
    {
        // The orbs are built before the fighter because Spawn takes the finished kit as an
        // argument.
        var orb = Projectile("orb", hp: 1);
        // The move names itself as its follow-up, yet never repeats: OrbFlight removes the orb on
        // the last tick whatever happens.
        orb.Move("Orb_Fly", 150).Next("Orb_Fly");
        // Moves[0] is the move just added, as Projectile adds none. The index follows the order of
        // the Move calls, so a move inserted earlier would shift it.
        OrbFlight(orb.Moves[0], speedX: 8, speedY: 0, size: 0.35m, new Strike
        {
            Height = Height.Air_And_High, Kind = Filter.SkillA | Filter.Projectile, Hp = -50, Rec = -40, Stun = Reaction_Hit_Mid_Light, Push = 2.5m,
            AirStun = Reaction_Knock_Up_Wheel, AirPush = 2, AirLift = 5, BlockPush = 2, ChipHp = -10, ChipRec = -10, HitsProjectiles = true,
            SelfSp = 0, TargetSp = 10,
        });
        orb.Move("Orb_Rise", 120).Next("Orb_Rise");
        // Equal speeds along both axes give a climb of 45 degrees, and it stays straight because
        // the flight has no gravity.
        OrbFlight(orb.Moves[1], speedX: 6, speedY: 6, size: 0.35m, new Strike
        {
            Height = Height.Air_And_High, Kind = Filter.SkillB | Filter.Projectile | Filter.AntiAir, Hp = -50, Rec = -40, Stun = Reaction_Hit_High_Light,
            Push = 2, AirStun = Reaction_Knock_Up_Spin, AirPush = 2, AirLift = 8, AirRecovery = false, Block = Defence_High, BlockPush = 2,
            HitsProjectiles = true, SelfSp = 0, TargetSp = 10,
        });
        // Orb_Fly alone goes into the list, and it is the flight SkillA gets by spawning the orb
        // without a move name. SkillB asks for Orb_Rise by name.
        orb.Character.character_move_list.Add(orb.MoveLink("Orb_Fly"));

        // Five points of health match the five hits of Meteor_Fly. Great_Orb_Fly has three hits,
        // so it normally ends through "all_hits_landed" with health to spare.
        var great = Projectile("great_orb", hp: 5);
        great.Move("Great_Orb_Fly", 160).Next("Great_Orb_Fly");
        OrbFlight(great.Moves[0], speedX: 6, speedY: 0, size: 0.6m, new Strike
        {
            Height = Height.Air_And_High, Strength = Strength.Heavy, Kind = Filter.EX | Filter.Projectile, Hp = -50, Rec = -40, Hits = 3, Interval = 8,
            Stun = Reaction_Hit_Mid_Heavy, Push = 1.5m, AirStun = Reaction_Knock_Up_Wheel, AirPush = 2, AirLift = 6, BlockPush = 1.5m,
            ChipHp = -10, ChipRec = -10, HitsProjectiles = true, SelfSp = 0, TargetSp = 10,
        });
        great.Move("Meteor_Fly", 160).Next("Meteor_Fly");
        // Five hits 7 ticks apart span at least 4 * 7 = 28 ticks, well within the 160 of the
        // flight.
        OrbFlight(great.Moves[1], speedX: 7, speedY: 0, size: 0.8m, new Strike
        {
            Height = Height.Air_And_High, Strength = Strength.Crush, Kind = Filter.Super | Filter.Projectile, Hp = -70, Rec = -50, Hits = 5, Interval = 7,
            Stun = Reaction_Hit_Mid_Heavy, Push = 1, AirStun = Reaction_Knock_Up_Spin, AirPush = 2, AirLift = 6, AirRecovery = false, BlockPush = 1,
            ChipHp = -20, ChipRec = -10, GroundStrength = Strength.Crush, HitsProjectiles = true, SelfSp = 0, TargetSp = 0,
        });
        // EX spawns this kit without a move name and gets Great_Orb_Fly; Super names Meteor_Fly.
        great.Character.character_move_list.Add(great.MoveLink("Great_Orb_Fly"));

        var k = NewFighter("_c02", 950, 0.3m);
        Skills(k.Character, (240, 3), (420, 2), (720, 1), (1200, 2));
        var style = new Style { WalkForward = 3.4m, WalkBackward = 2.8m, Dash = 9, BackDash = 11, Jump = 15.5m, JumpForward = 4, JumpBackward = 4, IntroLength = 90 };
        Fighter.StandardMoves(k, style, superFreeze: 40);

        k.Move("Attack_Light", 20).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(4, sound: 0)
            .Strike(new Strike { From = 5, To = 7, X = 1.25m, Y = 1.3m, W = 0.7m, H = 0.2m, Stun = Reaction_Hit_High_Light, Block = Defence_High })
            .Chain(7, 18, "tap", move: "Attack_Medium", trigger: 10, reset: true);
        // The triggers 10 and 12 put the blows of the string at 0, 10 and 22, the press times in
        // the zoner's "String" sequence. Change both together.
        k.Move("Attack_Medium", 26).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(6, sound: 0)
            .Strike(new Strike { From = 7, To = 9, X = 1.4m, Y = 0.9m, W = 0.8m, H = 0.25m, Hp = -60, Rec = -40, Push = 3 })
            .Chain(9, 22, "tap", move: "Attack_Heavy", trigger: 12, reset: true);
        k.Move("Attack_Heavy", 38).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(9, sound: 1)
            .Strike(new Strike
            {
                From = 10, To = 13, X = 1.5m, Y = 1.2m, W = 0.95m, H = 0.4m, Strength = Strength.Heavy, HitType = BFE_Enum_Hit_Type.Slash,
                Kind = Filter.Normals | Filter.Slash, Hp = -90, Rec = -70, Stun = Reaction_Hit_Mid_Heavy, Push = 6, WallBounce = true, BlockPush = 4,
                ChipHp = -10, ChipRec = -10, SelfSp = 30,
            });
        k.Move("Air_Attack", 60).Next(Jump_Landing).Body().Hurt(HurtShape.Air).Effect(3, sound: 0)
            .Strike(new Strike
            {
                From = 4, To = 16, X = 0.8m, Y = 0.5m, W = 0.7m, H = 0.4m, Height = Height.Air_And_High, Hp = -60, Rec = -40,
                Stun = Reaction_Hit_High_Heavy, Push = 3, Block = Defence_High,
            })
            .Chain(1, 59, "standing", index: Jump_Landing, x: 0);

        // Unlike the brawler's SU, its hurt box has no antiAir flag, so it relies on the height
        // and reach of its strike.
        k.Move("SU", 34).Equip("SU").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(7, sound: 1)
            .Strike(new Strike
            {
                From = 8, To = 12, X = 1, Y = 1.9m, W = 0.9m, H = 0.7m, Height = Height.Air_And_High, Strength = Strength.Heavy,
                Kind = Filter.Normals | Filter.AntiAir, Hp = -70, Rec = -50, Stun = Reaction_Hit_High_Heavy, Push = 3,
                AirStun = Reaction_Knock_Up_Wheel, AirPush = 3, AirLift = 7, Block = Defence_High, BlockPush = 3,
            });
        k.Move("SD", 28).Equip("SD").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(7, sound: 0)
            .Strike(new Strike
            {
                From = 8, To = 10, X = 1.6m, Y = 0.35m, W = 1, H = 0.25m, Height = Height.Stand_Low, Hp = -50, Rec = -40,
                Stun = Reaction_Hit_Low_Light, Push = 3, Block = Defence_Low,
            });
        // The step ends on tick 11, just after the strike begins on tick 10, so most of the blow
        // is delivered standing still.
        k.Move("SF", 40).Equip("SF").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(9, sound: 1)
            .Motion(4, 10, x: 5).Motion(11, 11, x: 0)
            .Strike(new Strike
            {
                From = 10, To = 13, X = 1.3m, Y = 1.3m, W = 0.8m, H = 0.5m, Strength = Strength.Heavy, Hp = -80, Rec = -60,
                Stun = Reaction_Knock_Back_Straight, Push = 10, Lift = 5, WallBounce = true, BlockPush = 5, ChipHp = -10, ChipRec = -10,
            });
        k.Move("SB", 32).Equip("SB").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(4, sound: 7)
            .Strike(new Strike
            {
                From = 4, To = 6, X = 0.8m, Y = 1, W = 0.45m, H = 0.8m, Type = BFE_Enum_Attack_Type.Grab, HitType = BFE_Enum_Hit_Type.Grab,
                Kind = Filter.Normals | Filter.Grab, Strength = Strength.Heavy, Hp = -90, Rec = -70, Stun = Reaction_Knock_Back_Spin, Push = 8,
                Defendable = false, AllowTech = true, ThreatFrom = null,
            });

        // Skills: an orb straight ahead, an orb rising at an angle, a blow that crushes guards.
        k.Move("SkillA", 34).Equip("SkillA").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(10, sound: 15)
            .Spawn(10, orb, 1.2m, 1.2m);
        // The same orb kit as SkillA, but spawned higher and started in Orb_Rise. A misspelt name
        // here would not be caught by the compiler.
        k.Move("SkillB", 34).Equip("SkillB").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(10, sound: 15)
            .Spawn(10, orb, 1, 1.6m, "Orb_Rise");
        // Armour lasts through tick 22, the end of the strike, and the plain hurt box takes over
        // on tick 23, leaving no gap. The threat begins on tick 4, 18 - 4 = 14 ticks before the
        // blow, so this slow move is announced early.
        k.Move("SkillC", 50).Equip("SkillC").Next(Idle).Body().Hurt(HurtShape.Stand, 0, 22, armor: 1).Hurt(HurtShape.Stand, 23).Effect(16, sound: 4)
            .Strike(new Strike
            {
                From = 18, To = 22, X = 1.3m, Y = 1.1m, W = 0.9m, H = 0.6m, Strength = Strength.Crush, Kind = Filter.SkillC | Filter.GuardBreaker,
                Hp = -120, Rec = -90, Stun = Reaction_Knock_Back_Straight, Push = 8, Lift = 6, GuardBreak = true, ArmorBreak = true,
                BlockPush = 4, ChipHp = -30, ChipRec = -20, SelfSp = 40, ThreatFrom = 4,
            });

        k.Move("EX", 44).Equip("EX").Next(Idle).Body().Hurt(HurtShape.Stand).Effect(0, sound: 5, effect: BFE_Effect_Type.Cancel, y: 1)
            .Spawn(14, great, 1.4m, 1.2m);
        // The meteor appears on tick 42, once the pose and its camera have run to tick 40. The
        // fighter has no hurt box until tick 45, so the meteor is out before the fighter can be
        // hit.
        k.Move("Super", 90).Equip("Super").Immediate().Next(Idle).Body().Hurt(HurtShape.None, 0, 44).Hurt(HurtShape.Stand, 45)
            .SuperCamera(0, 40, 14).AnimationSpeed(0, 40, -0.5m)
            .Spawn(42, great, 1.5m, 1.5m, "Meteor_Fly");

        k.ListStandardMoves();
        RosterProfiles.Zoner(k);
        return (k, orb, great);
    }

    /// <summary>
    /// Makes a bare kit stored under the zoner's folder, without the moveset, meters or shared
    /// conditions of a fighter. It defines "spent" and "all_hits_landed", which OrbFlight looks up
    /// by name, so OrbFlight needs a kit made here.
    /// </summary>
    private static Kit Projectile(string name, int hp)
    {
        var k = new Kit($"_c02/{name}", $"characters/_c02/{name}");
        k.Character.character_skin_name = "skin_01";
        k.Character.HP_Max = hp;
        k.Define("spent", () => new BFE_Condition_Meter
        {
            meter_target = BFE_Enum_Target.Self, meter_select = BFE_Enum_MeterSelection.HP, meter_sign = BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL, meter_value = 0,
        });
        // Needed beside "spent" because an orb may have fewer hits than health, as Great_Orb_Fly
        // does with 3 against 5.
        k.Define("all_hits_landed", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Reach_Max_Hit });
        return k;
    }

    /// <summary>
    /// An orb's flight: a straight line at a fixed speed with no gravity, one attack for its whole
    /// life that also meets other projectiles, a threat box ahead of it, and removal once its hits
    /// are spent (each hit costs the orb one point of health) or when its flight ends.
    /// </summary>
    private static void OrbFlight(MoveBuilder m, decimal speedX, decimal speedY, decimal size, Strike strike)
    {
        // The with expression overwrites the strike's ticks, position, size and ThreatFrom, so
        // callers choose the damage and reactions, and values they set for those others are lost.
        // The strike and the hurt box share one size and stay on the orb. ThreatFrom is null
        // because the separate Threat call reaches 3.2 ahead instead. The last Vanish has no
        // condition, so an orb that meets nothing still goes on its final tick.
        m.Motion(0, m.Last, x: speedX, y: speedY, autoCorrect: false, floating: true)
            .ObjectHurt(size)
            .Strike(strike with { From = 0, To = m.Last, X = 0, Y = 0, W = size, H = size, ThreatFrom = null })
            .Threat(0, m.Last, 3.2m, y: 0, h: 1.2m)
            .Vanish(0, m.Last, "spent")
            .Vanish(0, m.Last, "all_hits_landed")
            .Vanish(m.Last, m.Last, null);
    }
}
