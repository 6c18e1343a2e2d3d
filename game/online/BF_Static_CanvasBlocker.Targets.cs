/*
 * Moves the game to another scene by operation name, with the banner, interstitial and shared view
 * writes that go with the move. The AfterDark methods look up a SceneTarget through RunTarget,
 * which applies its settings and hands the scene to LoadScene, whose completion reporting lets the
 * router's dark curtain lift. The FadeIn methods turn the screen first: Turn requests an
 * orientation, TurnThen waits for it over several frames, and only then does an AfterDark method
 * run. The next scene's view travels in static state (GUIModel, PendingCanvasManager,
 * BF_DATA_Centre), so those writes have to come before the load request.
 */
using System.Collections;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

public sealed partial class BF_Static_CanvasBlocker
{
    /// <summary>When a target asks for an interstitial after its scene has loaded.</summary>
    public enum Interstitial
    {
        /// <summary>
        /// RunTarget removes a leftover interstitial handler for this value as well, so None and
        /// Drop take the same path there.
        /// </summary>
        None,
        /// <summary>
        /// Does not depend on the last leave view, but AfterSceneLoad_ShowAd still skips the
        /// request in offline mode.
        /// </summary>
        Always,
        /// <summary>Only when the mode-select view to restore is Survival, Rank, Setting or None.</summary>
        ByLeaveView,
        /// <summary>None, and a handler an earlier target left registered is dropped.</summary>
        Drop,
    }

    /// <summary>
    /// One scene target: its scene, whether the banner is hidden first or shown (with a code) after
    /// the load request, its interstitial, a log line and the writes made before the load.
    /// </summary>
    public sealed record SceneTarget(string Scene, bool HideBannerFirst = false, int? BannerAfter = null,
        Interstitial Ad = Interstitial.None, string? LogLine = null, Action? Before = null);

    /// <summary>Every scene target by operation name, in the order the router lists them.</summary>
    public static readonly IReadOnlyDictionary<string, SceneTarget> SceneTargets = new Dictionary<string, SceneTarget>(StringComparer.Ordinal)
    {
        [nameof(AfterDark_ToArcade)] = new(ModeArcadeScene, BannerAfter: 12),
        [nameof(AfterDark_ToMatch)] = new(MatchGameModeReady, BannerAfter: 10),
        [nameof(AfterDark_ToFirstTutorial)] = new(FirstTutorialScene, HideBannerFirst: true),
        [nameof(AfterDark_ToSpecificTutorial)] = new(FirstTutorialScene, BannerAfter: 10),
        [nameof(AfterDark_ToGameReplay)] = new(TestReplay, HideBannerFirst: true, LogLine: "AfterDark_ToGameReplay",
            Before: () => Screen.OrientationCode = _preference_orient_horizontal),
        [nameof(AfterDark_ToChat)] = new(MainScreenUI),
        [nameof(AfterDark_ToTournament)] = new(PC_TournamentControl, Before: () =>
        {
            GUIModel.current_view = CurrentView.News;
            // Overwrites a chapter that an earlier AfterDark_ToComic may have left in this static
            // field.
            GUIModel._comic_chapter = 0;
        }),
        [nameof(AfterDark_ToLogin)] = new(MainScreenLogIn),
        [nameof(AfterDark_ToPCMain)] = new(PC_Mobile_Connection, LogLine: "AfterDark_ToPCMain"),
        [nameof(AfterDark_ToPCTournament)] = new(PC_Tournament),
        [nameof(AfterDark_ToMode)] = new(ModeChosenScreen, HideBannerFirst: true, Ad: Interstitial.ByLeaveView, Before: () =>
        {
            // Only Setting is rewritten; other views stay for the mode screen to restore.
            // RunTarget tests the view after this step: Setting becomes None and still gets an
            // interstitial, Survival stays and gets one, Character stays and gets none.
            if (PendingCanvasManager._last_leave_view == CurrentPendingView.Setting) PendingCanvasManager._last_leave_view = CurrentPendingView.None;
        }),
        [nameof(AfterDark_ToModeMain)] = new(ModeChosenScreen, HideBannerFirst: true, Ad: Interstitial.Always,
            Before: () => PendingCanvasManager._last_leave_view = CurrentPendingView.None),
        [nameof(AfterDark_ToRank)] = new(ModeChosenScreen, HideBannerFirst: true, Ad: Interstitial.Always,
            Before: () => PendingCanvasManager._last_leave_view = CurrentPendingView.Rank),
        [nameof(AfterDark_ToSurvival)] = new(ModeChosenScreen, HideBannerFirst: true, Ad: Interstitial.Always, LogLine: "AfterDark_ToSurvival",
            Before: () => PendingCanvasManager._last_leave_view = CurrentPendingView.Survival),
        [nameof(AfterDark_ToTutorial)] = new(ModeChosenScreen, HideBannerFirst: true, Ad: Interstitial.Drop,
            Before: () => PendingCanvasManager._last_leave_view = CurrentPendingView.Tutorial),
        [nameof(AfterDark_ToCharacter)] = new(ModeChosenScreen, HideBannerFirst: true,
            Before: () => PendingCanvasManager._last_leave_view = CurrentPendingView.Character),
        [nameof(AfterDark_ToFightResult)] = new(FightResultScene, HideBannerFirst: true),
        [nameof(AfterDark_ToMobile_WaitingPC)] = new(Mobile_PCWaiting),
    };

