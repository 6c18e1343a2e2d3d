using Brackenfall.Lockstep;
using Brackenfall.Sim;
using static Brackenfall.ContentGen.Kit;

namespace Brackenfall.ContentGen;

/// <summary>Where a move can be hit: standing, airborne or lying, or not at all.</summary>
internal enum HurtShape
{
    Stand,
    Air,
    Ground,
    None,
}

/// <summary>
/// One attack of a move: the frames and box of its hit record, what it does on a standing, an
/// airborne and a blocking target, and the threat box that warns the target from the move's
/// start until the last active frame.
/// </summary>
internal sealed record Strike
{
    public int From { get; init; }
    public int To { get; init; }
    public decimal X { get; init; } = 1;
    public decimal Y { get; init; } = 1.2m;
    public decimal W { get; init; } = 0.6m;
    public decimal H { get; init; } = 0.3m;
    public BFE_Enum_CharacterBodyPosition Height { get; init; } = BFE_Enum_CharacterBodyPosition.Stand;
    public BFE_Enum_Attack_Type Type { get; init; } = BFE_Enum_Attack_Type.Hit;
    public BFE_Enum_Attack_Strength Strength { get; init; } = BFE_Enum_Attack_Strength.Light;
    public BFE_Enum_Hit_Type HitType { get; init; } = BFE_Enum_Hit_Type.Hit;
    public BFE_BuffData.BFE_Buff_DamageType_Filter Kind { get; init; } = BFE_BuffData.BFE_Buff_DamageType_Filter.Normals;

    /// <summary>Solid and total health taken by a clean hit (negative).</summary>
    public int Hp { get; init; } = -40;
    public int Rec { get; init; } = -30;

    /// <summary>Health taken through a block (negative; 0 for none).</summary>
    public int ChipHp { get; init; }
    public int ChipRec { get; init; }

    public BFE_Enum_Move_Index Stun { get; init; } = BFE_Enum_Move_Index.Reaction_Hit_Mid_Light;
    public decimal Push { get; init; } = 2.5m;
    public decimal Lift { get; init; }

    public BFE_Enum_Move_Index AirStun { get; init; } = BFE_Enum_Move_Index.Reaction_Knock_Up_Wheel;
    public decimal AirPush { get; init; } = 2;
    public decimal AirLift { get; init; } = 5;
    public bool AirRecovery { get; init; } = true;

    public BFE_Enum_Move_Index Block { get; init; } = BFE_Enum_Move_Index.Defence_Mid;
    public decimal BlockPush { get; init; } = 2.5m;

    public int Hits { get; init; } = 1;
    public int Interval { get; init; } = 1;
    public BFE_Enum_Attack_Strength GroundStrength { get; init; } = BFE_Enum_Attack_Strength.Light;
    public bool WallBounce { get; init; }
    public bool GuardBreak { get; init; }
    public bool ArmorBreak { get; init; }
    public bool AllowTech { get; init; }
    public bool Defendable { get; init; } = true;
    public bool HitsProjectiles { get; init; }
    public bool ComboBreaker { get; init; }

    /// <summary>Super meter the attacker and the target gain on a landed hit.</summary>
    public int SelfSp { get; init; } = 20;
    public int TargetSp { get; init; } = 10;

    /// <summary>First frame of the threat box; null for an attack that warns nobody (throws).</summary>
    public int? ThreatFrom { get; init; } = 0;
}

