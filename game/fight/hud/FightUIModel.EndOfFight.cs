// The end of a fight and leaving it, as members of the fight HUD. This file holds the HUD's
// end-of-fight state (game end, arcade score, pause, the last replay) and every operation that
// ends or leaves a fight; the HUD's own file holds everything else and calls in here from its
// per-frame step: ArcadeScoreWinner at WINNER, ObtainWinnerInfo at GAME_END.
using System.Collections;
using Brackenfall.Engine;
using Brackenfall.Game.Match;
using Brackenfall.Game.Online;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Hud;

public sealed unsafe partial class FightUIModel
{
    public const string ArcadeScoreKey = "ArcadeScore";
    public const string BestArcadeScoreKey = "BestArcadeScore";
    public const string NeedTutorialKey = "NeedTutorial";
    public const string EndPractiseCounter = "end_practise";

    /// <summary>An absence longer than this quits the fight when the application comes back.</summary>
    public static readonly TimeSpan FocusTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Seconds between an arcade quit and leaving, so the score change can be read.</summary>
    public const float RageQuitDelaySeconds = 1.5f;

    /// <summary>The arcade score was settled for this fight.</summary>
    public bool bIsScoreAdded;

    public int arcade_score;
    public SceneObject? arcade_score_object;
    public TextLabel? arcade_score_text;

    /// <summary>When the application was last paused (UTC), and whether it is paused now.</summary>
    public DateTime lastPauseTime;
    public bool _bPause;

    /// <summary>The working folder last zipped, and the zip last written in this fight (null until one is).</summary>
    public static string? last_replay_folder { get => PerLoop<FightState>.Current.LastReplayFolder; set => PerLoop<FightState>.Current.LastReplayFolder = value; }
    public static string? last_replay_zip_name { get => PerLoop<FightState>.Current.LastReplayZipName; set => PerLoop<FightState>.Current.LastReplayZipName = value; }

    private IFightEndServices? _services;

    /// <summary>
    /// The backend, match, realtime and video services: the ones given, else the loop's
    /// (<see cref="FightState.EndServices"/>, set by the running game), else a fight without a backend client.
    /// </summary>
    public IFightEndServices Services
    {
        get => _services ?? PerLoop<FightState>.Current.EndServices ?? StandaloneFightServices.Instance;
        set => _services = value;
    }

    /// <summary>The clock of the pause rule.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The folder the replay folder lives in; the loop's data folder when null.</summary>
    public string? DataFolder { get; set; }

    private static BFMT_MatchMode Mode => CommonState.Current.MatchMode;

    private static BFMT_MatchInstance Record => CommonState.Current.MatchInstance;

    // ---- game end ------------------------------------------------------------------------------

    /// <summary>Settles the game once at its end: result upload, replay, shutdown and the next scene, by the road the fight came.</summary>
    public void ObtainWinnerInfo()
    {
        Log.Info("ObtainWinnerInfo");
        if (bIsGameEnd) return;
        bIsGameEnd = true;
        last_replay_zip_name = null;
        var (a, b) = WinCounts();

        if (!Services.HasBackendClient)
        {
            // The results screen shows this fight's wins, not the zeros the HUD started with.
            AfterFightModel.AFight_teamA = a;
            AfterFightModel.AFight_teamB = b;
            ShutdownRunner();
            Services.LeaveRoomAndLobby();
            BackToGameResult();
            return;
        }

        Log.Info($"teamA got: {a}, teamB got: {b}");
        if (Record._is_replay)
        {
            Route(ToChatPartner);
            return;
        }

        if (!string.IsNullOrEmpty(Record._match_id))
        {
            // A replay that could not be saved is logged; the game end goes on without it.
            SaveReplay();
            if (Mode == BFMT_MatchMode.BF_BigPicture) EndTournamentMatch(a, b);
            else if (Mode == BFMT_MatchMode.BF_Survival) UploadSurvival(a, b);
            else Services.UploadResultInfo(a, b);
            ShutdownRunner();
            Services.LeaveRoomAndLobby();
            return;
        }

        bool practice = Mode == BFMT_MatchMode.BF_Practice;
        AfterFightModel.AFight_teamA = practice ? 0 : a;
        AfterFightModel.AFight_teamB = practice ? 0 : b;
        ShutdownRunner();
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        Action next = BF_Static_CanvasBlocker.AfterDark_ToFightResult;
        switch (Mode)
        {
            case BFMT_MatchMode.BF_Arcade when a > b:
                BFMT_BFCPU.MatchArcadeBFCPU_Setup(next_battle: true);
                if (BFMT_BFCPU._chosen_arcade_index < BFMT_BFCPU._arcade_choices.Count) next = BF_Static_CanvasBlocker.AfterDark_ToMatch;
                break;
            case BFMT_MatchMode.BF_Survival:
                next = BF_Static_CanvasBlocker.AfterDark_ToSurvival;
                break;
            case BFMT_MatchMode.BF_Rank:
                Log.Info("Bot Match Result");
                Services.UploadResultInfo(a, b);
                break;
        }
        Route(next);
    }