    /// <summary>
    /// nameof ties the wrapper to its table key, so a rename carries through both, but a wrapper
    /// without an entry would compile and throw KeyNotFoundException when called.
    /// </summary>
    public static void AfterDark_ToArcade() => RunTarget(nameof(AfterDark_ToArcade));
    public static void AfterDark_ToMatch() => RunTarget(nameof(AfterDark_ToMatch));
    public static void AfterDark_ToFirstTutorial() => RunTarget(nameof(AfterDark_ToFirstTutorial));

    /// <summary>The tutorial scene; which lesson it opens is the tutorial's own choice, not the name given here.</summary>
    public static void AfterDark_ToSpecificTutorial(string tutorial_name) => RunTarget(nameof(AfterDark_ToSpecificTutorial));

    /// <summary>
    /// The target's Before requests landscape and loads without waiting for the turn;
    /// FadeIn_ChangeScene_VertToHori_ToGame is the route that waits first.
    /// </summary>
    public static void AfterDark_ToGameReplay() => RunTarget(nameof(AfterDark_ToGameReplay));
    /// <summary>
    /// The target writes no view, so MainScreenUI is loaded with whatever GUIModel.current_view
    /// holds; callers set it beforehand, as AfterDark_ToComic does.
    /// </summary>
    public static void AfterDark_ToChat() => RunTarget(nameof(AfterDark_ToChat));

    public static void AfterDark_ToComic(int chapter)
    {
        GUIModel.current_view = CurrentView.Comic;
        GUIModel._comic_chapter = chapter;
        // Reuses the chat target because it has no Before step that would overwrite the view and
        // chapter just written.
        RunTarget(nameof(AfterDark_ToChat));
    }

    public static void AfterDark_ToTournament() => RunTarget(nameof(AfterDark_ToTournament));
    public static void AfterDark_ToLogin() => RunTarget(nameof(AfterDark_ToLogin));
    public static void AfterDark_ToPCMain() => RunTarget(nameof(AfterDark_ToPCMain));
    public static void AfterDark_ToPCTournament() => RunTarget(nameof(AfterDark_ToPCTournament));
    /// <summary>
    /// Shares ModeChosenScreen with the mode-main, rank, survival, tutorial and character targets.
    /// They differ in the _last_leave_view they write and in their interstitial, and this one alone
    /// keeps a view stored earlier.
    /// </summary>
    public static void AfterDark_ToMode() => RunTarget(nameof(AfterDark_ToMode));
    public static void AfterDark_ToModeMain() => RunTarget(nameof(AfterDark_ToModeMain));
    public static void AfterDark_ToRank() => RunTarget(nameof(AfterDark_ToRank));
    public static void AfterDark_ToSurvival() => RunTarget(nameof(AfterDark_ToSurvival));
    public static void AfterDark_ToTutorial() => RunTarget(nameof(AfterDark_ToTutorial));
    public static void AfterDark_ToCharacter() => RunTarget(nameof(AfterDark_ToCharacter));
    public static void AfterDark_ToFightResult() => RunTarget(nameof(AfterDark_ToFightResult));
    public static void AfterDark_ToMobile_WaitingPC() => RunTarget(nameof(AfterDark_ToMobile_WaitingPC));

