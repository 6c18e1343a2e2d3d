/*
 * Tests what the router does once it reaches a target: the scene it loads, the banner and
 * interstitial calls it makes, and the view it leaves for the next screen. Most tests call a
 * target directly, without the curtain, then step the loop because a scene arrives at the end of a
 * frame. Advert calls are read from the counters in Ravelin_Integrator.Counted. The orientation
 * tests add HostFrame, which plays the window, and the last three tests drive popups, the download
 * panel and the match-found text on the router's canvas.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Tests.Support;

namespace Brackenfall.Game.Tests.Online.Router;

/// <summary>
/// The scene targets (scene, banner, interstitial, view writes), the orientation switches with a
/// stand-in host that turns the window, and the overlays on the router's canvas.
/// </summary>
public sealed class RouterTargetTests
{
    /// <summary>
    /// Seconds per frame, so 20 frames make one second of engine time.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>
    /// A null banner code means that no banner may be shown at all. The four AfterDark_ToMode rows
    /// show that its result depends on the view left before: Setting is cleared and Rank is kept,
    /// both with an interstitial, while Character and VPass are kept without one.
    /// </summary>
    public static TheoryData<string, CurrentPendingView, string, int, int?, int, CurrentPendingView> Targets => new()
    {
        // operation, leave view before, scene, banners hidden, banner code shown after, interstitials, leave view after
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToArcade), CurrentPendingView.None, "ModeArcadeScene", 0, 12, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToMatch), CurrentPendingView.None, "MatchGameModeReady", 0, 10, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToFirstTutorial), CurrentPendingView.None, "FirstTutorialScene", 1, null, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToGameReplay), CurrentPendingView.None, "TestReplay", 1, null, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToLogin), CurrentPendingView.None, "MainScreenLogIn", 0, null, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToPCMain), CurrentPendingView.None, "PC_Mobile_Connection", 0, null, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToMode), CurrentPendingView.Setting, "ModeChosenScreen", 1, null, 1, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToMode), CurrentPendingView.Rank, "ModeChosenScreen", 1, null, 1, CurrentPendingView.Rank },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToMode), CurrentPendingView.Character, "ModeChosenScreen", 1, null, 0, CurrentPendingView.Character },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToMode), CurrentPendingView.VPass, "ModeChosenScreen", 1, null, 0, CurrentPendingView.VPass },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToModeMain), CurrentPendingView.Store, "ModeChosenScreen", 1, null, 1, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToRank), CurrentPendingView.None, "ModeChosenScreen", 1, null, 1, CurrentPendingView.Rank },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToSurvival), CurrentPendingView.None, "ModeChosenScreen", 1, null, 1, CurrentPendingView.Survival },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToTutorial), CurrentPendingView.None, "ModeChosenScreen", 1, null, 0, CurrentPendingView.Tutorial },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToCharacter), CurrentPendingView.None, "ModeChosenScreen", 1, null, 0, CurrentPendingView.Character },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToFightResult), CurrentPendingView.None, "FightResultScene", 1, null, 0, CurrentPendingView.None },
        { nameof(BF_Static_CanvasBlocker.AfterDark_ToMobile_WaitingPC), CurrentPendingView.None, "Mobile_PCWaiting", 0, null, 0, CurrentPendingView.None },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_target_loads_its_scene_with_its_banner_interstitial_and_view(string operation, CurrentPendingView before, string scene,
        int hidden, int? bannerAfter, int interstitials, CurrentPendingView after)
    {
        using var t = RouterTransitionTests.RouterLoop();
        // Set before the target runs, because AfterDark_ToMode reads this value to choose between
        // an interstitial and none.
        PendingCanvasManager._last_leave_view = before;
        BF_Static_CanvasBlocker.RunTarget(operation);
        // The scene arrives at the end of the first frame, and the second leaves room for what
        // follows the load.
        t.Step(2, Step);
        var ads = Ravelin_Integrator.Counted;
        Assert.True(t.Loop.SceneRegistry.IsLoaded(scene), $"{operation} did not load {scene}");
        Assert.Equal(hidden, ads.HideBanner);
        Assert.Equal(bannerAfter == null ? 0 : 1, ads.ShowBanner);
        // The code is compared only where a banner is expected; otherwise the zero count above is
        // the whole check.
        if (bannerAfter is { } code) Assert.Equal(code, ads.LastBannerCode);
        Assert.Equal(interstitials, ads.Interstitial);
        Assert.Equal(after, PendingCanvasManager._last_leave_view);
    }

    [Fact]
    public void Offline_no_interstitial_is_asked_for_and_the_handler_still_leaves()
    {
        using var t = RouterTransitionTests.RouterLoop();
        GameServicesManagerModel.offline_mode = true;
        BF_Static_CanvasBlocker.AfterDark_ToRank();
        t.Step(2, Step);
        GameServicesManagerModel.offline_mode = false;
        // This target never asks for an interstitial itself. If the offline one had left its load
        // handler behind, this second scene load would set it off now that the game is online
        // again, and the count would be 1.
        BF_Static_CanvasBlocker.AfterDark_ToCharacter();
        t.Step(2, Step);
        Assert.Equal(0, Ravelin_Integrator.Counted.Interstitial);
    }

    [Fact]
    public void The_tutorial_target_drops_an_interstitial_an_earlier_target_left_waiting()
    {
        using var t = RouterTransitionTests.RouterLoop();
        BF_Static_CanvasBlocker.AfterDark_ToRank(); // its scene arrives at the end of the frame
        // Called in the same frame as the rank target, before that target's scene has arrived. On
        // its own AfterDark_ToRank leads to one interstitial, so a count of zero means the waiting
        // request was dropped.
        BF_Static_CanvasBlocker.AfterDark_ToTutorial();
        t.Step(3, Step);
        Assert.Equal(0, Ravelin_Integrator.Counted.Interstitial);
        Assert.Equal(CurrentPendingView.Tutorial, PendingCanvasManager._last_leave_view);
    }

    [Fact]
    public void The_comic_and_tournament_targets_set_the_main_screens_view()
    {
        using var t = RouterTransitionTests.RouterLoop();
        BF_Static_CanvasBlocker.AfterDark_ToComic(4);
        Assert.Equal((CurrentView.Comic, 4), (GUIModel.current_view, GUIModel._comic_chapter));
        BF_Static_CanvasBlocker.AfterDark_ToTournament();
        // The tournament target must also reset the chapter, here from 4 to 0, so that the comic's
        // choice does not linger.
        Assert.Equal((CurrentView.News, 0), (GUIModel.current_view, GUIModel._comic_chapter));
        t.Step(2, Step);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.PC_TournamentControl));
    }

    // A stand-in for the window: takes a turn the game asked for and swaps the screen's sides.
    private static void HostFrame(TestLoop t, bool turns)
    {
        var display = DisplaySettings.For(t.Loop);
        display.HostAppliesTurns = true;
        if (turns && display.TakePendingTurn()) t.Loop.SetScreenSize(t.Loop.ScreenHeight, t.Loop.ScreenWidth);
        t.Step(1, Step);
    }

    [Fact]
    public void A_portrait_switch_waits_for_the_window_to_turn_then_opens_the_chat_for_the_player()
    {
        using var t = RouterTransitionTests.RouterLoop();
        // Has to be set before the switch is asked for, so that the game leaves the turning to the
        // host and waits for it.
        DisplaySettings.For(t.Loop).HostAppliesTurns = true;
        BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToChat("");
        // The view and the chat friend are set at once, before any frame has run and before the
        // window has turned.
        Assert.Equal(CurrentView.Dialogue, GUIModel.current_view);
        Assert.Equal("", BF_DATA_Centre._on_chat_friend_id);
        for (int i = 0; i < 3; i++) HostFrame(t, turns: true);
        Assert.Equal((720, 1280), (t.Loop.ScreenWidth, t.Loop.ScreenHeight));
        Assert.Equal(BF_Static_CanvasBlocker.Portrait, Screen.OrientationCode);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.MainScreenUI));

        // And back to landscape for the mode menu, at the router's landscape side.
        BF_Static_CanvasBlocker.FadeIn_ChangeScene_VertToHori_ToMode();
        // The same three host frames must bring the sides back to 1280 by 720, which also shows
        // that the first switch left nothing pending.
        for (int i = 0; i < 3; i++) HostFrame(t, turns: true);
        Assert.Equal((1280, 720), (t.Loop.ScreenWidth, t.Loop.ScreenHeight));
        Assert.Equal(BF_Static_CanvasBlocker.LandscapeRight, Screen.OrientationCode);
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.ModeChosenScreen));
    }

    [Fact]
    public void A_screen_that_never_turns_is_an_error_and_the_target_still_runs()
    {
        using var t = RouterTransitionTests.RouterLoop();
        using var log = Log.Capture();
        DisplaySettings.For(t.Loop).HostAppliesTurns = true;
        BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToTournament();
        // These 180 or so frames cover 9 s, in which the router must still be waiting. The 2 s
        // that follow carry it past its limit, which therefore lies between 9 and 11 s.
        for (int i = 0; i < (int)(9f / Step); i++) HostFrame(t, turns: false);
        Assert.False(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.PC_TournamentControl));
        for (int i = 0; i < (int)(2f / Step); i++) HostFrame(t, turns: false);
        // The failure is reported once, not on each waiting frame, and the tournament scene loads
        // even though the screen kept its shape.
        Assert.Single(log.Errors, e => e.Contains("did not turn"));
        Assert.True(t.Loop.SceneRegistry.IsLoaded(BF_Static_CanvasBlocker.PC_TournamentControl));
    }

    [Fact]
    public void An_override_popup_replaces_the_last_one_and_plain_popups_accumulate_until_closed()
    {
        using var t = RouterTransitionTests.RouterLoop();
        var first = BF_Static_CanvasBlocker.Popup_Horizontal_Simple(true)!;
        var second = BF_Static_CanvasBlocker.Popup_Horizontal_Simple(true)!;
        var plainA = BF_Static_CanvasBlocker.Popup_Horizontal_Simple(false)!;
        var plainB = BF_Static_CanvasBlocker.Popup_Horizontal_Simple(false)!;
        // Destruction is checked only after a frame has run, both here and after the close button
        // below.
        t.Step(1, Step);
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Same(second, BF_Static_CanvasBlocker._override_pop_window);
        // Plain popups neither replace each other nor take the place of the current override
        // popup.
        Assert.False(plainA.SceneObject.IsDestroyed || plainB.SceneObject.IsDestroyed);
        Assert.NotNull(plainA._okButton);
        // Closing goes through the popup's own button and must remove that popup only.
        plainA._close!.OnClick.Invoke();
        t.Step(1, Step);
        Assert.True(plainA.SceneObject.IsDestroyed);
        Assert.False(plainB.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_download_panel_stores_progress_while_hidden_and_fills_while_shown()
    {
        using var t = RouterTransitionTests.RouterLoop();
        BF_Static_CanvasBlocker.RefreshProgress(0.4f);
        Assert.Equal(0.4f, BF_Static_CanvasBlocker._global_download_percentage);
        // While the panel is hidden the 0.4 is only stored, and the visible bar stays at 0.
        Assert.Equal(0f, BF_Static_CanvasBlocker.DownloadFill);
        BF_Static_CanvasBlocker.Open_Download();
        Assert.True(BF_Static_CanvasBlocker.IsProgressEnabled());
        BF_Static_CanvasBlocker.RefreshProgress(0.7f);
        Assert.Equal(0.7f, BF_Static_CanvasBlocker.DownloadFill);
        BF_Static_CanvasBlocker.Cancel_Download();
        Assert.False(BF_Static_CanvasBlocker.IsProgressEnabled());
        // Cancel hides the panel but keeps the bar at 0.7, whereas Close further down puts it back
        // to 0.
        Assert.Equal(0.7f, BF_Static_CanvasBlocker.DownloadFill);
        BF_Static_CanvasBlocker.Open_Download();
        BF_Static_CanvasBlocker.Close_Download();
        Assert.Equal(0f, BF_Static_CanvasBlocker.DownloadFill);
        // Two openings and two endings, one by Cancel and one by Close, add up to two calls of
        // each banner operation.
        Assert.Equal((2, 2), (Ravelin_Integrator.Counted.ShowBanner, Ravelin_Integrator.Counted.HideBanner));
    }

    [Fact]
    public void The_match_found_text_grows_for_a_second_then_hides_at_its_own_size()
    {
        using var t = RouterTransitionTests.RouterLoop();
        BF_Static_CanvasBlocker.ScaleMatchFound();
        t.Step(5, Step);
        Assert.True(BF_Static_CanvasBlocker.IsMatchFoundShown);
        // The first check falls at 0.25 s, within the growth. These 30 frames take the clock to
        // 1.75 s, well past the one second the text is shown.
        t.Step(30, Step);
        Assert.False(BF_Static_CanvasBlocker.IsMatchFoundShown);
    }
}
