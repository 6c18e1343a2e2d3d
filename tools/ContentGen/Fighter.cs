using Brackenfall.Sim;
using static Brackenfall.Sim.BFE_Enum_Move_Index;

namespace Brackenfall.ContentGen;

/// <summary>How a fighter moves; everything else about it is in its attacks.</summary>
internal sealed record Style
{
    public decimal WalkForward { get; init; } = 4;
    public decimal WalkBackward { get; init; } = 3;
    public decimal Dash { get; init; } = 11;
    public decimal BackDash { get; init; } = 10;
    public decimal Jump { get; init; } = 17;
    public decimal JumpForward { get; init; } = 5;
    public decimal JumpBackward { get; init; } = 4.5m;
    public int IntroLength { get; init; } = 80;
}

/// <summary>
/// The parts every fighter shares: its input conditions, the locomotion (walks chained by the
/// direction held, dashes by a second press just after a walk, jumps), the defence poses, every
/// hit reaction, knock-down, bounce and recovery, and the intro, victory and lose poses. The
/// attacks a fighter adds are reached from its neutral moves through <see cref="NeutralActions"/>.
/// </summary>
internal static class Fighter
{
    /// <summary>The tags of the moveset descriptor and the attack input that starts each.</summary>
    public static readonly (string Tag, string Input)[] Specials =
    [
        ("SU", "swipe_up"), ("SD", "swipe_down"), ("SF", "swipe_forward"), ("SB", "swipe_backward"),
    ];

    public const string DefaultMoveset = "SU/SD/SF/SB/SkillA/SkillB/SkillC/EX/Super/END";

