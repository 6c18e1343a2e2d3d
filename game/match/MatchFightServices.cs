using System.Globalization;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Hud;
using Brackenfall.Game.Online;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Match;

/// <summary>
/// The match around a fight, as the fight HUD asks for it: the results screen's round wins, the
/// room's readiness, and the mode-by-mode settling of the fight's end and of a quit, with the
/// scene change each one makes through the scene router. The running game assigns it to each loop
/// (<see cref="FightState.MatchServices"/>).
/// </summary>
public sealed class MatchFightServices : IFightMatchServices
{
    private static BFMT_MatchMode Mode => CommonState.Current.MatchMode;

    private static BFMT_MatchInstance Record => CommonState.Current.MatchInstance;

    public bool WaitingMatchPractice => BFMT_MatchChallenge._waiting_match_practice;

    public bool WatchingRoom => RealtimeRooms.Current is { LocalPlayerNumber: > 2 };

    public void ResetResults(BFMT_MatchMode mode)
    {
        AfterFightModel.AFight_teamA = 0;
        AfterFightModel.AFight_teamB = 0;
        if (mode != BFMT_MatchMode.BF_Tutorial) AfterFightModel._tutorial_result = null;
    }

    /// <summary>
    /// Tells the room this fight scene is ready, and from the master client which map it fights
    /// on: the record's map id (the room's start rule only asks that the key be a non-empty text).
    /// </summary>
    public void PublishReadiness()
    {
        if (RealtimeRooms.Current is not { } room || MatchUIModel.instance == null) return;
        var properties = new Dictionary<string, object>
        {
            ["READY_P" + room.LocalPlayerNumber.ToString(CultureInfo.InvariantCulture)] = true,
        };
        if (room.IsMasterClient) properties["MAP"] = Record._map_id.ToString(CultureInfo.InvariantCulture);
        Log.Info(room.IsMasterClient ? "Set room properties Master" : "Set room properties Client");
        room.SetCustomProperties(properties);
    }

    // ---- game end ------------------------------------------------------------------------------