    /// <summary>Runs a scene target of <see cref="SceneTargets"/> by its operation name.</summary>
    public static void RunTarget(string operation)
    {
        // The lookup is case-sensitive and throws on an unknown name before anything has changed.
        // Inside a curtain transition DarkThenAction catches and logs that exception, and the
        // transition goes on.
        var target = SceneTargets[operation];
        if (target.HideBannerFirst) Ravelin_Integrator.HideBannerAD();
        if (target.LogLine != null) Log.Info(target.LogLine);
        target.Before?.Invoke();
        var registry = EngineLoop.Current.SceneRegistry;
        // Must be worked out after Before has run, because ByLeaveView reads the view that Before
        // may just have changed.
        bool ad = target.Ad switch
        {
            Interstitial.Always => true,
            Interstitial.ByLeaveView => PendingCanvasManager._last_leave_view is CurrentPendingView.Survival or CurrentPendingView.Rank
                or CurrentPendingView.Setting or CurrentPendingView.None,
            _ => false,
        };
        // Registered once, and ahead of the completion handler that LoadScene registers.
        registry.SceneLoaded -= AfterSceneLoad_ShowAd;
        if (ad) registry.SceneLoaded += AfterSceneLoad_ShowAd;
        // If the build lacks the scene, LoadScene removes the interstitial handler again and
        // completes the pending action before it returns.
        LoadScene(target.Scene);
        // Runs straight after the load request, not once the scene has loaded, and also when
        // LoadScene skipped a missing scene. Any non-null code counts, zero included.
        if (target.BannerAfter is { } code) Ravelin_Integrator.ShowBannerAD(code);
    }

    /// <summary>Every orientation switch by operation name: portrait or not, and the scene target it runs.</summary>
    public static readonly IReadOnlyDictionary<string, (bool Portrait, Action Before, Action Then)> OrientationSwitches =
        new Dictionary<string, (bool, Action, Action)>(StringComparer.Ordinal)
        {
            // The tournament target does not hide the banner itself, so on this path the hide here
            // is the only one.
            [nameof(FadeIn_ChangeScene_HoriToVert_ToTournament)] = (true, Ravelin_Integrator.HideBannerAD, AfterDark_ToTournament),
            [nameof(FadeIn_ChangeScene_VertToHori_ToMode)] = (false, Ravelin_Integrator.HideBannerAD, AfterDark_ToMode),
            [nameof(FadeIn_ChangeScene_VertToHori_ToSurvival)] = (false, () =>
            {
                // AfterDark_ToSurvival writes the same view after the turn; writing it here too
                // sets it before the turn, and even when no router exists.
                PendingCanvasManager._last_leave_view = CurrentPendingView.Survival;
                Ravelin_Integrator.HideBannerAD();
            }, AfterDark_ToSurvival),
            [nameof(FadeIn_ChangeScene_VertToHori_ToMatch)] = (false, () =>
            {
                // The match target has no Before step, so this is the only reset of the view on
                // this path; calling AfterDark_ToMatch directly leaves the old view in place.
                PendingCanvasManager._last_leave_view = CurrentPendingView.None;
                Ravelin_Integrator.HideBannerAD();
            }, AfterDark_ToMatch),
            [nameof(FadeIn_ChangeScene_VertToHori_ToTutorial)] = (false, Ravelin_Integrator.HideBannerAD, AfterDark_ToTutorial),
            [nameof(FadeIn_ChangeScene_VertToHori_ToGame)] = (false, Ravelin_Integrator.HideBannerAD, AfterDark_ToGameReplay),
            [nameof(FadeIn_ChangeScene_VertToHori_ToCharacter)] = (false, Ravelin_Integrator.HideBannerAD, AfterDark_ToCharacter),
            [nameof(FadeIn_ChangeScene_VertToHori_To_PC_Mobile_Connect)] = (false, () => { }, AfterDark_ToPCMain),
            [nameof(FadeIn_ChangeScene_VertToHori_ToMobile_WatingPC)] = (false, Ravelin_Integrator.HideBannerAD, AfterDark_ToMobile_WaitingPC),
        };