    /// <summary>The conditions the shared moves and the attacks use.</summary>
    public static void DefineConditions(Kit k)
    {
        InputConditions(k);

        k.Define("just_walked_forward", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Just_Walk_Forward });
        k.Define("just_walked_backward", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Just_Walk_Back });
        k.Define("standing", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Standing });
        k.Define("ground_bounce", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Ground_Bounce });
        k.Define("wall_bounce", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Wall_Bounce });
        k.Define("allow_teching", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.Allow_Teching });
        k.Define("combo_breaker_running", () => new BFE_Condition_Event { event_code = BFE_Enum_Event.InComboBreakerMode });

        k.Define("stock_1", () => Meter(BFE_Enum_MeterSelection.STOCK_1, BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, 1));
        k.Define("stock_2", () => Meter(BFE_Enum_MeterSelection.STOCK_2, BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, 1));
        k.Define("stock_3", () => Meter(BFE_Enum_MeterSelection.STOCK_3, BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, 1));
        k.Define("stock_spec", () => Meter(BFE_Enum_MeterSelection.STOCK_SPEC, BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, 1));
        k.Define("super_bar_full", () => Meter(BFE_Enum_MeterSelection.SP, BFE_Enum_MeterConditionSign.LARGER_OR_EQUAL, 1000));
        k.Define("knocked_out", () => Meter(BFE_Enum_MeterSelection.HP, BFE_Enum_MeterConditionSign.SMALLER_OR_EQUAL, 0));

        const BFE_Enum_ConditionOperator AND = BFE_Enum_ConditionOperator.AND, OR = BFE_Enum_ConditionOperator.OR, NOT = BFE_Enum_ConditionOperator.NOT;
        k.DefineGroup("forward_held", ("forward_pressed", AND), ("forward_hold", OR));
        k.DefineGroup("backward_held", ("backward_pressed", AND), ("backward_hold", OR));
        k.DefineGroup("walk_forward", ("forward_held", AND), ("just_walked_forward", NOT));
        k.DefineGroup("walk_backward", ("backward_held", AND), ("just_walked_backward", NOT));
        k.DefineGroup("dash_forward", ("forward_pressed", AND), ("just_walked_forward", AND));
        k.DefineGroup("dash_backward", ("backward_pressed", AND), ("just_walked_backward", AND));
        k.DefineGroup("skill_a_ready", ("skill_a", AND), ("stock_1", AND));
        k.DefineGroup("skill_b_ready", ("skill_b", AND), ("stock_2", AND));
        k.DefineGroup("skill_c_ready", ("skill_c", AND), ("stock_3", AND));
        k.DefineGroup("ex_ready", ("skill_spec", AND), ("stock_spec", AND));
        k.DefineGroup("super_ready", ("skill_super", AND), ("super_bar_full", AND));
        k.DefineGroup("tech", ("allow_teching", AND), ("tap", AND));
        k.DefineGroup("combo_breaker_ready", ("skill_super", AND), ("super_bar_full", AND), ("combo_breaker_running", NOT));
    }

    private static void InputConditions(Kit k)
    {
        var pressed = BFE_Enum_InputState.Pressed;
        void Move(string name, BFE_Enum_MovementInput input, BFE_Enum_InputState state) =>
            k.Define(name, () => new BFE_Condition_Input { require_movement_input = input, require_movement_input_state = state });
        void Attack(string name, BFE_Enum_AttackInput input) =>
            k.Define(name, () => new BFE_Condition_Input { require_attack_input = input, require_attack_input_state = pressed });

        Move("forward_pressed", BFE_Enum_MovementInput.Forward, pressed);
        Move("forward_hold", BFE_Enum_MovementInput.Forward, BFE_Enum_InputState.Hold);
        Move("forward_released", BFE_Enum_MovementInput.Forward, BFE_Enum_InputState.Not_Touched);
        Move("backward_pressed", BFE_Enum_MovementInput.Backward, pressed);
        Move("backward_hold", BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Hold);
        Move("backward_released", BFE_Enum_MovementInput.Backward, BFE_Enum_InputState.Not_Touched);
        Attack("tap", BFE_Enum_AttackInput.Tap);
        Attack("swipe_up", BFE_Enum_AttackInput.Swipe_Upward);
        Attack("swipe_down", BFE_Enum_AttackInput.Swipe_Downward);
        Attack("swipe_forward", BFE_Enum_AttackInput.Swipe_Forward);
        Attack("swipe_backward", BFE_Enum_AttackInput.Swipe_Backward);
        Attack("skill_a", BFE_Enum_AttackInput.Skill_A);
        Attack("skill_b", BFE_Enum_AttackInput.Skill_B);
        Attack("skill_c", BFE_Enum_AttackInput.Skill_C);
        Attack("skill_spec", BFE_Enum_AttackInput.Skill_Spec);
        Attack("skill_super", BFE_Enum_AttackInput.Skill_Super);
        Attack("jump", BFE_Enum_AttackInput.Jump);
    }

    private static BFE_Condition_Meter Meter(BFE_Enum_MeterSelection select, BFE_Enum_MeterConditionSign sign, int value) =>
        new() { meter_target = BFE_Enum_Target.Self, meter_select = select, meter_sign = sign, meter_value = value };

    /// <summary>
    /// The branches every neutral move (idle, the walks) has over its whole length: the jump and
    /// every attack input into its move. A skill needs a stock and uses it, EX needs a special
    /// stock, the super a full super meter and freezes the opponent while it starts.
    /// </summary>
    public static MoveBuilder NeutralActions(this MoveBuilder m, int superFreeze)
    {
        int end = m.Last;
        m.Chain(0, end, "jump", index: Jump_Prepare, reset: true)
            .Chain(0, end, "tap", move: "Attack_Light", reset: true, x: 0);
        foreach (var (tag, input) in Specials) m.Chain(0, end, input, move: tag, reset: true, x: 0);
        return m
            .Chain(0, end, "skill_a_ready", move: "SkillA", reset: true, x: 0,
                meter: new BFE_Meter { set_skill_stock_1 = BFE_Enum_SetNumberMethod.Addictive, skill_stock_1 = -1 })
            .Chain(0, end, "skill_b_ready", move: "SkillB", reset: true, x: 0,
                meter: new BFE_Meter { set_skill_stock_2 = BFE_Enum_SetNumberMethod.Addictive, skill_stock_2 = -1 })
            .Chain(0, end, "skill_c_ready", move: "SkillC", reset: true, x: 0,
                meter: new BFE_Meter { set_skill_stock_3 = BFE_Enum_SetNumberMethod.Addictive, skill_stock_3 = -1 })
            .Chain(0, end, "ex_ready", move: "EX", reset: true, x: 0,
                meter: new BFE_Meter { set_skill_stock_spec = BFE_Enum_SetNumberMethod.Addictive, skill_stock_spec = -1 })
            .Chain(0, end, "super_ready", move: "Super", reset: true, x: 0,
                meter: new BFE_Meter { set_super_bar = BFE_Enum_SetNumberMethod.Override, super_bar = 0 }, freeze: superFreeze);
    }

    /// <summary>The combo breaker from a move under a hit: the super button with a full meter, while no breaker runs.</summary>
    private static MoveBuilder Breaker(this MoveBuilder m) => m.Chain(0, m.Last, "combo_breaker_ready", move: "Combo_Breaker", reset: true);

    /// <summary>
    /// The combo breaker: it starts at once, clears the projectiles, and for a while turns the
    /// super meter into a rage in which the team's hits hurt more (the breaker counters of the
    /// match). Invincible while it bursts, it knocks back whatever stands around the fighter.
    /// </summary>
    private static void ComboBreaker(Kit k)
    {
        k.Move("Combo_Breaker", 40).Immediate().Next(Idle).Body().Hurt(HurtShape.None, 0, 20).Hurt(HurtShape.Stand, 21)
            .Effect(0, sound: 14, effect: BFE_Effect_Type.Combo_Breaker, y: 1)
            .Strike(new Strike
            {
                From = 3, To = 8, X = 0, Y = 1, W = 1.6m, H = 1.4m, Height = BFE_Enum_CharacterBodyPosition.ALL, Strength = BFE_Enum_Attack_Strength.Crush,
                ComboBreaker = true, Defendable = false, Hp = 0, Rec = 0, Stun = Reaction_Knock_Back_Straight, Push = 10, Lift = 5,
                AirStun = Reaction_Knock_Back_Straight, AirPush = 10, AirLift = 5, AirRecovery = false, SelfSp = 0, TargetSp = 0, ThreatFrom = null,
            });
    }

    /// <summary>Every standard move but the attacks; idle and the walks branch into the attacks.</summary>
    public static void StandardMoves(Kit k, Style s, int superFreeze)
    {
        // Idle: faces the opponent, walks on a held direction, dashes on a second press right
        // after a walk, and starts the jump and every attack.
        k.Move(Idle, 60).TreatAsIdle().Next(Idle).Body().Hurt(HurtShape.Stand, canDefence: true)
            .Motion(0, 59)
            .Chain(0, 9, "walk_forward", index: Walk_Forward)
            .Chain(0, 9, "dash_forward", move: "Dash_Forward")
            .Chain(10, 59, "forward_held", index: Walk_Forward)
            .Chain(0, 9, "walk_backward", index: Walk_Backward)
            .Chain(0, 9, "dash_backward", move: "Back_Dash")
            .Chain(10, 59, "backward_held", index: Walk_Backward)
            .NeutralActions(superFreeze);

        k.Move(Walk_Forward, 40).Next(Walk_Forward).Body().Hurt(HurtShape.Stand, canDefence: true)
            .Motion(0, 39, x: s.WalkForward)
            .Chain(0, 39, "forward_released", index: Idle, code: BFE_Enum_MoveChain_EventCode.Just_Walked_Forward, x: 0)
            .NeutralActions(superFreeze);

        k.Move(Walk_Backward, 40).Next(Walk_Backward).Body().Hurt(HurtShape.Stand, canDefence: true)
            .Motion(0, 39, x: -s.WalkBackward)
            .Chain(0, 39, "backward_released", index: Idle, code: BFE_Enum_MoveChain_EventCode.Just_Walked_Backward, x: 0)
            .NeutralActions(superFreeze);

        k.Move("Dash_Forward", 20).Next(Idle).Body().Hurt(HurtShape.Stand)
            .Effect(0, sound: 2, effect: BFE_Effect_Type.Smoke_Dash, x: -0.5m)
            .Motion(0, 11, x: s.Dash).Motion(12, 19, x: 0)
            .Chain(8, 19, "tap", move: "Attack_Light", reset: true, x: 0);
        k.Move("Back_Dash", 22).Next(Idle).Body()
            .Hurt(HurtShape.None, 0, 5).Hurt(HurtShape.Stand, 6)
            .Effect(0, sound: 2, effect: BFE_Effect_Type.Smoke_Dash, x: 0.5m)
            .Motion(0, 13, x: -s.BackDash).Motion(14, 21, x: 0);

        // Jumps: the take-off picks the direction still held, the landing ends the jump.
        k.Move(Jump_Prepare, 4).Next(Jump_Straight).Body().Hurt(HurtShape.Air)
            .Motion(0, 3, x: 0)
            .Effect(3, sound: 3, effect: BFE_Effect_Type.Smoke_Jump)
            .Chain(0, 3, "forward_held", index: Jump_Forward, trigger: 3)
            .Chain(0, 3, "backward_held", index: Jump_Backward, trigger: 3);
        foreach (var (index, x) in new[] { (Jump_Forward, s.JumpForward), (Jump_Straight, 0m), (Jump_Backward, -s.JumpBackward) })
            k.Move(index, 90).Next(Jump_Landing).Body().Hurt(HurtShape.Air)
                .Motion(0, 0, x: x, y: s.Jump, autoCorrect: false)
                .Chain(3, 89, "standing", index: Jump_Landing, x: 0)
                .Chain(2, 60, "tap", move: "Air_Attack", reset: true);
        k.Move(Jump_Landing, 6).Next(Idle).Body().Hurt(HurtShape.Stand).Motion(0, 5, x: 0);

        // Defence: the guard pose is entered by holding back under threat from a move that can
        // guard; blocked hits play a block stun by height; a broken guard leaves the fighter open.
        // The guard moves block (defending) but do not count as able to guard, so a threat never
        // restarts them: the pose runs its length and a fighter still threatened and holding back
        // guards again from idle, at most one move change per tick.
        k.Move(Defence_Pose, 14).Next(Idle).Body().Hurt(HurtShape.Stand, defending: true).Motion(0, 13, x: 0);
        k.Move(Defence_High, 12).Next(Idle).Body().Hurt(HurtShape.Stand, defending: true);
        k.Move(Defence_Mid, 14).Next(Idle).Body().Hurt(HurtShape.Stand, defending: true);
        k.Move(Defence_Low, 16).Next(Idle).Body().Hurt(HurtShape.Stand, defending: true);
        k.Move(Defence_Break, 40).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(0, sound: 9);
        k.Move(Throw_Tech, 20).Next(Idle).Body().Hurt(HurtShape.None).Effect(0, sound: 8, effect: BFE_Effect_Type.Throw_Tech, y: 1);

        // Hit stun; a heavy hit against the wall bounces the fighter off it. Under a hit, the super
        // button with a full meter breaks the combo.
        foreach (var index in new[] { Reaction_Hit_High_Light, Reaction_Hit_Mid_Light, Reaction_Hit_Low_Light })
            k.Move(index, 16).Next(Idle).Body().Hurt(HurtShape.Stand).Breaker();
        foreach (var index in new[] { Reaction_Hit_High_Heavy, Reaction_Hit_Mid_Heavy, Reaction_Hit_Low_Heavy })
            k.Move(index, 24).Next(Idle).Body().Hurt(HurtShape.Stand)
                .Chain(0, 23, "wall_bounce", index: Reaction_Wall_Bounce_Stand).Breaker();
        ComboBreaker(k);

        // Knock-downs and the moves that lead into them. The special button gets up at once from
        // the floor (a quick stand) and flips out of a launch (an air recovery).
        k.Move(Reaction_Knock_Down_FaceUp, 50).Next(Recovery_Ground_FaceUp).Body().Hurt(HurtShape.Ground)
            .Chain(0, 49, "skill_spec", index: Recovery_Ground_FaceUp);
        k.Move(Reaction_Knock_Down_FaceDown, 50).Next(Recovery_Ground_FaceDown).Body().Hurt(HurtShape.Ground)
            .Chain(0, 49, "skill_spec", index: Recovery_Ground_FaceDown);
        k.Move(Reaction_Knock_Back_Spin, 26).Next(Reaction_Knock_Down_FaceDown).Body().Hurt(HurtShape.Stand)
            .Chain(0, 10, "tech", index: Throw_Tech);
        k.Move(Reaction_Knock_Back_Straight, 60).Next(Reaction_Knock_Down_FaceUp).Body().Hurt(HurtShape.Air)
            .Chain(1, 59, "wall_bounce", index: Reaction_Wall_Bounce_Air)
            .Chain(2, 59, "ground_bounce", index: Reaction_Ground_Bounce_FaceUp)
            .Chain(6, 59, "skill_spec", index: Recovery_Air).Breaker();
        foreach (var (index, landing) in new[]
                 {
                     (Reaction_Knock_Up_Straight, Reaction_Ground_Bounce_FaceUp), (Reaction_Knock_Up_Wheel, Reaction_Ground_Bounce_FaceDown),
                     (Reaction_Knock_Up_Spin, Reaction_Ground_Bounce_FaceUp),
                 })
            k.Move(index, 90).Next(landing == Reaction_Ground_Bounce_FaceUp ? Reaction_Knock_Down_FaceUp : Reaction_Knock_Down_FaceDown)
                .Body().Hurt(HurtShape.Air)
                .Chain(1, 89, "wall_bounce", index: Reaction_Wall_Bounce_Air)
                .Chain(3, 89, "ground_bounce", index: landing)
                .Chain(6, 89, "skill_spec", index: Recovery_Air).Breaker();
        k.Move(Reaction_Fall, 45).Next(Reaction_Knock_Down_FaceUp).Body().Hurt(HurtShape.None).Effect(20, sound: 10);
        k.Move(Reaction_Wall_Bounce_Air, 70).Next(Reaction_Knock_Down_FaceDown).Body().Hurt(HurtShape.Air)
            .Motion(0, 0, x: -4, y: 7, autoCorrect: false)
            .Chain(3, 69, "ground_bounce", index: Reaction_Ground_Bounce_FaceDown)
            .Chain(6, 69, "skill_spec", index: Recovery_Air);
        k.Move(Reaction_Wall_Bounce_Stand, 26).Next(Idle).Body().Hurt(HurtShape.Stand).Motion(0, 0, x: -3);
        k.Move(Reaction_Ground_Bounce_FaceUp, 18).Next(Reaction_Knock_Down_FaceUp).Body().Hurt(HurtShape.Ground)
            .Chain(0, 17, "skill_spec", index: Recovery_Ground_FaceUp);
        k.Move(Reaction_Ground_Bounce_FaceDown, 18).Next(Reaction_Knock_Down_FaceDown).Body().Hurt(HurtShape.Ground)
            .Chain(0, 17, "skill_spec", index: Recovery_Ground_FaceDown);

        // Recoveries: a flip out of a juggle, and getting up, where a knocked-out fighter goes into its lose pose.
        k.Move(Recovery_Air, 90).Next(Jump_Landing).Body().Hurt(HurtShape.None)
            .Motion(0, 0, x: -2, y: 5, autoCorrect: false)
            .Chain(2, 89, "standing", index: Jump_Landing, x: 0);
        foreach (var index in new[] { Recovery_Ground_FaceUp, Recovery_Ground_FaceDown })
            k.Move(index, 28).Next(Idle).Body().Hurt(HurtShape.None)
                .Chain(0, 27, "knocked_out", index: Lose, trigger: 20);

        // Poses: intros, emotes, the end of the game, assist and activation.
        k.Move(Idle_Action_1, s.IntroLength).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(10, sound: 11);
        k.Move(Idle_Action_2, s.IntroLength + 20).Next(Idle).Body().Hurt(HurtShape.Stand).Effect(10, sound: 12);
        foreach (var index in new[] { Emo_Happy, Emo_Angry, Emo_Taunt, Emo_Thanks })
            k.Move(index, 60).Next(Idle).Body().Hurt(HurtShape.Stand);
        k.Move(Victory, 150).Next(Victory).Body().Hurt(HurtShape.None).WinnerBackground(13).AnimationSpeed(0, 149, -0.25m);
        // The lose pose counts as idle, so a knocked-out fighter already in it is laid down by
        // the match flow and its round ends, instead of the flow waiting for it to get up.
        k.Move(Lose, 150).Next(Lose).TreatAsIdle().Body().Hurt(HurtShape.None);
        k.Move(Assist, 45).Next(Idle).Body().Hurt(HurtShape.Stand);
        k.Move(Activation, 45).Next(Idle).Body().Hurt(HurtShape.None).Effect(0, effect: BFE_Effect_Type.Cancel, y: 1);
    }
}
