using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_Enum_CharacterBodyOrientation;

namespace Brackenfall.Sim.Tests.AI;

/// <summary>The opponent's fixed reflexes around its scripts: guarding, escaping, combo breaking, air taps and walking.</summary>
public unsafe class ReflexTests
{
    /// <summary>Keeps a distance of 2 (±1), no sequences.</summary>
    private static BFE_AI_Strategy Keeping(int distance = 2, int area = 1) => new() { weight = 1, optimal_distance = distance, optimal_distance_area = area };

    // ---- guarding ------------------------------------------------------------------------------

    /// <summary>A threat the cpu always decides to guard against, with only the guard itself possible.</summary>
    private static void ThreatenedByAPlainAttack(Frame f, BFE_CharacterEntity* cpu, BFE_CharacterEntity* opponent)
    {
        cpu->BFE_CharacterVortex.Being_Thread = true;
        opponent->BFE_CharacterVortex.Attack_Blockable = true;
        opponent->BFE_CharacterVortex.Attack_HitAir = true;       // no jump
        opponent->BFE_CharacterVortex.Attack_ArmorBreaker = true; // no back swipe
    }

    [Theory]
    [InlineData(Facing_Left, "Right")]
    [InlineData(Facing_Left_Crossed, "Left")]
    [InlineData(Facing_Right, "Left")]
    [InlineData(Facing_Right_Crossed, "Right")]
    public void AGuardingCpu_HoldsAwayFromTheOpponent(BFE_Enum_CharacterBodyOrientation facing, string expected)
    {
        using var cpu = new CpuFixture(Keeping());
        cpu.Config.AI_difficulty = 20; // (20 + 2) - 2 is above every roll

        Assert.Equal(expected, cpu.Step((f, c, o) =>
        {
            ThreatenedByAPlainAttack(f, c, o);
            c->BFE_CharacterVortex.Body_Orientation = facing;
        }));
    }

    // At difficulty 0 and distance 2 the guard decision needs a roll of exactly 0: the cpu keeps
    // its ground instead. The decision is drawn once per threat and kept while it lasts.
    [Fact]
    public void TheGuardDecision_IsDrawnOncePerThreat()
    {
        using var cpu = new CpuFixture(Keeping());
        cpu.Step((f, c, o) => ThreatenedByAPlainAttack(f, c, o));
        Assert.True(cpu.Recognizer.purpose_defender_calculated);
        Assert.False(cpu.Recognizer.purpose_defender);

        cpu.Recognizer.purpose_defender = true; // as if drawn so
        Assert.Equal("Right", cpu.Step((f, c, o) => ThreatenedByAPlainAttack(f, c, o)));

        cpu.Step((f, c, o) => c->BFE_CharacterVortex.Being_Thread = false);
        Assert.False(cpu.Recognizer.purpose_defender_calculated);
    }

    public static TheoryData<string, double, double, double, double> DefenceOptions => new()
    {
        // the attack and the cpu's means -> chance of Jump, Skill_Btn_Spec, Skill_Btn_Super, back swipe
        { "blockable", 0.20, 0, 0, 0.10 },
        { "blockable hit-air", 0, 0, 0, 0.10 },
        { "blockable armor-breaker", 0.20, 0, 0, 0 },
        { "grab", 1 - 0.80 * 2 / 3, 0, 0, 0.10 },
        { "grab stock sp", 1 - 0.80 * 2 / 3, 0.20, 0.20, 0.10 },
        { "unblockable hit-air stock", 0, 0.20, 0, 0.10 },
        { "blockable fhgb white-health sp", 1 - 0.80 * 2 / 3, 0, 0.20, 0.10 },
        { "blockable fhgb sp", 0.20, 0, 0, 0.10 },
    };

