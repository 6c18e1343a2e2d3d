/*
 * Checks how the input recognizer turns a tick's raw buttons into a fighter's input buffer:
 * movement, attack, vertical direction, press states and tick counters. Many tests go through
 * Timeline, which spawns a fighter on a first tick without buttons, then runs one tick per button
 * string and samples the buffer after it. Tests that write to computer records, the config or the
 * counters themselves build their own FightFixture. The buffer carries its counts from tick to
 * tick, so the order of the strings matters as much as their content.
 */
using Brackenfall.Lockstep;
using static Brackenfall.Sim.BFE_Enum_CharacterBodyOrientation;

namespace Brackenfall.Sim.Tests.Systems.Recognition;

/// <summary>
/// The class is unsafe because fighters are reached through raw pointers. The tests fetch such a
/// pointer after a tick and do not keep one across ticks.
/// </summary>
public unsafe class InputRecognitionTests
{
    /// <summary>
    /// One fighter of player 0 facing <paramref name="facing"/>; per tick the buttons held and the
    /// recognised result read back as "Movement/State" or "Attack/State".
    /// </summary>
    private static string[] Timeline(string[] ticks, Func<BFE_InputBuffer, string> read,
        BFE_Enum_CharacterBodyOrientation facing = Facing_Right,
        BFE_Enum_CharacterBodyPosition position = BFE_Enum_CharacterBodyPosition.Stand,
        Action<Frame, EntityRefBFE_CharacterEntity, int>? eachTick = null)
    {
        // Each call has its own fixture, disposed on return, so no counter or flag carries over
        // from one timeline to the next.
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            // The fighter is created on a tick of its own with no buttons given, so index 0 of the
            // timeline is where a held button first counts, and it reads 1 there.
            c = fx.AddCharacter(f, facing: facing);
            f.GetBFE_CharacterEntity(c)->BFE_CharacterVortex.Body_Position = position;
        });
        var seen = new string[ticks.Length];
        for (int i = 0; i < ticks.Length; i++)
        {
            // Changes made by eachTick take effect in the same tick's recognition: a flag cleared
            // at index 2 already shows in seen[2]. The callback gets the timeline index, not the
            // frame number, and the copy keeps the lambda from capturing the changing i.
            int tick = i;
            fx.Tick(f => eachTick?.Invoke(f, c, tick), ticks[i]);
            // Sampled once after each tick, so a read that also collects something gets exactly
            // one entry per tick, in order.
            seen[i] = read(fx.Get(c)->BFE_InputBuffer);
        }
        return seen;
    }

    /// <summary>
    /// Both helpers print enum names, so expected strings must match the spelling of the members
    /// exactly, as in Hold_Rleased.
    /// </summary>
    private static string Movement(BFE_InputBuffer b) => $"{b.Final_Movement}/{b.Final_Movement_State}";
    private static string Attack(BFE_InputBuffer b) => $"{b.Final_Attack}/{b.Final_Attack_State}";

    private static string[] Times(int n, string value) => Enumerable.Repeat(value, n).ToArray();

    // ---- hold thresholds ----------------------------------------------------------------------

    public static TheoryData<string, int, string, string, bool> Thresholds => new()
    {
        // button held n ticks, result name, on movement or attack, and whether the threshold is 22
        { "Right", 16, "Forward", "", false },
        { "Right", 17, "Forward", "", false },
        { "Tap", 22, "Tap", "attack", true },
        { "Tap", 23, "Tap", "attack", true },
        { "Skill_Btn_A", 16, "Skill_A", "attack", false },
        { "Skill_Btn_A", 17, "Skill_A", "attack", false },
        { "Skill_Btn_Spec", 22, "Skill_Spec", "attack", true },
        { "Skill_Btn_Super", 23, "Skill_Super", "attack", true },
        { "Swipe_Up", 17, "Swipe_Upward", "attack", false },
    };

    /// <summary>
    /// Each row runs n held ticks and two empty ones, giving n + 2 results. Right for 17 ticks
    /// reads Forward/Pressed on ticks 1 to 16, Forward/Hold on tick 17, Forward/Hold_Rleased on the
    /// first empty tick and Neutral/None on the second. With 16 ticks there is no Hold, and the
    /// release reads Quick_Released.
    /// </summary>
    [Theory]
    [MemberData(nameof(Thresholds))]
    public void HeldButton_IsPressedUpToTheThreshold_ThenHeld_AndItsReleaseSaysWhich(string button, int n, string result, string kind, bool longThreshold)
    {
        // This is the last Pressed tick, not the first Hold tick, so rows with 16 or 22 end just
        // before the change and rows with 17 or 23 go one tick past it.
        int threshold = longThreshold ? 22 : 16;
        var ticks = Times(n, button).Append("").Append("").ToArray();
        var seen = Timeline(ticks, kind == "attack" ? Attack : Movement);

        var expected = Enumerable.Range(1, n).Select(t => $"{result}/{(t > threshold ? "Hold" : "Pressed")}").ToList();
        expected.Add($"{result}/{(n > threshold ? "Hold_Rleased" : "Quick_Released")}");
        // Once the release has been reported, the two channels rest on different values: an idle
        // attack is Release, an idle movement is Neutral.
        expected.Add(kind == "attack" ? "Release/None" : "Neutral/None");
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Counters_CountTicksHeld_AndClearOnRelease()
    {
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f));
        // A direction and a skill held together count independently. After three ticks both read
        // 3, and a single tick without buttons puts both at 0 instead of counting down.
        for (int i = 0; i < 3; i++) fx.Tick(p0: "Left+Skill_Btn_B");
        Assert.Equal((3, 3), (fx.Get(c)->BFE_InputBuffer.Left, fx.Get(c)->BFE_InputBuffer.Skill_Btn_B));
        fx.Tick();
        Assert.Equal((0, 0), (fx.Get(c)->BFE_InputBuffer.Left, fx.Get(c)->BFE_InputBuffer.Skill_Btn_B));
    }

    // ---- facing -------------------------------------------------------------------------------

    [Theory]
    [InlineData(Facing_Right, "Right", "Forward")]
    [InlineData(Facing_Right, "Left", "Backward")]
    [InlineData(Facing_Left, "Left", "Forward")]
    [InlineData(Facing_Left, "Right", "Backward")]
    [InlineData(Facing_Right_Crossed, "Left", "Forward")]
    [InlineData(Facing_Right_Crossed, "Right", "Backward")]
    [InlineData(Facing_Left_Crossed, "Right", "Forward")]
    [InlineData(Facing_Left_Crossed, "Left", "Backward")]
    [InlineData(Facing_Right, "Right+Left", "Backward")]
    [InlineData(Facing_Left, "Right+Left", "Forward")]
    public void Directions_AreReadRelativeToTheFacing_AndLeftWinsOverRight(BFE_Enum_CharacterBodyOrientation facing, string buttons, string expected)
    {
        // A crossed facing reverses the plain one, so Left is Forward for Facing_Right_Crossed.
        // With both directions down Left counts, which is why the same pair reads Backward when
        // facing right and Forward when facing left.
        Assert.Equal([$"{expected}/Pressed"], Timeline([buttons], Movement, facing));
    }

    [Theory]
    [InlineData(Facing_Right, "Swipe_Right", "Swipe_Forward")]
    [InlineData(Facing_Right, "Swipe_Left", "Swipe_Backward")]
    [InlineData(Facing_Right_Crossed, "Swipe_Left", "Swipe_Forward")]
    [InlineData(Facing_Right_Crossed, "Swipe_Right", "Swipe_Backward")]
    [InlineData(Facing_Left, "Swipe_Left", "Swipe_Forward")]
    [InlineData(Facing_Left_Crossed, "Swipe_Right", "Swipe_Forward")]
    public void SideSwipes_FollowTheSameFacingRule(BFE_Enum_CharacterBodyOrientation facing, string buttons, string expected)
    {
        // Side swipes are turned by facing like movement but reported as attacks, hence the read
        // through Attack.
        Assert.Equal([$"{expected}/Pressed"], Timeline([buttons], Attack, facing));
    }

    [Theory]
    [InlineData("Up", BFE_Enum_ZInput.Up)]
    [InlineData("Down", BFE_Enum_ZInput.Down)]
    [InlineData("Up+Down", BFE_Enum_ZInput.Up)]
    [InlineData("", BFE_Enum_ZInput.Neutral)]
    public void VerticalInput_PrefersUp(string buttons, BFE_Enum_ZInput expected)
    {
        // Vertical input is read from its own field, and it falls back to Neutral when neither
        // button is down.
        Assert.Equal([expected.ToString()], Timeline([buttons], b => b.Final_ZInput.ToString()));
    }

    // ---- precedence and the in-air jump -------------------------------------------------------

    [Fact]
    public void TapAndSkill_TheSkillWins_AndItsPressClearsTheTapCounter()
    {
        // Gathered inside the read delegate, because Timeline returns nothing but the strings. The
        // list shows that the tap goes on counting on ticks whose reported attack is the skill.
        var taps = new List<int>();
        var seen = Timeline(["Tap+Skill_Btn_A", "Tap+Skill_Btn_A", "Tap+Skill_Btn_A"], b =>
        {
            taps.Add(b.Tap);
            return Attack(b);
        });

        Assert.Equal(Times(3, "Skill_A/Pressed"), seen);
        // Cleared by the skill's press, then counted afresh from a press on the next tick.
        Assert.Equal([0, 1, 2], taps);
    }

    [Theory]
    [InlineData("Swipe_Up+Skill_Btn_C", "Skill_C/Pressed")]
    [InlineData("Skill_Btn_A+Skill_Btn_Super", "Skill_Super/Pressed")]
    [InlineData("Skill_Btn_Spec+Skill_Btn_Super", "Skill_Super/Pressed")]
    [InlineData("Skill_Btn_A+Jump", "Jump/Pressed")]
    public void LaterAttackButtons_OverwriteEarlierOnes(string buttons, string expected)
    {
        // Both buttons go down on the same tick, so the recognizer's precedence decides and not
        // which came first: Super beats both A and Spec. The Jump row holds for the standing
        // position that Timeline uses by default; in the air an attack keeps the jump out.
        Assert.Equal([expected], Timeline([buttons], Attack));
    }

    [Fact]
    public void InTheAir_AnAttackLeavesTheJumpButtonUnprocessed()
    {
        // Jump is down for five ticks but its count goes 1, 1, 1, 1, 2: it is frozen, not cleared,
        // during the two skill ticks and the skill's release, and then resumes from where it
        // stopped.
        var jumps = new List<int>();
        var seen = Timeline(["Jump", "Jump+Skill_Btn_A", "Jump+Skill_Btn_A", "Jump", "Jump"], b =>
        {
            jumps.Add(b.Jump);
            return Attack(b);
        }, position: BFE_Enum_CharacterBodyPosition.Air);

        // The skill's release is an attack too, so the jump waits one more tick.
        Assert.Equal(["Jump/Pressed", "Skill_A/Pressed", "Skill_A/Pressed", "Skill_A/Quick_Released", "Jump/Pressed"], seen);
        Assert.Equal([1, 1, 1, 1, 2], jumps);
    }

    [Fact]
    public void ASwipeSeenUpWithACount_IsReleased_EvenWithoutAReleaseOnThisTick()
    {
        // A computer-driven record that skipped a tick: the swipe (and the skill) went up on a tick
        // the recognizer never saw.
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer { ScriptedComputerRecords = true });
        EntityRefBFE_CharacterEntity cpu = default;
        fx.Tick(f => cpu = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, type: BFE_Enum_CharacterType.AI_Character));
        // A ref local, so the writes below change the player's stored record and not a copy of it.
        ref var record = ref fx.Player(1).AI_input;
        // Button records are stamped with tick numbers, and the tick about to run is Frame.Number
        // + 1, so the press has to carry that number.
        int t = fx.Frame.Number + 1;
        record.Swipe_Up.Update(t, true);
        fx.Tick();
        var b = fx.Get(cpu)->BFE_InputBuffer;
        Assert.Equal(("Swipe_Upward/Pressed", 1), (Attack(b), b.Swipe_Up));

        // The coming tick is t + 1 while the record went up at t, so on that tick the swipe is
        // neither down nor newly released. The count of 1 still in the buffer is what brings out
        // Quick_Released, and it is 0 afterwards.
        record.Swipe_Up = new Button { _frameDown = t, _frameUp = t, _frameCurrent = t };
        fx.Tick();
        // Read again, because b is a copy of the buffer taken before this tick.
        b = fx.Get(cpu)->BFE_InputBuffer;
        Assert.Equal(("Swipe_Upward/Quick_Released", 0), (Attack(b), b.Swipe_Up));
    }

    [Fact]
    public void ASkillSeenUpWithACount_IsNotReported_ButItsCounterClears()
    {
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        EntityRefBFE_CharacterEntity cpu = default;
        fx.Tick(f => cpu = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_B, type: BFE_Enum_CharacterType.AI_Character));
        ref var record = ref fx.Player(1).AI_input;
        int t = fx.Frame.Number + 1;
        record.Skill_Btn_B.Update(t, true);
        fx.Tick();
        // The same past release as in the swipe test, with a different outcome: no released state
        // is reported for the skill, the attack is Release/None and the count is 0.
        record.Skill_Btn_B = new Button { _frameDown = t, _frameUp = t, _frameCurrent = t };
        fx.Tick();
        var b = fx.Get(cpu)->BFE_InputBuffer;
        Assert.Equal(("Release/None", 0), (Attack(b), b.Skill_Btn_B));
    }

    // ---- the human filters --------------------------------------------------------------------

    [Fact]
    public void WhileNotPlayable_AHumanIsNeutral_AndAButtonStillHeldAfterwardsIsANewPress()
    {
        // The buttons stay down for all six ticks. Playable goes off at index 2 and on again at
        // index 4, and the counters are 0 in between, so index 4 counts 1 as though the buttons
        // had just been pressed.
        var seen = Timeline(Times(6, "Right+Tap"), b => $"{Movement(b)} {Attack(b)} {b.Right},{b.Tap}", eachTick: (f, c, i) =>
        {
            if (i == 2) f.Global->Game_Progress_Playable = false;
            if (i == 4) f.Global->Game_Progress_Playable = true;
        });

        Assert.Equal(
        [
            "Forward/Pressed Tap/Pressed 1,1",
            "Forward/Pressed Tap/Pressed 2,2",
            "Neutral/None Release/None 0,0",
            "Neutral/None Release/None 0,0",
            "Forward/Pressed Tap/Pressed 1,1",
            "Forward/Pressed Tap/Pressed 2,2",
        ], seen);
    }

    [Fact]
    public void TheLock_AlsoDropsAnAttackOverride()
    {
        // The override and the lock are both set before the first recognition, which turns Tap
        // into No_Matter. The lock is not lifted, so the second tick gives the same result.
        var seen = Timeline(["", ""], b => b.Final_Input_Override.ToString(), eachTick: (f, c, i) =>
        {
            if (i == 0)
            {
                f.GetBFE_CharacterEntity(c)->BFE_InputBuffer.Final_Input_Override = BFE_Enum_AttackInput.Tap;
                f.Global->Game_Progress_Playable = false;
            }
        });
        Assert.Equal(["No_Matter", "No_Matter"], seen);
    }

    [Fact]
    public void AnAttackUsedByAMoveChain_IsSwallowedUntilLetGo_ThenTheOverrideClears()
    {
        // The override names the attack to swallow. It lasts while the tap is held (indices 0 and
        // 1) and through its release tick (2), clears on the next tick without it (3), and lets
        // the new press at index 4 be reported.
        var seen = Timeline(["Tap", "Tap", "", "", "Tap"], b => $"{Attack(b)} {b.Final_Input_Override}", eachTick: (f, c, i) =>
        {
            // A chain fired on the tap of the tick before the timeline.
            if (i == 0) f.GetBFE_CharacterEntity(c)->BFE_InputBuffer.Final_Input_Override = BFE_Enum_AttackInput.Tap;
        });

        Assert.Equal(
        [
            "Release/None Tap",
            "Release/None Tap",
            "Release/None Tap", // the tap's release is swallowed too
            "Release/None No_Matter",
            "Tap/Pressed No_Matter",
        ], seen);
    }

    [Fact]
    public void AnOverrideOfAnotherAttack_DoesNotSwallow_AndClears()
    {
        // Skill_A differs from the overriding Tap, so it is reported at once and the override is
        // gone after the same tick.
        var seen = Timeline(["Skill_Btn_A"], b => $"{Attack(b)} {b.Final_Input_Override}", eachTick: (f, c, i) =>
            f.GetBFE_CharacterEntity(c)->BFE_InputBuffer.Final_Input_Override = BFE_Enum_AttackInput.Tap);
        Assert.Equal(["Skill_A/Pressed No_Matter"], seen);
    }

    // ---- skip rules and sources ---------------------------------------------------------------

    [Theory]
    [InlineData("hp")]
    [InlineData("time")]
    public void AKnockedOutFighter_OrAnyAfterTheClock_KeepsItsLastInput(string skip)
    {
        // Indices 0 and 1 build up a count of 2. From index 2 the fighter is skipped, so neither
        // the release nor the later skill press leaves a trace, and the buffer repeats index 1
        // instead of falling to Neutral.
        var seen = Timeline(["Right+Tap", "Right+Tap", "", "Skill_Btn_A"], b => $"{Movement(b)} {Attack(b)} {b.Right}", eachTick: (f, c, i) =>
        {
            // Set once and not restored, so index 3 is skipped too.
            if (i != 2) return;
            if (skip == "hp") f.GetBFE_CharacterEntity(c)->BFE_CharacterMeter.HP_Recoverable = 0;
            else f.Global->Game_Time = 0;
        });
        Assert.Equal(["Forward/Pressed Tap/Pressed 1", "Forward/Pressed Tap/Pressed 2", "Forward/Pressed Tap/Pressed 2", "Forward/Pressed Tap/Pressed 2"], seen);
    }

    /// <summary>
    /// In BF a computer character is read in PLAY but not in ROUND_OVER, in Survival in KO but not
    /// in GAME_END, while Tutorial still reads it in GAME_END. In Training the team decides and not
    /// the type: team A follows the player and team B the AI record, even for a Player_Character.
    /// </summary>
    public static TheoryData<BFE_Enum_GameMode, BFE_Enum_CharacterType, BFE_Enum_CharacterTeam, BFE_Enum_GameProgress, string> Sources => new()
    {
        // mode, type, team, progress -> which record is recognised: "player", "ai" or "none"
        { BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.PLAY, "player" },
        { BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.PLAY, "ai" },
        { BFE_Enum_GameMode.Survival, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.KO, "ai" },
        { BFE_Enum_GameMode.BF, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.ROUND_OVER, "none" },
        { BFE_Enum_GameMode.Survival, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.GAME_END, "none" },
        { BFE_Enum_GameMode.Tutorial, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.GAME_END, "ai" },
        { BFE_Enum_GameMode.Training, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_A, BFE_Enum_GameProgress.PLAY, "player" },
        { BFE_Enum_GameMode.Training, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.PLAY, "ai" },
        { BFE_Enum_GameMode.Training, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.PLAY, "ai" },
        { BFE_Enum_GameMode.Test_Scene, BFE_Enum_CharacterType.AI_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.PLAY, "none" },
        { BFE_Enum_GameMode.BeatEmUp, BFE_Enum_CharacterType.Player_Character, BFE_Enum_CharacterTeam.Team_B, BFE_Enum_GameProgress.PLAY, "player" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void ButtonSource_DependsOnModeTypeAndTeam(BFE_Enum_GameMode mode, BFE_Enum_CharacterType type, BFE_Enum_CharacterTeam team,
        BFE_Enum_GameProgress progress, string source)
    {
        // The player of the character holds Right; its AI record holds Left; the character faces right.
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer { ScriptedComputerRecords = true });
        fx.Config.bfe_game_mode = mode;
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f =>
        {
            c = fx.AddCharacter(f, team, type: type);
            f.Global->Game_Progress = progress;
        });
        // The two sources carry opposite directions, so the result itself tells which one was
        // read. Both belong to the same player slot, 0 for team A and 1 for team B.
        int player = team == BFE_Enum_CharacterTeam.Team_A ? 0 : 1;
        fx.Player(player).AI_input.Left.Update(fx.Frame.Number + 1, true);
        fx.Tick(p0: player == 0 ? "Right" : "", p1: player == 1 ? "Right" : "");

        // A character that is not recognised keeps its buffer as it was: here, as created.
        var expected = source switch { "player" => "Forward/Pressed", "ai" => "Backward/Pressed", _ => "No_Matter/None" };
        Assert.Equal(expected, Movement(fx.Get(c)->BFE_InputBuffer));
    }

    [Fact]
    public void ASceneObject_InTraining_ReadsItsTeamMainCharactersPlayer()
    {
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        fx.Config.bfe_game_mode = BFE_Enum_GameMode.Training;
        EntityRefBFE_CharacterEntity projectile = default;
        fx.Tick(f =>
        {
            // The team's main character is created as well, since the scene object finds its
            // player through it, here player 0.
            fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A);
            projectile = fx.AddCharacter(f, BFE_Enum_CharacterTeam.Team_A, type: BFE_Enum_CharacterType.Scene_Object);
        });
        fx.Tick(p0: "Tap");
        Assert.Equal("Tap/Pressed", Attack(fx.Get(projectile)->BFE_InputBuffer));
    }

    [Fact]
    public void DitchBuffer_ClearsTheChosenCountersOnly()
    {
        using var fx = new FightFixture(null, new BFE_GameSystem_InputRecognizer());
        // Taken by position from the fixture's systems: if another system stood at index 1, the
        // cast would throw.
        var recognizer = (BFE_GameSystem_InputRecognizer)fx.Systems[1];
        EntityRefBFE_CharacterEntity c = default;
        fx.Tick(f => c = fx.AddCharacter(f));
        fx.Tick(p0: "Right+Up+Tap+Jump");
        var e = fx.Get(c);

        // Called between ticks, so nothing recounts in the meantime. The attack side zeroes Tap
        // and Jump and leaves Right at 1; the movement side then zeroes Right. Jump/Pressed and
        // Forward/Pressed remain, because counters are cleared and not the results already
        // reported.
        recognizer.DitchBuffer(e, movement: false, attack: true);
        Assert.Equal((1, 0, 0, "Jump/Pressed"), (e->BFE_InputBuffer.Right, e->BFE_InputBuffer.Tap, e->BFE_InputBuffer.Jump, Attack(e->BFE_InputBuffer)));
        recognizer.DitchBuffer(e, movement: true, attack: false);
        Assert.Equal((0, "Forward/Pressed"), (e->BFE_InputBuffer.Right, Movement(e->BFE_InputBuffer)));
    }

    [Fact]
    public void MenuButton_IsReportedWhileDown()
    {
        // The menu button is a plain flag without press or release states: true on both held
        // ticks, false on the first tick without it.
        Assert.Equal(["True", "True", "False"], Timeline(["Menu_Press", "Menu_Press", ""], b => b.Final_Menu_Pressed.ToString()));
    }
}
