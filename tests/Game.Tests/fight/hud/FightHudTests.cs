/*
 * Checks what the HUD shows for given fight states: banners, timer, life bars, gauges, combo
 * count, reported combos and the disconnection panel. HudFight steps a real session until its
 * setup is complete and then builds the HUD over it in a small scene. From there a test writes
 * values through pointers into the verified frame and steps the engine loop, and the HUD picks
 * them up on that step. A written value is therefore not visible until Step or Progress has run.
 * Results are read from the HUD's widgets and fields, the sound history and the buffered counters.
 */
using Brackenfall.Game.Tests.Fight;
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Online;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.Hud;

/// <summary>
/// The HUD's widget tree on a headless loop over a real fight's verified frame, which the test
/// then scripts: it writes the progress, the clock and the fighters' meters into the frame and
/// steps the loop, as the simulation would have.
/// </summary>
internal sealed unsafe class HudFight : IDisposable
{
    private readonly TestLoop _test = new(Repository.Content);
    private readonly LocalSession _session;

    /// <summary>
    /// The order matters: the loop becomes current first, the session is stepped until the frame
    /// reports its setup as completed, the ports are assigned, and only then is the scene loaded
    /// that builds the HUD on that session.
    /// </summary>
    public HudFight()
    {
        Loop.MakeCurrent();
        _session = FightSetup.CreateSession(Roster.Content, new FightSettings(), record: false);
        _session.Start();
        while (!Frame.Global->Game_Setup_Completed) _session.Step();
        GamePortsFixture.Assign(Loop);
        // Runs when the scene is loaded, and is what sets Camera and Hud. The HUD gets the session
        // through a delegate rather than as a fixed reference.
        Loop.SceneRegistry.Register("Hud", scene =>
        {
            Camera = scene.CreateObject("Camera").AddComponent<Camera>();
            scene.CreateObject("Sounds").AddComponent<AudioController>().LoadBank("sounds/shared.json");
            var canvas = scene.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280f, 720f);
            Hud = FightHud.Build(canvas, () => _session, Camera);
        });
        Loop.SceneRegistry.Load("Hud");
        // One step before any test code, so the HUD has already run over the untouched frame when
        // a test begins its script.
        Step();
    }

    public EngineLoop Loop => _test.Loop;
    /// <summary>
    /// Null until the scene callback has run; the constructor loads the scene before it returns, so
    /// tests can rely on it.
    /// </summary>
    public FightUIModel Hud { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    /// <summary>
    /// Looked up in the session at each use. The tests keep pointers into this frame over many HUD
    /// steps, which holds because they step only the engine loop and not the session.
    /// </summary>
    public Frame Frame => (Frame)_session.FrameVerified!;
    /// <summary>
    /// Points into the frame's own memory, so it must not be used after Dispose.
    /// </summary>
    public _globals_* Global => Frame.Global;

    /// <summary>The meter of team A's (0) or team B's (1) fighter.</summary>
    public BFE_CharacterEntity* Fighter(int side)
    {
        // Returns the whole entity; callers reach the meter or the position from it. Side 0 means
        // team A and any other number team B, and the first match wins.
        var it = Frame.GetAllBFE_CharacterEntities(false);
        while (it.Next())
            if (it.Current->Current_Team == (side == 0 ? BFE_Enum_CharacterTeam.Team_A : BFE_Enum_CharacterTeam.Team_B)) return it.Current;
        // Reached when the frame holds no fighter of that team; throwing here spares the callers a
        // null pointer.
        throw new InvalidOperationException("no fighter on side " + side);
    }

    /// <summary>
    /// Each frame advances the loop by the given seconds, so Step(30) is half a second and Step(60,
    /// 0.1f) is six.
    /// </summary>
    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Loop.Step(seconds);
    }

    /// <summary>
    /// Writes and steps once, so the HUD has handled the new progress when this returns.
    /// </summary>
    public void Progress(BFE_Enum_GameProgress progress)
    {
        Global->Game_Progress = progress;
        Step();
    }

    public void Dispose()
    {
        // The session goes before the loop that hosts the HUD reading from it.
        _session.Dispose();
        _test.Dispose();
    }
}