/// <summary>Builds one move: its length, follow-up and frame records in list order.</summary>
internal sealed class MoveBuilder
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public MoveBuilder(Kit kit, string name, int duration, string file)
    {
        Kit = kit;
        Name = name;
        File = file;
        Duration = duration;
        Data = kit.Named("move/" + name, new BFE_MoveData { move_name = name, move_duration = duration });
    }

    public Kit Kit { get; }
    public string Name { get; }
    public string File { get; }
    public int Duration { get; }
    public BFE_MoveData Data { get; }
    public List<BFE_MoveFrameData> Records { get; } = new();

    /// <summary>The last local frame of the move.</summary>
    public int Last => Duration - 1;

    private T Add<T>(T record, string label) where T : BFE_MoveFrameData
    {
        int n = _counts.GetValueOrDefault(label);
        _counts[label] = n + 1;
        Kit.Named($"move/{Name}/{label}{n}", record);
        Records.Add(record);
        Data.move_frame_data.Add(new BFE_MoveFrameDataLink(record.Guid));
        return record;
    }

    public MoveBuilder Next(BFE_Enum_Move_Index index, int start = 0)
    {
        Data.move_next = new BFE_MoveChain { change_to_default_move = index, start_frame = start };
        return this;
    }

    public MoveBuilder Next(string move, int start = 0)
    {
        Data.move_next = new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Custom, change_to_custom_move = Kit.MoveLink(move), start_frame = start };
        return this;
    }

    public MoveBuilder TreatAsIdle()
    {
        Data.treat_as_idle = true;
        return this;
    }

    /// <summary>
    /// The move starts the moment it is chained to, inside the trigger pass, so the reactions of
    /// the branch that only act on its first valid frame (a global freeze) still see that frame.
    /// </summary>
    public MoveBuilder Immediate()
    {
        Data.excute_immediately = true;
        return this;
    }

    public MoveBuilder Equip(string tag)
    {
        Data.require_move_name_equiped = true;
        Data.move_equip_tag = tag;
        return this;
    }

    // ---- boxes ---------------------------------------------------------------------------------

    private static BFE_Hitbox Box(int from, int to, decimal x, decimal y, decimal w, decimal h,
        BFE_Enum_CharacterBodyPosition height = BFE_Enum_CharacterBodyPosition.Stand) =>
        new() { frame_begin = from, frame_end = to, center = V(x, y), extends = V(w, h), body_position = height };

    /// <summary>The push box, from <paramref name="from"/> to the move's last frame unless given.</summary>
    public MoveBuilder Body(int from = 0, int? to = null)
    {
        int end = to ?? Last;
        var record = new BFE_MoveFrameData_HitBox_BodyFrame { frame_begin = from, frame_end = end };
        record.hitboxes.Add(Box(from, end, 0, 1, 0.45m, 1));
        Add(record, "body");
        return this;
    }

    /// <summary>
    /// A hurt record: it sets the defence flags and armour when it begins, and holds the box of
    /// the shape (none for an invincible stretch).
    /// </summary>
    public MoveBuilder Hurt(HurtShape shape, int from = 0, int? to = null, bool canDefence = false, bool defending = false,
        int armor = 0, bool antiAir = false, bool passProjectile = false)
    {
        int end = to ?? Last;
        var record = new BFE_MoveFrameData_HitBox_HurtFrame
        {
            frame_begin = from, frame_end = end, can_defence = canDefence, defending = defending, body_armor = armor,
            invincible_anti_air = antiAir, pass_projectile = passProjectile,
        };
        switch (shape)
        {
            case HurtShape.Stand: record.hitboxes.Add(Box(from, end, 0, 1.05m, 0.5m, 1.05m)); break;
            case HurtShape.Air: record.hitboxes.Add(Box(from, end, 0, 1.1m, 0.5m, 0.8m, BFE_Enum_CharacterBodyPosition.Air)); break;
            case HurtShape.Ground: record.hitboxes.Add(Box(from, end, 0, 0.3m, 0.95m, 0.3m, BFE_Enum_CharacterBodyPosition.Ground)); break;
        }
        Add(record, "hurt");
        return this;
    }

    /// <summary>The box of a spawned object: hurt and threat in one go are added by the caller.</summary>
    public MoveBuilder ObjectHurt(decimal size, int from = 0, int? to = null)
    {
        int end = to ?? Last;
        var record = new BFE_MoveFrameData_HitBox_HurtFrame { frame_begin = from, frame_end = end };
        record.hitboxes.Add(Box(from, end, 0, 0, size, size, BFE_Enum_CharacterBodyPosition.Air));
        Add(record, "hurt");
        return this;
    }

    public MoveBuilder Threat(int from, int to, decimal reach, decimal y = 1.1m, decimal h = 1.3m)
    {
        var record = new BFE_MoveFrameData_HitBox_ThreadFrame { frame_begin = from, frame_end = to };
        record.hitboxes.Add(Box(from, to, reach / 2, y, reach / 2, h));
        Add(record, "threat");
        return this;
    }

    /// <summary>An attack: its hit record and, unless it warns nobody, a threat box reaching past it.</summary>
    public MoveBuilder Strike(Strike s)
    {
        if (s.ThreatFrom is int threatFrom) Threat(threatFrom, s.To, s.X + s.W + 0.8m);
        var record = new BFE_MoveFrameData_HitBox_HitFrame
        {
            frame_begin = s.From, frame_end = s.To,
            attack_type = s.Type, attack_damage_filter = s.Kind | StrengthKind(s.Strength), attack_strength = s.Strength,
            hit_ground_strength = s.GroundStrength, hit_type = s.HitType,
            hit_orientation_default = V(0, 90, 0), hit_orientation_random = V(10, 10, 10),
            hit_count_max = s.Hits, hit_interval = s.Interval,
            air_recovery = s.AirRecovery, wall_bounce = s.WallBounce, guard_break = s.GuardBreak, armor_break = s.ArmorBreak,
            allow_teching = s.AllowTech, defendable = s.Defendable, does_hit_scene_obj = s.HitsProjectiles, combo_breaker = s.ComboBreaker,
            hit_stand_reaction = Reaction(s.Stun, s.Push, s.Lift, s.Hp, s.Rec, s.TargetSp),
            hit_air_reaction = Reaction(s.AirStun, s.AirPush, s.AirLift == 0 ? 0 : s.AirLift, s.Hp, s.Rec, s.TargetSp, air: true),
            defence_reaction = Reaction(s.Block, s.BlockPush, 0, s.ChipHp, s.ChipRec, s.TargetSp / 2),
        };
        if (s.SelfSp > 0)
        {
            record.does_self_reaction = true;
            record.self_reaction = new BFE_Attack_Reaction
            {
                meter_change = true,
                meter_change_reaction = new BFE_Meter { set_super_bar = BFE_Enum_SetNumberMethod.Addictive, super_bar = s.SelfSp },
            };
        }
        record.hitboxes.Add(Box(s.From, s.To, s.X, s.Y, s.W, s.H, s.Height));
        Add(record, "hit");
        return this;
    }

    private static BFE_BuffData.BFE_Buff_DamageType_Filter StrengthKind(BFE_Enum_Attack_Strength strength) => strength switch
    {
        BFE_Enum_Attack_Strength.Heavy => BFE_BuffData.BFE_Buff_DamageType_Filter.Heavy,
        BFE_Enum_Attack_Strength.Crush => BFE_BuffData.BFE_Buff_DamageType_Filter.Crush,
        _ => BFE_BuffData.BFE_Buff_DamageType_Filter.Light,
    };

    /// <summary>
    /// What a hit does to its target: the stun move, a push away from the attacker (and a lift),
    /// the damage and the target's super meter. The target turns to face the attacker and, when
    /// cornered, pushes the attacker back.
    /// </summary>
    public static BFE_Attack_Reaction Reaction(BFE_Enum_Move_Index move, decimal push, decimal lift, int hp, int rec, int sp, bool air = false)
    {
        var reaction = new BFE_Attack_Reaction
        {
            move_chain_change = true,
            move_chain_change_reaction = new BFE_MoveChain { change_to_default_move = move },
            movement_change = true,
            movement_change_reaction = new BFE_Movement
            {
                set_speed_x = BFE_Enum_SetNumberMethod.Override, speed_x = F(push),
                set_speed_y = lift != 0 || air ? BFE_Enum_SetNumberMethod.Override : BFE_Enum_SetNumberMethod.None, speed_y = F(lift),
                auto_correct_orientation = true, corner_push = true,
            },
        };
        if (hp != 0 || rec != 0 || sp != 0)
        {
            reaction.meter_change = true;
            reaction.meter_change_reaction = new BFE_Meter
            {
                set_hp = hp != 0 ? BFE_Enum_SetNumberMethod.Addictive : BFE_Enum_SetNumberMethod.None, hp = hp,
                set_hp_recoverable = rec != 0 ? BFE_Enum_SetNumberMethod.Addictive : BFE_Enum_SetNumberMethod.None, hp_recoverable = rec,
                set_super_bar = sp != 0 ? BFE_Enum_SetNumberMethod.Addictive : BFE_Enum_SetNumberMethod.None, super_bar = sp,
            };
        }
        return reaction;
    }

    /// <summary>A parry box: it catches opposing attacks instead of landing, and sends its owner into <paramref name="answer"/>.</summary>
    public MoveBuilder Counter(int from, int to, string answer)
    {
        var record = new BFE_MoveFrameData_HitBox_HitFrame
        {
            frame_begin = from, frame_end = to, attack_type = BFE_Enum_Attack_Type.Counter,
            attack_damage_filter = BFE_BuffData.BFE_Buff_DamageType_Filter.Normals,
            hit_orientation_default = V(0, 90, 0),
            does_hit_stand = true, does_hit_air = true, does_hit_scene_obj = true, does_self_reaction = true,
            self_reaction = new BFE_Attack_Reaction
            {
                move_chain_change = true,
                move_chain_change_reaction = new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Custom, change_to_custom_move = Kit.MoveLink(answer) },
                meter_change = true,
                meter_change_reaction = new BFE_Meter { set_super_bar = BFE_Enum_SetNumberMethod.Addictive, super_bar = 40 },
            },
        };
        record.hitboxes.Add(Box(from, to, 0.7m, 1.1m, 0.75m, 1.05m, BFE_Enum_CharacterBodyPosition.Air_And_High));
        Add(record, "counter");
        return this;
    }

    // ---- movement, effects, objects ------------------------------------------------------------

    /// <summary>
    /// A movement record: on every frame of its range it sets the speeds given (x along the
    /// fighter's facing) and the default physics, or no gravity and friction for a flying object.
    /// </summary>
    public MoveBuilder Motion(int from, int to, decimal? x = null, decimal? y = null, bool autoCorrect = true, bool floating = false)
    {
        var movement = new BFE_Movement
        {
            set_speed_x = x.HasValue ? BFE_Enum_SetNumberMethod.Override : BFE_Enum_SetNumberMethod.None, speed_x = F(x ?? 0),
            set_speed_y = y.HasValue ? BFE_Enum_SetNumberMethod.Override : BFE_Enum_SetNumberMethod.None, speed_y = F(y ?? 0),
            auto_correct_orientation = autoCorrect,
        };
        if (floating)
        {
            movement.custom_physics = true;
            movement.floor_height = FP._0;
            movement.gravity = FP._0;
            movement.friction_air = FP._0;
            movement.friction_ground = FP._0;
        }
        Add(new BFE_MoveFrameData_MovementFrame { frame_begin = from, frame_end = to, movement = movement }, "movement");
        return this;
    }

    /// <summary>An effect record at one frame: a sound and a visual effect beside the fighter.</summary>
    public MoveBuilder Effect(int frame, int? sound = null, BFE_Effect_Type effect = BFE_Effect_Type.NONE, decimal x = 0, decimal y = 0)
    {
        var record = new BFE_MoveFrameData_EffectFrame { frame_begin = frame, frame_end = frame };
        if (sound is int s)
        {
            record.play_sound_effect = true;
            record.sound_effect = s;
        }
        if (effect != BFE_Effect_Type.NONE)
            record.instant_effect = new BFE_InstanceEffect
            {
                effect_type = effect, player_relation = BFE_Enum_PlayerRelation.Relative_to_Self, effect_position = V(x, y),
                effect_orientation = V(0, 90, 0),
            };
        Add(record, "effect");
        return this;
    }

    /// <summary>The super's scripted camera and background from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MoveBuilder SuperCamera(int from, int to, int sound)
    {
        Add(new BFE_MoveFrameData_EffectFrame
        {
            frame_begin = from, frame_end = to,
            change_body_effect = true, body_effect = new BFE_BodyEffect { effect_type = BFE_Enum_BodyEffectType.Psycho_Energy, reset_on_move_end = true },
            instant_effect = new BFE_InstanceEffect
            {
                effect_type = BFE_Effect_Type.Super, player_relation = BFE_Enum_PlayerRelation.Relative_to_Self, effect_position = V(0, 1),
                effect_orientation = V(0, 90, 0),
            },
            play_sound_effect = true, sound_effect = sound,
            play_camera_effect = true, camera_effect_type = BFE_CameraEffect_Type.Super_BG,
            control_camera = true, show_self_team = true, show_opponent_team = true,
            move_to_target = BFE_Enum_Target.Self, move_to_offset = V(2, 1.5m, -5), move_to_timing = F(0.2m),
            look_at_target = BFE_Enum_Target.Self, look_at_offset = V(0, 1, 0), look_at_timing = F(0.2m),
            field_of_view = 30, field_timing = F(0.3m),
            stop_camera_on_frame_end = true,
        }, "effect");
        return this;
    }

    /// <summary>The winner's background at the start of the victory pose.</summary>
    public MoveBuilder WinnerBackground(int sound)
    {
        Add(new BFE_MoveFrameData_EffectFrame
        {
            frame_begin = 0, frame_end = 0, play_sound_effect = true, sound_effect = sound,
            play_camera_effect = true, camera_effect_type = BFE_CameraEffect_Type.Winner_BG,
            // The pose holds the camera, so the record says where it goes: closer on the winner, both teams shown.
            control_camera = true, show_self_team = true, show_opponent_team = true,
            move_to_target = BFE_Enum_Target.Self, move_to_offset = V(1.5m, 12, 2.2m), move_to_timing = F(0.1m),
            look_at_target = BFE_Enum_Target.Self, look_at_offset = V(0, 0, 1.1m), look_at_timing = F(0.1m),
            field_of_view = 24, field_timing = F(0.2m),
        }, "effect");
        return this;
    }

    public MoveBuilder AnimationSpeed(int from, int to, decimal modifier)
    {
        Add(new BFE_MoveFrameData_AnimKeyFrame { frame_begin = from, frame_end = to, Speed_Modifier = F(modifier) }, "anim");
        return this;
    }

    /// <summary>Spawns <paramref name="obj"/> in front of the fighter, starting in its entry 0 or in the move named.</summary>
    public MoveBuilder Spawn(int frame, Kit obj, decimal x, decimal y, string? firstMove = null)
    {
        var chain = firstMove == null
            ? new BFE_MoveChain()
            : new BFE_MoveChain { change_to_default_move = BFE_Enum_Move_Index.Custom, change_to_custom_move = obj.MoveLink(firstMove) };
        Add(new BFE_MoveFrameData_ObjectFrame
        {
            frame_begin = frame, frame_end = frame, relate_to_player = BFE_Enum_PlayerRelation.Relative_to_Self,
            create_position = V(x, y), object_data = new BFE_CharacterDataLink(obj.GuidOf("character")), move_chain = chain,
        }, "object");
        return this;
    }

    // ---- triggers ------------------------------------------------------------------------------

    /// <summary>A branch into another move once <paramref name="condition"/> holds.</summary>
    public MoveBuilder Chain(int from, int to, string? condition, BFE_Enum_Move_Index? index = null, string? move = null,
        int? trigger = null, bool reset = false, BFE_Enum_MoveChain_EventCode code = BFE_Enum_MoveChain_EventCode.None,
        int start = 0, decimal? x = null, decimal? y = null, BFE_Meter? meter = null, int freeze = 0)
    {
        Add(ChainRecord(Kit, from, to, condition, index, move, trigger, reset, code, start, x, y, meter, freeze), "trigger");
        return this;
    }

    private static BFE_MoveFrameData_TriggerFrame ChainRecord(Kit kit, int from, int to, string? condition, BFE_Enum_Move_Index? index = null,
        string? move = null, int? trigger = null, bool reset = false, BFE_Enum_MoveChain_EventCode code = BFE_Enum_MoveChain_EventCode.None,
        int start = 0, decimal? x = null, decimal? y = null, BFE_Meter? meter = null, int freeze = 0)
    {
        if ((index == null) == (move == null)) throw new ArgumentException("a chain names a standard move or a custom one");
        var record = new BFE_MoveFrameData_TriggerFrame
        {
            frame_begin = from, frame_end = to, frame_trigger = trigger ?? from, target = BFE_Enum_Target.Self,
            conditions = condition == null ? default : kit.When(condition),
        };
        var reaction = record.trigger_reaction;
        reaction.move_chain_change = true;
        reaction.move_chain_change_reaction = index is BFE_Enum_Move_Index i
            ? new BFE_MoveChain { change_to_default_move = i, start_frame = start, reset_input_buffer = reset, move_chain_event_code = code }
            : new BFE_MoveChain
            {
                change_to_default_move = BFE_Enum_Move_Index.Custom, change_to_custom_move = kit.MoveLink(move!), start_frame = start,
                reset_input_buffer = reset, move_chain_event_code = code,
            };
        if (x.HasValue || y.HasValue)
        {
            reaction.movement_change = true;
            reaction.movement_change_reaction = new BFE_Movement
            {
                set_speed_x = x.HasValue ? BFE_Enum_SetNumberMethod.Override : BFE_Enum_SetNumberMethod.None, speed_x = F(x ?? 0),
                set_speed_y = y.HasValue ? BFE_Enum_SetNumberMethod.Override : BFE_Enum_SetNumberMethod.None, speed_y = F(y ?? 0),
                auto_correct_orientation = true,
            };
        }
        if (meter != null)
        {
            reaction.meter_change = true;
            reaction.meter_change_reaction = meter;
        }
        if (freeze > 0)
        {
            record.change_freeze_timer = true;
            record.global_freeze = freeze;
            record.freeze_exception_target = BFE_Enum_FreezeExceptionTarget.Character;
        }
        return record;
    }

    /// <summary>Removes the owner (a spawned object) once <paramref name="condition"/> holds, or at once without one.</summary>
    public MoveBuilder Vanish(int from, int to, string? condition)
    {
        Add(new BFE_MoveFrameData_TriggerFrame
        {
            frame_begin = from, frame_end = to, frame_trigger = from, delete_entity = true,
            conditions = condition == null ? default : Kit.When(condition),
        }, "trigger");
        return this;
    }
}