    /// <summary>Portrait, then the chat: the dialogue with <paramref name="player_id"/> (any text, even empty), or the conversation list.</summary>
    public static void FadeIn_ChangeScene_HoriToVert_ToChat(string? player_id)
    {
        // Without a router nothing happens here, not even the view writes, whereas RunSwitch still
        // runs its first step.
        if (Instance is not { } router) return;
        router.Turn(portrait: true, () =>
        {
            // A null id leaves the previous _on_chat_friend_id untouched and changes only the
            // view.
            if (player_id != null)
            {
                BF_DATA_Centre._on_chat_friend_id = player_id;
                GUIModel.current_view = CurrentView.Dialogue;
            }
            else GUIModel.current_view = CurrentView.Conversation;
        }, AfterDark_ToChat);
    }

    /// <summary>Portrait, then the comic of <paramref name="chapter"/>.</summary>
    public static void FadeIn_ChangeScene_HoriToVert_ToComic(int chapter)
    {
        Ravelin_Integrator.HideBannerAD();
        // The view and chapter are written by AfterDark_ToComic after the turn, while the chat
        // switch writes its view before the wait starts.
        Instance?.Turn(portrait: true, null, () => AfterDark_ToComic(chapter));
    }

    public static void FadeIn_ChangeScene_HoriToVert_ToTournament() => RunSwitch(nameof(FadeIn_ChangeScene_HoriToVert_ToTournament));
    public static void FadeIn_ChangeScene_VertToHori_ToMode() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToMode));
    public static void FadeIn_ChangeScene_VertToHori_ToSurvival() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToSurvival));
    public static void FadeIn_ChangeScene_VertToHori_ToMatch() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToMatch));
    public static void FadeIn_ChangeScene_VertToHori_ToTutorial() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToTutorial));
    public static void FadeIn_ChangeScene_VertToHori_ToGame() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToGame));
    public static void FadeIn_ChangeScene_VertToHori_ToCharacter() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToCharacter));
    /// <summary>
    /// Its first step is empty and its target does not touch the banner either, so a visible banner
    /// stays as it is.
    /// </summary>
    public static void FadeIn_ChangeScene_VertToHori_To_PC_Mobile_Connect() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_To_PC_Mobile_Connect));
    public static void FadeIn_ChangeScene_VertToHori_ToMobile_WatingPC() => RunSwitch(nameof(FadeIn_ChangeScene_VertToHori_ToMobile_WatingPC));

    private static void RunSwitch(string operation)
    {
        var (portrait, before, then) = OrientationSwitches[operation];
        // The steps ahead of the router check run without a router too.
        before();
        // Returns before the scene load is requested, so callers can't rely on the target having
        // run. The middle argument is null because the switch's own step has already run.
        Instance?.Turn(portrait, null, then);
    }

    // Asks for the orientation, then on later frames waits for the screen to turn, the end of the
    // frame, and runs the target. A screen that never turns is logged, and the target runs anyway.
    private void Turn(bool portrait, Action? afterRequest, Action then)
    {
        // Read once and passed on, so a preference changed during the wait does not alter the
        // orientation being waited for.
        int wanted = portrait ? _preference_orient_vertical : _preference_orient_horizontal;
        Screen.OrientationCode = wanted;
        afterRequest?.Invoke();
        StartRoutine(TurnThen(wanted, then));
    }

    private IEnumerator TurnThen(int wanted, Action then)
    {
        float waited = 0f;
        // Skipped when the screen already has the wanted orientation, leaving only the
        // end-of-frame wait.
        while (Screen.OrientationCode != wanted)
        {
            // With frames of 0.25 s, waited reaches 10 after 40 frames and the next check gives
            // up. When the switch runs as the curtain's action, this time also counts towards
            // CompletionWatchdogSeconds.
            if (waited >= TurnWatchdogSeconds)
            {
                Log.Error($"the screen did not turn to orientation {wanted} in {TurnWatchdogSeconds:0} s; going on");
                break;
            }
            yield return null;
            // Unscaled time keeps the limit in real seconds, so a slowed or paused game clock does
            // not stretch it.
            waited += Loop.Clock.UnscaledDeltaTime;
        }
        yield return WaitEndOfFrame.Instance;
        // Reached after a time-out too, since the loop is left with break; the load started here
        // is what completes a curtain action that is waiting.
        then();
    }
}