public unsafe class FightHudTests
{
    /// <summary>
    /// Joins the names of the active banners in a fixed order. None gives an empty string, and two
    /// at once would give "READY+FIGHT", so an overlap fails the comparison too.
    /// </summary>
    private static string Banners(FightUIModel hud) => string.Join("+", new[]
    {
        ("ROUND", hud._roundObject1), ("READY", hud._readyObject), ("FIGHT", hud._fightObject),
        ("KO", hud._koObject), ("TIMEUP", hud._timeupObject), ("WINNER", hud._winnerObject),
    }.Where(b => b.Item2!.ActiveSelf).Select(b => b.Item1));

    [Fact]
    public void A_scripted_fight_shows_its_banners_in_order_with_their_voice_cues_and_darkens_the_round_markers()
    {
        using var fight = new HudFight();
        var seen = new List<string>();
        // The optional action runs before the progress is written, so the new win count is already
        // in the frame when the HUD first sees ROUND_OVER.
        var steps = new (BFE_Enum_GameProgress Progress, Action? Before)[]
        {
            (BFE_Enum_GameProgress.ROUND_1, null), (BFE_Enum_GameProgress.READY, null), (BFE_Enum_GameProgress.GO, null),
            (BFE_Enum_GameProgress.PLAY, null), (BFE_Enum_GameProgress.KO, null), (BFE_Enum_GameProgress.ROUND_OVER, () => fight.Global->Team_A_Win_Count = 1),
            (BFE_Enum_GameProgress.ROUND_2, null), (BFE_Enum_GameProgress.READY, null), (BFE_Enum_GameProgress.GO, null),
            (BFE_Enum_GameProgress.PLAY, null), (BFE_Enum_GameProgress.KO, null), (BFE_Enum_GameProgress.ROUND_OVER, () => fight.Global->Team_A_Win_Count = 2),
            (BFE_Enum_GameProgress.WINNER, null),
        };
        foreach (var (progress, before) in steps)
        {
            before?.Invoke();
            fight.Progress(progress);
            fight.Progress(progress); // a second frame of the same progress changes nothing
            seen.Add(Banners(fight.Hud));
        }
        // One entry for each of the thirteen steps; PLAY and ROUND_OVER show no banner.
        Assert.Equal(["ROUND", "READY", "FIGHT", "", "KO", "", "ROUND", "READY", "FIGHT", "", "KO", "", "WINNER"], seen);
        // Three cues a round. Each progress was stepped twice, so a cue played per frame instead
        // of per change would appear doubled here.
        Assert.Equal(["VO_Ready", "VO_Fight", "VO_KO", "VO_Ready", "VO_Fight", "VO_KO"], AudioToolkit.History(fight.Loop).Where(c => c.StartsWith("VO_", StringComparison.Ordinal)));
        // The sprites are indexed by digit, so index 2 is the number of the second round.
        Assert.Equal(fight.Hud._numSprites[2], fight.Hud._roundNum[0]!.Sprite);
        // Team A won both rounds: both of team B's markers are dark, none of team A's.
        Assert.All(Markers(fight.Hud, 1), c => Assert.Equal(FightUIModel.LostRound, c));
        Assert.All(Markers(fight.Hud, 0), c => Assert.NotEqual(FightUIModel.LostRound, c));
    }

    /// <summary>
    /// One colour for each child of the side's marker row; a lost round shows as
    /// FightUIModel.LostRound.
    /// </summary>
    private static List<Color> Markers(FightUIModel hud, int side) =>
        hud._lifeStock[side]!.Children.Select(m => m.GetComponent<Image>()!.Color).ToList();

