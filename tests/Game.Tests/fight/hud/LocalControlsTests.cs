/*
 * Steps a scripted offline fight and reads the HUD widgets of the local player back. The tests
 * write to the simulation through fight.Fighter(0), the fighter the local HUD follows, or click a
 * widget, and then look at what the widget or the match state has become. The HUD catches up only
 * as the fight steps, so a test that changes the meter steps before it asserts. A HudFight belongs
 * to one test and is disposed at its end.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Fight.Input;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.Hud;

/// <summary>The local player's widgets the HUD builder makes, driven by the local fighter's meter.</summary>
public unsafe class LocalControlsTests
{
    [Fact]
    public void The_built_HUD_has_the_local_players_icons_labelled_with_their_keys_and_the_quit_button_labelled_by_mode()
    {
        using var fight = new HudFight();
        var hud = fight.Hud;
        var mapper = FightControls.Install(fight.Loop);
        var keys = new[] { "SkillA", "SkillB", "SkillC", "EX", "Super" }
            .Select(name => hud._skills!.Children.Single(c => c.Name == name).Children.Single(c => c.Name == "Key").GetComponentInChildren<TextLabel>()!.Text);
        // The expected labels come from the mapper, so remapping a default key does not break this
        // test; only a HUD that disagrees with the mapper does.
        Assert.Equal(new[] { FightControls.SkillA, FightControls.SkillB, FightControls.SkillC, FightControls.EX, FightControls.Super }
            .Select(a => FightControls.KeyName(mapper, FightControls.Player1, a)), keys);
        // The comparison above would also pass if both sides were empty strings.
        Assert.All(keys, k => Assert.NotEqual("", k));
        Assert.True(hud._skills!.ActiveInHierarchy);
        Assert.Equal("InGame_Quit", hud.TempQuit_Text!.text_key);
        Assert.False(hud.arcade_score_object!.ActiveSelf);
        fight.Step();
        hud.TempQuit!.Click();
        Assert.True(CommonState.Current.MatchInstance._is_rage_quit); // the quit button takes the quit road
    }

    public static TheoryData<int, int, int, int, float, bool> Meters => new()
    {
        // skill A stock, its maximum, cooldown, cooldown maximum, cooldown fill shown; SP full
        { 0, 1, 5, 10, 0.5f, false },
        { 1, 1, 5, 10, 0f, true },   // a stock in hand: no cooldown shown; SP full lights the super
    };

    [Theory]
    [MemberData(nameof(Meters))]
    public void The_skill_icons_show_their_cooldowns_and_stocks_and_a_full_SP_lights_the_super(int stock, int max, int cd, int cdMax, float fill, bool spFull)
    {
        using var fight = new HudFight();
        var hud = fight.Hud;
        // A raw pointer into the frame: the values are written in place, before the steps that let
        // the HUD read them.
        var meter = &fight.Fighter(0)->BFE_CharacterMeter;
        meter->Skill_1.Stock = stock;
        meter->Skill_1.Stock_Max = max;
        meter->Skill_1.CD = FP.FromInt(cd);
        meter->Skill_1.CD_Max = FP.FromInt(cdMax);
        meter->SP = spFull ? meter->SP_Max : meter->SP_Max * FP._0_50;
        fight.Step(60);

        // With no stock, a cooldown of 5 out of 10 shows as 0.5; with one stock in hand the same
        // cooldown shows as 0.
        Assert.Equal(fill, hud._skillCds[0]!.FillAmount, 3);
        Assert.Equal(hud._sprites[0], hud._stocks[0]!.Sprite);
        Assert.Equal(spFull, hud._superButton!.Interactable);
        Assert.Equal(spFull, hud._superEffect!.Enabled);
        Assert.Equal(!spFull, hud._superFill!.Enabled);
        if (!spFull) Assert.Equal(0.5f, hud._superFill.FillAmount, 2); // eased up to the SP over a second
    }

    [Fact]
    public void The_own_fighter_indicator_follows_the_local_fighter_from_READY_for_500_visits()
    {
        using var fight = new HudFight();
        var hud = fight.Hud;
        fight.Progress(BFE_Enum_GameProgress.READY);
        Assert.NotNull(hud._indicate);
        var own = fight.Fighter(0)->Transform2D.Position;
        // The simulation is flat: its Y becomes the world's Z, where the indicator's height is
        // added as well, and the world's Y stays 0.
        Assert.Equal(new System.Numerics.Vector3(own.X.AsFloat, 0f, own.Y.AsFloat + FightUIModel.IndicatorHeight), hud._indicate!.Transform.Position);
        // 249 frames add 498 visits, still under 500; the two frames after that bring the sum to
        // 502 and the indicator is gone.
        fight.Step(249); // two fighters: two visits a frame
        Assert.NotNull(hud._indicate);
        fight.Step(2);
        Assert.Null(hud._indicate);
    }
}