    // Once guarding, every tick the cpu rolls whether to try more than the guard: a jump, and
    // against an attack it should not guard, another jump, its special or its super; then
    // perhaps a swipe away. Each option has its own draw.
    [Theory]
    [MemberData(nameof(DefenceOptions))]
    public void AGuardingCpu_RollsItsEscapeOptions(string setting, double jump, double spec, double super, double swipe)
    {
        using var cpu = new CpuFixture(Keeping());
        cpu.Config.AI_difficulty = 20;
        var words = setting.Split(' ');
        const int ticks = 6000;
        var counts = new Dictionary<string, int> { ["Jump"] = 0, ["Skill_Btn_Spec"] = 0, ["Skill_Btn_Super"] = 0, ["Swipe_Right"] = 0 };
        for (int i = 0; i < ticks; i++)
        {
            string held = cpu.Step((f, c, o) =>
            {
                c->BFE_CharacterVortex.Being_Thread = true;
                ref var attack = ref o->BFE_CharacterVortex;
                attack.Attack_Blockable = words.Contains("blockable");
                attack.Attack_Grab = words.Contains("grab");
                attack.Attack_HitAir = words.Contains("hit-air");
                attack.Attack_ArmorBreaker = words.Contains("armor-breaker");
                attack.Attack_FHGB = words.Contains("fhgb");
                ref var m = ref c->BFE_CharacterMeter;
                m.HP_GuardBreakAmount = 150;
                m.HP_Solid = words.Contains("white-health") ? 700 : 1000;
                m.Skill_Spec.Stock = words.Contains("stock") ? 1 : 0;
                m.SP = words.Contains("sp") ? 1000 : 999;
            });
            Assert.StartsWith("Right", held); // the guard itself, facing left
            foreach (var name in held.Split('+'))
                if (counts.ContainsKey(name)) counts[name]++;
        }

        AssertChance(jump, counts["Jump"], ticks);
        AssertChance(spec, counts["Skill_Btn_Spec"], ticks);
        AssertChance(super, counts["Skill_Btn_Super"], ticks);
        AssertChance(swipe, counts["Swipe_Right"], ticks);
    }

    // ---- being hit -----------------------------------------------------------------------------

    [Fact]
    public void HitAndThreatenedAgain_AfterHeavyDamage_TriesTheSpecialOneTimeInTen()
    {
        using var cpu = new CpuFixture(Keeping());
        const int ticks = 6000;
        int spec = 0;
        for (int i = 0; i < ticks; i++)
        {
            bool first = i == 0;
            string held = cpu.Step((f, c, o) =>
            {
                if (first) FightFixture.SetMove(f, cpu.Cpu, cpu.Fx.Standard(BFE_Enum_Move_Index.Reaction_Hit_Mid_Light), 0);
                c->BFE_CharacterVortex.Being_Thread = true;
                o->BFE_CharacterMeter.Combo_Damage = 250;
            });
            Assert.True(held is "" or "Skill_Btn_Spec", held);
            if (held != "") spec++;
        }
        AssertChance(0.10, spec, ticks);
        Assert.Equal(-1, cpu.CpuEntity->BFE_CharacterAI.current_AI_strategy_index);
    }

    [Theory]
    [InlineData(false, BFE_Enum_AttackInput.Skill_Super, "")]
    [InlineData(true, BFE_Enum_AttackInput.Skill_Super, "Skill_Btn_Super")]
    public void HitAndNotThreatened_PressesNothing_AndASuperInProgressIsHeld(bool threatened, BFE_Enum_AttackInput last, string expected)
    {
        using var cpu = new CpuFixture(Keeping());

        Assert.Equal(expected, cpu.Step((f, c, o) =>
        {
            FightFixture.SetMove(f, cpu.Cpu, cpu.Fx.Standard(BFE_Enum_Move_Index.Reaction_Hit_Mid_Light), 0);
            c->BFE_CharacterVortex.Being_Thread = threatened;
            c->BFE_InputBuffer.Final_Attack = last;
        }));
    }

    // ---- in the air ----------------------------------------------------------------------------