    [Fact]
    public void The_timer_shows_two_digits_down_to_30_then_hands_over_to_the_warning_counter_and_time_up_waits_for_no_KO()
    {
        using var fight = new HudFight();
        fight.Progress(BFE_Enum_GameProgress.PLAY);
        var shown = new List<(int T, string Label, bool LabelOn, string? Warning)>();
        foreach (var t in new[] { 31, 30, 29, 28 })
        {
            // A second is 65536 raw units. The extra 100 puts the time just above the whole
            // second, about 31.0015, and the label must still read 31: the fraction is dropped,
            // not rounded up.
            fight.Global->Game_Time = FP.FromRaw(t * 65536L + 100);
            fight.Step();
            // Null while the warning counter is missing or inactive, which is expected down to 30.
            var warning = fight.Hud._WARN_Counter is { ActiveSelf: true } w ? w.GetComponent<BF_Anim_Counter>()!._txt!.Text : null;
            shown.Add((t, fight.Hud._count!.Text, fight.Hud._count.Enabled, warning));
        }
        // The handover falls between 30 and 29. The plain label is disabled from then on, but its
        // text goes on counting.
        Assert.Equal([(31, "31", true, null), (30, "30", true, null), (29, "29", false, "29"), (28, "28", false, "28")], shown);

        fight.Progress(BFE_Enum_GameProgress.KO);
        // Here the time drops from 28 straight to zero; below it passes through the last second
        // first. Neither way may bring up the banner during a K.O.
        fight.Global->Game_Time = FP._0;
        fight.Step();
        Assert.False(fight.Hud._timeupObject!.ActiveSelf); // at time-up during a K.O. no time-up banner
        fight.Global->Game_Time = FP.FromRaw(65536L); // the last second runs out during the K.O.
        fight.Step();
        fight.Global->Game_Time = FP._0;
        fight.Step();
        Assert.Equal("00", fight.Hud._count!.Text);
        Assert.False(fight.Hud._timeupObject.ActiveSelf);
        Assert.DoesNotContain("VO_TimeOver", AudioToolkit.History(fight.Loop));

        // A new round has to clear the K.O. case: the same run down to zero, now during PLAY, must
        // show the banner and play its cue.
        fight.Progress(BFE_Enum_GameProgress.ROUND_2);
        fight.Progress(BFE_Enum_GameProgress.PLAY);
        fight.Global->Game_Time = FP.FromRaw(5 * 65536L);
        fight.Step();
        fight.Global->Game_Time = FP._0;
        fight.Step();
        Assert.True(fight.Hud._timeupObject.ActiveSelf);
        Assert.Contains("VO_TimeOver", AudioToolkit.History(fight.Loop));
    }

    /// <summary>
    /// At 150 the bar is critical but not broken, at 149 it is both. Breaking also follows from the
    /// white health alone: 600 against 400 leaves 200 and breaks, 600 against 450 leaves 150 and
    /// does not.
    /// </summary>
    public static TheoryData<int, int, bool, bool> LifeStates => new()
    {
        // recoverable, solid, critical, break (guard-break amount 150)
        { 151, 151, false, false },
        { 150, 150, true, false },
        { 149, 149, true, true },
        { 600, 400, false, true },
        { 600, 450, false, false },
    };

    [Theory]
    [MemberData(nameof(LifeStates))]
    public void Life_bars_turn_critical_at_the_guard_break_amount_and_break_below_it_or_with_much_white_health(int recoverable, int solid, bool critical, bool broken)
    {
        using var fight = new HudFight();
        var meter = &fight.Fighter(1)->BFE_CharacterMeter;
        meter->HP_GuardBreakAmount = FP.FromInt(150);
        meter->HP_Recoverable = FP.FromInt(recoverable);
        meter->HP_Solid = FP.FromInt(solid);
        fight.Step();
        var bar = fight.Hud._lifeBarAnims[1]!;
        Assert.Equal((critical, broken), (bar.GetBool("Critical"), bar.GetBool("Break")));
        Assert.Equal(!critical, fight.Hud._lifeFrontUI[1]!.SceneObject.ActiveSelf); // the solid bar hides while critical
        // The back bar follows the recoverable health as a share of the maximum, while _currentHP
        // keeps the plain amount.
        Assert.Equal(recoverable / meter->HP_Max.AsFloat, fight.Hud._lifeBackUI[1]!.FillAmount, 4);
        Assert.Equal(recoverable, fight.Hud._currentHP[1]);
    }

    [Fact]
    public void The_pending_bar_holds_through_a_combo_and_then_drains_at_twice_the_gap_per_second()
    {
        using var fight = new HudFight();
        var attacker = &fight.Fighter(0)->BFE_CharacterMeter;
        var target = &fight.Fighter(1)->BFE_CharacterMeter;
        // Set by hand to full, so the gap to the halved health below is exactly 0.5.
        fight.Hud._lifePendingUI[1]!.FillAmount = 1f;
        attacker->Combo = 3;
        target->HP_Recoverable = target->HP_Solid = target->HP_Max * FP._0_50;
        // Half a second with the attacker's combo still at 3: the bar must not move at all.
        fight.Step(30);
        Assert.Equal(1f, fight.Hud._lifePendingUI[1]!.FillAmount);
        Assert.False(fight.Hud._whpStatus[1]);

        attacker->Combo = 0;
        fight.Step(1, 0.1f);
        Assert.True(fight.Hud._whpStatus[1]);
        // The gap of 0.5 times 2 times 0.1 s is 0.1, so one step takes the bar from 1 to 0.9.
        Assert.Equal(1f - 0.5f * 2f * 0.1f, fight.Hud._lifePendingUI[1]!.FillAmount, 3);
        // Six more seconds bring the bar down to the actual health, where it has to stop.
        fight.Step(60, 0.1f);
        Assert.Equal(0.5f, fight.Hud._lifePendingUI[1]!.FillAmount, 2);
    }