    private void EndTournamentMatch(int a, int b)
    {
        if (Ostrel_Integrator.instance is { tournament_station: true })
        {
            AfterFightModel.AFight_teamA = a;
            AfterFightModel.AFight_teamB = b;
            BFMT_PictureMatch._status = BFMT_PictureStatus.RESULT;
            Route(BF_Static_CanvasBlocker.AfterDark_ToPCTournament);
        }
        else
        {
            BFMT_PictureMatch._status = BFMT_PictureStatus.SEATED;
            Route(BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToTournament);
        }
    }

    // The local player's entries exist only when the local player is one of the fighters.
    private void UploadSurvival(int a, int b)
    {
        int me = _myPosition;
        bool known = me is 0 or 1;
        if (!known) Log.Warning("survival result uploaded without health and stocks: the local player is neither fighter");
        Services.UploadResultInfo_Survival(a, b,
            known ? _currentHP[me] : null, 0,
            known ? current_ex_stocks[me] : null,
            known ? current_super_progs[me] : null);
    }

    /// <summary>Writes the replay archive of an online fight (nothing for other sessions); a failure is logged and leaves no zip.</summary>
    public void SaveReplay()
    {
        var session = Runner?.Session;
        if (session == null || session.Mode != SessionMode.Online) return;
        var result = ReplayArchive.Save(DataFolder ?? DataPaths.PersistentDataPath, Record._match_id,
            ReplayArchive.ReplayJson(session.Recording),
            ReplayArchive.DatabaseJson((session.FrameVerified as Frame)?.Assets));
        if (result.WorkingFolder != null) last_replay_folder = result.WorkingFolder;
        if (result.Saved) last_replay_zip_name = result.ZipPath;
        else Log.Error("the replay was not saved: " + result.Problem);
    }

    // ---- arcade score --------------------------------------------------------------------------

    /// <summary>Settles the arcade score once per fight (at WINNER, or on quitting with <paramref name="rage"/>).</summary>
    public void ArcadeScoreWinner(bool rage)
    {
        if (bIsScoreAdded) return;
        bIsScoreAdded = true;
        if (Mode != BFMT_MatchMode.BF_Arcade) return;

        int old = arcade_score;
        var (a, b) = WinCounts();
        arcade_score = ArcadeScore.Settle(old, ArcadeScore.Delta(BFMT_BFCPU._chosen_arcade_index, a, b, finish_hp), rage);
        Preferences.SetInt(ArcadeScoreKey, arcade_score);
        if (arcade_score > Preferences.GetInt(BestArcadeScoreKey)) Preferences.SetInt(BestArcadeScoreKey, arcade_score);
        arcade_score_object?.SetActive(true);
        if (arcade_score_text != null) arcade_score_text.Text = ArcadeScore.Text(old, arcade_score);
        Services.ArcadeFinish(arcade_score);
    }

    // ---- quitting ------------------------------------------------------------------------------

    /// <summary>The quit button (and the absence time-out).</summary>
    public void InFight_RageQuit()
    {
        switch (Mode)
        {
            case BFMT_MatchMode.BF_Arcade:
                ArcadeScoreWinner(true);
                BF_Static_CanvasBlocker.Ensure().StartRoutine(DelayedRageQuit());
                break;
            case BFMT_MatchMode.BF_Tutorial:
                Preferences.SetString(NeedTutorialKey, "NO");
                RageQuit(false);
                break;
            default:
                RageQuit(false);
                break;
        }
    }

    /// <summary>Waits 1.5 s, then quits; runs on a long-lived object so it outlives the fight scene.</summary>
    public IEnumerator DelayedRageQuit()
    {
        yield return new WaitRealSeconds(RageQuitDelaySeconds);
        RageQuit(false);
    }