    public void SettleGameEnd(FightUIModel hud)
    {
        var services = hud.Services;
        var (a, b) = hud.WinCounts();

        if (!services.HasBackendClient)
        {
            // The results screen shows this fight's wins, not the zeros the HUD started with.
            AfterFightModel.AFight_teamA = a;
            AfterFightModel.AFight_teamB = b;
            hud.ShutdownRunner();
            services.LeaveRoomAndLobby();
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
            hud.SaveReplay();
            if (Mode == BFMT_MatchMode.BF_BigPicture) EndTournamentMatch(a, b);
            else if (Mode == BFMT_MatchMode.BF_Survival) UploadSurvival(hud, a, b);
            else services.UploadResultInfo(a, b);
            hud.ShutdownRunner();
            services.LeaveRoomAndLobby();
            return;
        }

        bool practice = Mode == BFMT_MatchMode.BF_Practice;
        AfterFightModel.AFight_teamA = practice ? 0 : a;
        AfterFightModel.AFight_teamB = practice ? 0 : b;
        hud.ShutdownRunner();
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
                services.UploadResultInfo(a, b);
                break;
        }
        Route(next);
    }

    private static void EndTournamentMatch(int a, int b)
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
    private static void UploadSurvival(FightUIModel hud, int a, int b)
    {
        int me = FightUIModel._myPosition;
        bool known = me is 0 or 1;
        if (!known) Log.Warning("survival result uploaded without health and stocks: the local player is neither fighter");
        hud.Services.UploadResultInfo_Survival(a, b,
            known ? hud._currentHP[me] : null, 0,
            known ? hud.current_ex_stocks[me] : null,
            known ? hud.current_super_progs[me] : null);
    }

    /// <summary>Writes the replay archive of an online fight (nothing for other sessions); a failure is logged and leaves no zip.</summary>
    public void SaveReplay(FightUIModel hud)
    {
        var session = hud.Runner?.Session;
        if (session == null || session.Mode != SessionMode.Online) return;
        var result = ReplayArchive.Save(hud.DataFolder ?? DataPaths.PersistentDataPath, Record._match_id,
            ReplayArchive.ReplayJson(session.Recording),
            ReplayArchive.DatabaseJson((session.FrameVerified as Frame)?.Assets));
        if (result.WorkingFolder != null) FightUIModel.last_replay_folder = result.WorkingFolder;
        if (result.Saved) FightUIModel.last_replay_zip_name = result.ZipPath;
        else Log.Error("the replay was not saved: " + result.Problem);
    }

    // ---- arcade score --------------------------------------------------------------------------

    public void SettleArcadeScore(FightUIModel hud, bool rage)
    {
        if (Mode != BFMT_MatchMode.BF_Arcade) return;

        int old = hud.arcade_score;
        var (a, b) = hud.WinCounts();
        hud.arcade_score = ArcadeScore.Settle(old, ArcadeScore.Delta(BFMT_BFCPU._chosen_arcade_index, a, b, hud.finish_hp), rage);
        Preferences.SetInt(FightUIModel.ArcadeScoreKey, hud.arcade_score);
        if (hud.arcade_score > Preferences.GetInt(FightUIModel.BestArcadeScoreKey)) Preferences.SetInt(FightUIModel.BestArcadeScoreKey, hud.arcade_score);
        hud.arcade_score_object?.SetActive(true);
        if (hud.arcade_score_text != null) hud.arcade_score_text.Text = ArcadeScore.Text(old, hud.arcade_score);
        hud.Services.ArcadeFinish(hud.arcade_score);
    }

    // ---- quitting ------------------------------------------------------------------------------

    public void InFightRageQuit(FightUIModel hud)
    {
        switch (Mode)
        {
            case BFMT_MatchMode.BF_Arcade:
                hud.ArcadeScoreWinner(true);
                // The wait runs on the router, a long-lived object, so it outlives the fight scene.
                BF_Static_CanvasBlocker.Ensure().StartRoutine(hud.DelayedRageQuit());
                break;
            case BFMT_MatchMode.BF_Tutorial:
                Preferences.SetString(FightUIModel.NeedTutorialKey, "NO");
                hud.RageQuit(false);
                break;
            default:
                hud.RageQuit(false);
                break;
        }
    }

    public void SettleRageQuit(FightUIModel hud, bool remote)
    {
        var services = hud.Services;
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
                services.CloseRankMatchmaking(BFMT_RankMatch.RankInitShortCode, BFMT_RankMatch._RECORD_LEVEL, GUI_ViewModel._offgame_stay_scene == GUI_Lobby.PC);
            return;
        }

        services.LeaveRoomAndLobby();
        if (Mode == BFMT_MatchMode.BF_Practice) hud.LogEndPractise();

        bool online = !string.IsNullOrEmpty(Record._match_id);
        switch (Mode)
        {
            case BFMT_MatchMode.BF_Tutorial:
                BackToModeChosen();
                break;
            case BFMT_MatchMode.BF_BigPicture:
                QuitTournamentMatch(hud, remote);
                break;
            case BFMT_MatchMode.BF_Rank or BFMT_MatchMode.BF_Survival or BFMT_MatchMode.BF_Personal when online:
                if (string.IsNullOrEmpty(Record._match_group_id))
                {
                    // Nothing can be sent without the challenge; the player still goes back to the lobby.
                    Log.Warning("rage quit not reported: the match has no group id");
                    BackToModeChosen();
                    break;
                }
                hud.SetQuitInteractable(false);
                services.MatchRageQuit(Record._match_group_id, Record._match_id, durable: true, () => hud.SetQuitInteractable(true));
                BackToGameResult();
                break;
            case BFMT_MatchMode.BF_Survival:
                BackToModeChosen();
                break;
            case BFMT_MatchMode.BF_Rank:
                BackToGameResult();
                break;
            // A personal match without a match id goes back by the lobby it came from, like every
            // other mode, rather than leaving the player on a stopped fight.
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

    private static void QuitTournamentMatch(FightUIModel hud, bool remote)
    {
        hud.SetQuitInteractable(false);
        Record._is_rage_quit = true;
        bool station = Ostrel_Integrator.instance is { tournament_station: true };
        if (!remote)
            hud.Services.MatchRageQuit(BFMT_PictureMatch._ongoing_challenge_id ?? "", Record._match_id, durable: false,
                () => BFMT_PictureMatch._status = station ? BFMT_PictureStatus.RESULT : BFMT_PictureStatus.WATCHING);
        Route(station ? BF_Static_CanvasBlocker.AfterDark_ToPCTournament : BF_Static_CanvasBlocker.FadeIn_ChangeScene_HoriToVert_ToTournament);
    }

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
}