    // Recognition counts the taps: five ticks down, one up, again and again.
    [Fact]
    public void FallingOntoTheOpponent_TapsFiveTicksInSix()
    {
        using var fx = new FightFixture(fx => fx.Character.character_AI_list.Add(fx.Link<BFE_AILink>(fx.Add(CpuFixture.Profile(Keeping())))),
            new BFE_GameSystem_InputRecognizer());
        EntityRefBFE_CharacterEntity cpu = default;
        fx.Tick(f =>
        {
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, x: 0);
            cpu = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, x: 1, facing: Facing_Left, type: BFE_Enum_CharacterType.AI_Character);
        });

        var taps = "";
        for (int i = 0; i < 12; i++)
        {
            fx.Tick(f =>
            {
                var c = f.GetBFE_CharacterEntity(cpu);
                c->Transform2D.Position = new FPVector2(1, 5);
                c->BFE_CharacterMovement.Speed = new FPVector2(0, -1);
            });
            taps += fx.Player(1).AI_input.Tap.IsDown ? "T" : ".";
        }
        Assert.Equal("TTTTT.TTTTT.", taps);
    }

    [Theory]
    [InlineData(5, -1, 1, "Tap")]
    [InlineData(5, 1, 1, "")]   // rising
    [InlineData(5, -1, 4, "")]  // too far
    [InlineData(11, -1, 1, "")] // too high
    [InlineData(2, -1, 1, "")]  // too low
    public void InTheAir_OnlyAFallCloseAboveTheOpponentTaps(int height, int speedY, int x, string expected)
    {
        using var cpu = new CpuFixture(Keeping());
        Assert.Equal(expected, cpu.Step((f, c, o) =>
        {
            c->Transform2D.Position = new FPVector2(x, height);
            c->BFE_CharacterMovement.Speed = new FPVector2(0, speedY);
        }));
    }

    // ---- walking -------------------------------------------------------------------------------

    // A walk, once started, runs its 31 to 130 ticks whatever happens to the distance meanwhile.
    [Theory]
    [InlineData(8, Facing_Left, "Left")]  // too far, facing left: toward it
    [InlineData(8, Facing_Right, "Right")]
    [InlineData(1, Facing_Left, "Right")] // too near: away
    [InlineData(1, Facing_Right, "Left")]
    public void OutOfItsDistance_TheCpuWalksForAFixedTime(int x, BFE_Enum_CharacterBodyOrientation facing, string direction)
    {
        using var cpu = new CpuFixture(Keeping(distance: 4, area: 1));
        Assert.Equal(direction, cpu.Step((f, c, o) =>
        {
            c->Transform2D.Position = new FPVector2(x, 0);
            c->BFE_CharacterVortex.Body_Orientation = facing;
        }));
        int remaining = Math.Abs(cpu.Recognizer.ai_movement);
        Assert.InRange(remaining, 30, 129);

        for (int i = 0; i < remaining; i++)
            Assert.Equal(direction, cpu.Step((f, c, o) => c->Transform2D.Position = new FPVector2(4, 0))); // back in its band
        Assert.Equal("", cpu.Step());
    }

    // ---- out of play ---------------------------------------------------------------------------

    [Fact]
    public void OutOfPlay_ThePlanAndTheBufferAreDropped()
    {
        using var cpu = new CpuFixture(new BFE_AI_Strategy { weight = 1, sequences = [CpuFixture.Sequence(1, CpuFixture.Hold(0, 50, BFE_Enum_AttackInput.Tap))] });
        Assert.Equal("Tap", cpu.Step());

        string held = cpu.Step((f, c, o) =>
        {
            f.Global->Game_Progress_Playable = false;
            c->BFE_InputBuffer.Left = 3;
            c->BFE_InputBuffer.Tap = 2;
        });

        Assert.Equal("", held);
        ref var ai = ref cpu.CpuEntity->BFE_CharacterAI;
        Assert.Equal((-1, -1, 0), (ai.current_AI_strategy_index, ai.current_AI_sequence_index, ai.current_AI_input_index));
        Assert.Equal((0, 0), (cpu.CpuEntity->BFE_InputBuffer.Left, cpu.CpuEntity->BFE_InputBuffer.Tap));
    }

    /// <summary>An observed count within five standard deviations of the chance; exactly 0 for no chance.</summary>
    private static void AssertChance(double p, int count, int n)
    {
        if (p == 0)
        {
            Assert.Equal(0, count);
            return;
        }
        double tolerance = 5 * Math.Sqrt(n * p * (1 - p));
        Assert.InRange(count, n * p - tolerance, n * p + tolerance);
    }
}