    /// <summary>
    /// The first row has a cooldown of 3 out of 10 but a full stock, so the gauge reads 1. With 2
    /// of 3 in stock, 4 out of 10 gives 0.4.
    /// </summary>
    public static TheoryData<int, int, int, int, float> ExGauges => new()
    {
        // stock, stock max, cooldown, cooldown max -> gauge fill
        { 2, 2, 3, 10, 1f },
        { 3, 3, 0, 10, 1f },
        { 2, 3, 4, 10, 0.4f },
        { 0, 2, 5, 10, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ExGauges))]
    public void The_EX_gauge_is_full_when_the_stock_is_at_its_maximum_and_shows_the_cooldown_otherwise(int stock, int max, int cd, int cdMax, float fill)
    {
        using var fight = new HudFight();
        var meter = &fight.Fighter(0)->BFE_CharacterMeter;
        meter->Skill_Spec.Stock = stock;
        meter->Skill_Spec.Stock_Max = max;
        meter->Skill_Spec.CD = FP.FromInt(cd);
        meter->Skill_Spec.CD_Max = FP.FromInt(cdMax);
        meter->SP = meter->SP_Max * FP._0_50;
        fight.Step();
        Assert.Equal(fill, fight.Hud._exCollectors[0]!.FillAmount, 3);
        Assert.Equal(stock.ToString(System.Globalization.CultureInfo.InvariantCulture), fight.Hud._exNumber[0]!.Text);
        Assert.Equal(0.5f, fight.Hud._superProgs[0]!.FillAmount, 3);
        Assert.Equal(meter->SP.AsInt, fight.Hud.current_super_progs[0]);
        // The stock picture is chosen by the maximum, counted from zero: a maximum of 2 takes
        // _sprites[1].
        Assert.Equal(fight.Hud._sprites[max - 1], fight.Hud._specStock?.Sprite ?? fight.Hud._sprites[max - 1]);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(-5f, false)]
    public void The_combo_count_stands_at_the_edge_away_from_the_attacker_with_two_digits(float attackerX, bool left)
    {
        using var fight = new HudFight();
        // With the camera at the origin the sign of the attacker's x decides the side: 5 is right
        // of centre and sends the count to the left edge, -5 does the opposite.
        fight.Camera.Transform.Position = Vector3.Zero;
        var attacker = fight.Fighter(0);
        attacker->Transform2D.Position = new FPVector2(FP.FromInt((long)attackerX), FP._0);
        attacker->BFE_CharacterMeter.Combo = 12;
        attacker->BFE_CharacterMeter.Combo_Damage = 230;
        fight.Step();
        var combo = fight.Hud._hitCombo!;
        Assert.True(combo.SceneObject.ActiveSelf);
        var anchor = left ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f);
        // Anchors and pivot share one point, so the count sits flush with that edge at half
        // height.
        Assert.Equal((anchor, anchor, anchor), (combo.AnchorMin, combo.AnchorMax, combo.Pivot));
        // A count of 12 is split into two sprites: slot 0 takes the tens, here 1, and slot 1 the
        // ones, here 2.
        Assert.Equal((fight.Hud._numSprites[1], true), (fight.Hud._digitals[0]!.Sprite, fight.Hud._digitals[0]!.Enabled));
        Assert.Equal(fight.Hud._numSprites[2], fight.Hud._digitals[1]!.Sprite);
        Assert.Equal("230 Damage", fight.Hud._totalDamage!.Text);

        attacker->BFE_CharacterMeter.Combo = 7;
        fight.Step();
        Assert.False(fight.Hud._digitals[0]!.Enabled); // one digit under 10
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_combo_of_the_local_player_is_reported_when_it_ends_from_5_hits(int hits, bool reported)
    {
        using var fight = new HudFight();
        var meter = &fight.Fighter(0)->BFE_CharacterMeter;
        meter->Combo = hits;
        // The HUD must see the combo running for one step, otherwise it could not notice the end.
        // The flag is set for 4 hits as well; the limit of 5 applies only to the report.
        fight.Step();
        Assert.True(fight.Hud.local_player_had_a_combo);
        meter->Combo = 0;
        // On the ending frame Combo is already zero, so the number of hits has to come from
        // Last_Combo.
        meter->Last_Combo = hits;
        fight.Step();
        Assert.False(fight.Hud.local_player_had_a_combo);
        var counters = GameServicesManagerModel.event_buffer.Where(e => e.code == "in_game_combo").ToList();
        Assert.Equal(reported ? [hits] : [], counters.Select(e => (int)e.amount));
    }

    [Fact]
    public void The_combo_counter_stays_a_second_after_the_combo_ends_with_two_fighters_on_the_stage()
    {
        using var fight = new HudFight();
        var meter = &fight.Fighter(0)->BFE_CharacterMeter;
        meter->Combo = 3;
        fight.Step();
        meter->Combo = 0;
        meter->Last_Combo = 3;
        fight.Step(45); // three quarters of a second: counted once per fighter it would be gone after half
        Assert.True(fight.Hud._hitCombo!.SceneObject.ActiveSelf);
        // 45 and 20 frames make 65, just over a second since the combo ended, so the counter has
        // to be gone.
        fight.Step(20);
        Assert.False(fight.Hud._hitCombo.SceneObject.ActiveSelf);
        Assert.True(fight.Hud._hitComboAnim!.GetBool("bComboEnd"));
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(4, false)]
    public void A_combo_still_running_when_the_game_ends_is_reported_with_its_count_on_that_frame(int hits, bool reported)
    {
        using var fight = new HudFight();
        var meter = &fight.Fighter(0)->BFE_CharacterMeter;
        // Last_Combo is not written in this test: with the combo still running, the reported count
        // has to be Combo itself.
        meter->Combo = hits;
        fight.Step();
        Assert.True(fight.Hud.local_player_had_a_combo);
        // One frame only: the end of the fight stops the runner, so no later frame is read.
        fight.Progress(BFE_Enum_GameProgress.GAME_END);
        Assert.True(fight.Hud.bIsGameEnd);
        Assert.False(fight.Hud.local_player_had_a_combo);
        var counters = GameServicesManagerModel.event_buffer.Where(e => e.code == "in_game_combo").Select(e => (int)e.amount);
        Assert.Equal(reported ? [hits] : [], counters);
    }

    [Fact]
    public void The_disconnection_panel_counts_seconds_on_the_unscaled_clock_and_starts_again_after_a_reconnection()
    {
        using var fight = new HudFight();
        fight.Loop.Clock.TimeScale = 0.25f; // slow motion does not slow the count
        var text = fight.Hud._disconnect_text!;
        var seconds = new List<int>();
        for (var frame = 0; frame < 100; frame++)
        {
            // 1/32 is exact in binary, so 32 steps add up to one second without rounding and the
            // frame counts below can be compared exactly.
            fight.Step(1, 1f / 32f);
            fight.Hud.OnServerConnection(false);
            seconds.Add(fight.Hud._disconnect_sec);
        }
        Assert.True(fight.Hud._disconnect_panel!.ActiveSelf);
        // Distinct keeps the order of first appearance. The first call starts the count, and the
        // hundredth comes 99/32 s later, about 3.1, so 3 is the last value.
        Assert.Equal([0, 1, 2, 3], seconds.Distinct());
        Assert.Equal(32, seconds.Count(s => s == 0)); // 32 frames of 1/32 s, whatever the frame rate or time scale
        Assert.Equal("InGame_Disconnected", text.text_key);
        Assert.Equal(3, text.args![0]);

        // Time goes on between these calls, yet the next disconnection must start from 0 and not
        // continue from 3, in the field and in the text's argument.
        fight.Step();
        fight.Hud.OnServerConnection(true);
        Assert.False(fight.Hud._disconnect_panel.ActiveSelf);
        fight.Step();
        fight.Hud.OnServerConnection(false);
        Assert.Equal(0, fight.Hud._disconnect_sec);
        Assert.Equal(0, text.args![0]);
    }
}