    /// <summary>Leaves the fight at once; <paramref name="remote"/> when a station tournament reports the quit.</summary>
    public void RageQuit(bool remote)
    {
        Attempt("the runner's shutdown", ShutdownRunner);
        Attempt("leaving the video channel", Services.LeaveVideoChannel);
        Record._is_rage_quit = true;

        if (Record._is_replay)
        {
            BackToReplayView();
            return;
        }

        if (BFMT_MatchChallenge._waiting_match_practice)
        {
            BFMT_MatchChallenge._waiting_match_practice = false;
            // The cancel's answer changes the scene.
            if (Mode == BFMT_MatchMode.BF_Rank)
                Services.CloseRankMatchmaking(BFMT_RankMatch.RankInitShortCode, BFMT_RankMatch._RECORD_LEVEL, GUI_ViewModel._offgame_stay_scene == GUI_Lobby.PC);
            return;
        }

        Services.LeaveRoomAndLobby();
        if (Mode == BFMT_MatchMode.BF_Practice) LogEndPractise();

        bool online = !string.IsNullOrEmpty(Record._match_id);
        switch (Mode)
        {
            case BFMT_MatchMode.BF_Tutorial:
                BackToModeChosen();
                break;
            case BFMT_MatchMode.BF_BigPicture:
                QuitTournamentMatch(remote);
                break;
            case BFMT_MatchMode.BF_Rank or BFMT_MatchMode.BF_Survival or BFMT_MatchMode.BF_Personal when online:
                if (string.IsNullOrEmpty(Record._match_group_id))
                {
                    // Nothing can be sent without the challenge; the player still goes back to the lobby.
                    Log.Warning("rage quit not reported: the match has no group id");
                    BackToModeChosen();
                    break;
                }
                SetQuitInteractable(false);
                Services.MatchRageQuit(Record._match_group_id, Record._match_id, durable: true, () => SetQuitInteractable(true));
                BackToGameResult();
                break;
            case BFMT_MatchMode.BF_Survival:
                BackToModeChosen();
                break;
            case BFMT_MatchMode.BF_Rank:
                BackToGameResult();
                break;
            case BFMT_MatchMode.BF_Personal:
                break;
            default:
                switch (GUI_ViewModel._offgame_stay_scene)
                {
                    case GUI_Lobby.Society: BackToChatView(); break;
                    case GUI_Lobby.Arcade: BackToGameResult(); break;
                    // Gaming, PC, and a lobby this build does not know: the mode-select lobby.
                    default: BackToModeChosen(); break;
                }
                break;
        }
    }

    private void QuitTournamentMatch(bool remote)
    {
        SetQuitInteractable(false);
        Record._is_rage_quit = true;
        bool station = Ostrel_Integrator.instance is { tournament_station: true };
        if (!remote)
            Services.MatchRageQuit(BFMT_PictureMatch._ongoing_challenge_id ?? "", Record._match_id, durable: false,
                () => BFMT_PictureMatch._status = station ? BFMT_PictureStatus.RESULT : BFMT_PictureStatus.WATCHING);
        Route(station ? BF_Static_CanvasBlocker.AfterDark_ToPCTournament : BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToTournament);
    }

    // ---- pause and focus -----------------------------------------------------------------------

    /// <summary>The application was paused or resumed.</summary>
    public void OnApplicationPause(bool paused)
    {
        _bPause = paused;
        if (paused) lastPauseTime = Clock.GetUtcNow().UtcDateTime;
        if (Mode == BFMT_MatchMode.BF_Practice) LogEndPractise();
    }

    /// <summary>The application gained or lost focus; back after more than 15 s away quits the fight.</summary>
    public void OnApplicationFocus(bool focused)
    {
        if (!focused || !_bPause) return;
        _bPause = false;
        if (Clock.GetUtcNow().UtcDateTime - lastPauseTime > FocusTimeout) InFight_RageQuit();
    }

    /// <summary>The application is quitting.</summary>
    public void OnApplicationQuit()
    {
        if (Mode == BFMT_MatchMode.BF_Practice) LogEndPractise();
    }

    private void LogEndPractise() => Services.LogEventInGame(EndPractiseCounter, Clock.GetUtcNow().UtcDateTime.Ticks, "", "", true);

    // ---- scene changes -------------------------------------------------------------------------

    public void BackToGameResult() => Route(BF_Static_CanvasBlocker.AfterDark_ToFightResult);

    public void BackToModeChosen() => Route(BF_Static_CanvasBlocker.AfterDark_ToMode);

    public void BackToArcade() => Route(BF_Static_CanvasBlocker.AfterDark_ToArcade);

    public void BackToChatView()
    {
        if (Ostrel_Integrator.Station_Version) BackToModeChosen();
        else Route(ToChatPartner);
    }

    public void BackToReplayView()
    {
        if (Ostrel_Integrator.Station_Version) BackToModeChosen();
        else if (Record._is_replay_anonymous) Route(BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToTournament);
        else Route(ToChatPartner);
    }

    private static void ToChatPartner() => BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToChat(BF_DATA_Centre._on_chat_friend_id);

    private static void Route(Action action)
    {
        BF_Static_CanvasBlocker.afterDarkDoAction = null;
        BF_Static_CanvasBlocker.afterDarkDoAction = action;
        BF_Static_CanvasBlocker.GoDark(true);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private (int A, int B) WinCounts() =>
        Runner?.Session?.FrameCurrent is Frame f ? (f.Global->Team_A_Win_Count, f.Global->Team_B_Win_Count) : (0, 0);

    private void ShutdownRunner() => Runner?.Stop(null);

    // A failing step of a quit is logged with its text; the quit goes on.
    private static void Attempt(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{step} failed: {e.Message}");
        }
    }

    private void SetQuitInteractable(bool interactable)
    {
        if (TempQuit != null) TempQuit.Interactable = interactable;
    }
}
