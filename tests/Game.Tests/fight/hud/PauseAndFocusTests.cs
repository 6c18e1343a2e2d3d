/*
 * Drives the pause panel, the quit button, the window's focus and the language selector of a
 * running offline fight. Input goes in as it would from the engine, through key states, focus
 * changes and button clicks, and the outcome is read from the runner, the frame number and
 * CommonState. Pausing holds the frame number still, whereas quitting removes the runner's
 * session. Losing the focus does neither at once: it sets the HUD's pause flag, and the time away
 * decides on return whether the match is quit.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Fight.Hud;

public class PauseAndFocusTests
{
    /// <summary>
    /// Gives a fight that has already run 10 steps, so the scene's objects can be found. A roster
    /// that fails to load throws with the loader's own message. The caller disposes the fight.
    /// </summary>
    private static FightSceneLoop NewFight()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        var fight = new FightSceneLoop(roster, opponent: Opponent.Cpu);
        fight.Step(10);
        return fight;
    }

    /// <summary>
    /// Holds the key for one step and lets it go for another, so that a second Press of the same
    /// key is a new press and not the old one still held.
    /// </summary>
    private static void Press(FightSceneLoop fight, Key key)
    {
        fight.Loop.Input.SetKeys([key]);
        fight.Step(1);
        fight.Loop.Input.SetKeys([]);
        fight.Step(1);
    }

    [Fact]
    public void Escape_holds_the_fight_under_the_pause_panel_and_Escape_or_resume_lets_it_go_on()
    {
        using var fight = NewFight();
        var pause = fight.Loop.SceneRegistry.FindFirst<FightPausePanel>()!;
        Assert.False(pause.IsOpen);

        Press(fight, Key.Escape);
        Assert.True(pause.IsOpen);
        // Taken after Press has run its release step, so a pause that took a step to start is
        // already in force when the count begins.
        int held = fight.Frame.Number;
        fight.Step(30);
        Assert.Equal(held, fight.Frame.Number);

        Press(fight, Key.Escape);
        Assert.False(pause.IsOpen);
        fight.Step(30);
        Assert.True(fight.Frame.Number > held);

        // Opens the panel a third time, because the resume button has to close it and release the
        // runner just as Escape did.
        Press(fight, Key.Escape);
        pause.ResumeButton!.Click();
        Assert.False(pause.IsOpen);
        Assert.False(fight.Runner.Paused);
    }

    [Fact]
    public void Quit_on_the_pause_panel_takes_the_rage_quit_road_of_the_mode()
    {
        using var fight = NewFight();
        // The mode and the scene to return to are set before the quit, which takes its road from
        // the mode.
        fight.Loop.State.Get<CommonState>().MatchMode = BFMT_MatchMode.BF_Local;
        fight.Loop.State.Get<CommonState>().OffgameStayScene = GUI_Lobby.Arcade;
        var pause = fight.Loop.SceneRegistry.FindFirst<FightPausePanel>()!;
        Press(fight, Key.Escape);

        pause.QuitButton!.Click();

        Assert.True(CommonState.Current.MatchInstance._is_rage_quit);
        Assert.Null(fight.Runner.Session); // the fight is stopped at once
        // Steps until the curtain has finished going dark, for 120 steps at most, so a stuck
        // curtain ends in a failed assert and not in an endless loop.
        for (int i = 0; i < 120 && BF_Static_CanvasBlocker.IsGoingDark; i++) fight.Step(1);
        Assert.Equal(BF_Static_CanvasBlocker.FightResultScene, BF_Static_CanvasBlocker.LastSceneRequested);
    }

    /// <summary>
    /// The limit lies between the two cases: 3 seconds away keeps the match, 15.5 seconds quits it.
    /// </summary>
    [Theory]
    [InlineData(3.0, false)]
    [InlineData(15.5, true)]
    public void The_window_losing_its_focus_is_the_pause_of_the_absence_rule(double secondsAway, bool quits)
    {
        using var fight = NewFight();
        var hud = fight.Loop.SceneRegistry.FindFirst<FightUIModel>()!;
        // A clock set by hand makes the absence exactly as long as the case says, however long the
        // test itself takes.
        var clock = new SetClock(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
        hud.Clock = clock;

        fight.Loop.SetApplicationFocus(false);
        Assert.True(hud._bPause);
        // These steps do not move the hand-set clock, so they add nothing to the absence.
        fight.Step(5); // the fight goes on behind another window
        clock.Now += TimeSpan.FromSeconds(secondsAway);
        fight.Loop.SetApplicationFocus(true);

        Assert.False(hud._bPause);
        Assert.Equal(quits, CommonState.Current.MatchInstance._is_rage_quit);
        Assert.Equal(!quits, fight.Runner.Session != null);
    }
}

public class PauseLanguageTests
{
    [Fact]
    public void The_pause_panel_opens_the_language_selector_and_a_new_language_re_renders_the_labels_on_screen()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var fight = new FightSceneLoop(roster, opponent: Opponent.Cpu, contentDirectory: Repository.Content,
            prepare: loop =>
            {
                // The selector has to exist before the pause panel can open it, and the fight
                // reaches it only through this callback in FightState.
                var profiles = LanguageSelectorPanel.Create(loop);
                loop.State.Get<FightState>().OpenLanguageSelector = profiles.OpenLanguageSelector;
            });
        fight.Step(5);
        var pause = fight.Loop.SceneRegistry.FindFirst<FightPausePanel>()!;
        var hud = fight.Loop.SceneRegistry.FindFirst<FightUIModel>()!;
        var profiles = fight.Loop.SceneRegistry.FindFirst<PlayerProfileManager>()!;
        // The label is fetched once, before the language changes, and read again afterwards: the
        // text must change on the widget already on screen, not on a rebuilt one.
        var quitLabel = hud.TempQuit_Text!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal("Quit", quitLabel.Text);

        pause.Open();
        Assert.True(pause.LanguageButton!.SceneObject.ActiveSelf);
        pause.LanguageButton.Click();
        Assert.True(profiles._language_selector!.ActiveSelf);
        profiles._language_selector.Children.Single(c => c.Name == "Language zh-cn").GetComponent<Button>()!.Click();

        // One click on a language does three things: it closes the selector, stores the choice in
        // the preferences and renders the labels again, with no step in between.
        Assert.False(profiles._language_selector.ActiveSelf);
        Assert.Equal("zh-cn", fight.Loop.Preferences.GetString(PlayerProfileManager.PreferedLanguageKey));
        Assert.Equal("退出", quitLabel.Text);
        Assert.Equal("继续", pause.ResumeButton!.SceneObject.GetComponentInChildren<TextLabel>()!.Text);
    }
}
