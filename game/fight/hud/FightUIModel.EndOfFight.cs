// The end of a fight and leaving it, as members of the fight HUD. This file holds the HUD's
// end-of-fight state (game end, arcade score, pause, the last replay) and every operation that
// ends or leaves a fight; the mode-by-mode settling is the match's (IFightMatchServices). The
// HUD's own file holds everything else and calls in here from its per-frame step:
// ArcadeScoreWinner at WINNER, ObtainWinnerInfo at GAME_END.
using System.Collections;
using Brackenfall.Engine;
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
    private IFightMatchServices? _match;

    /// <summary>
    /// The backend, match, realtime and video services: the ones given, else the loop's
    /// (<see cref="FightState.EndServices"/>, set by the running game), else a fight without a backend client.
    /// </summary>
    public IFightEndServices Services
    {
        get => _services ?? PerLoop<FightState>.Current.EndServices ?? StandaloneFightServices.Instance;
        set => _services = value;
    }

    /// <summary>
    /// The match around the fight, which settles its end and quits: the one given, else the loop's
    /// (<see cref="FightState.MatchServices"/>, set by the running game), else a fight without a match.
    /// </summary>
    public IFightMatchServices Match
    {
        get => _match ?? PerLoop<FightState>.Current.MatchServices ?? StandaloneFightMatchServices.Instance;
        set => _match = value;
    }

    /// <summary>The clock of the pause rule.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The folder the replay folder lives in; the loop's data folder when null.</summary>
    public string? DataFolder { get; set; }

    private static BFMT_MatchMode Mode => CommonState.Current.MatchMode;

    private static BFMT_MatchInstance Record => CommonState.Current.MatchInstance;

    // ---- game end ------------------------------------------------------------------------------

    /// <summary>Settles the game once at its end: result upload, replay, shutdown and the next scene, by the road the fight came (the match decides).</summary>
    public void ObtainWinnerInfo()
    {
        Log.Info("ObtainWinnerInfo");
        if (bIsGameEnd) return;
        bIsGameEnd = true;
        last_replay_zip_name = null;
        Match.SettleGameEnd(this);
        Attempt("sending the fight's counters", Services.SendBufferedCounters); // until a mode menu sends them
    }

    /// <summary>Writes the replay archive of an online fight (nothing for other sessions); a failure is logged and leaves no zip.</summary>
    public void SaveReplay() => Match.SaveReplay(this);

    // ---- arcade score --------------------------------------------------------------------------

    /// <summary>Settles the arcade score once per fight (at WINNER, or on quitting with <paramref name="rage"/>).</summary>
    public void ArcadeScoreWinner(bool rage)
    {
        if (bIsScoreAdded) return;
        bIsScoreAdded = true;
        Match.SettleArcadeScore(this, rage);
    }

    // ---- quitting ------------------------------------------------------------------------------

    /// <summary>The quit button (and the absence time-out).</summary>
    public void InFight_RageQuit() => Match.InFightRageQuit(this);

    /// <summary>Waits 1.5 s, then quits; run on a long-lived object so it outlives the fight scene.</summary>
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
        Match.SettleRageQuit(this, remote);
        Attempt("sending the fight's counters", Services.SendBufferedCounters);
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

    // The window's focus is the desktop's pause: losing it pauses, getting it back is the focus
    // return of the absence rule (checked while still paused), then the resume.
    protected override void OnEnabled() => Loop.ApplicationFocusChanged += WindowFocusChanged;

    protected override void OnDisabled() => Loop.ApplicationFocusChanged -= WindowFocusChanged;

    private void WindowFocusChanged(bool focused)
    {
        Log.Info(focused ? "fight: the window has the focus again" : "fight: the window lost the focus");
        if (!focused)
        {
            OnApplicationFocus(false);
            OnApplicationPause(true);
            return;
        }
        OnApplicationFocus(true);
        if (IsAlive(this)) OnApplicationPause(false);
    }

    /// <summary>The application is quitting.</summary>
    public void OnApplicationQuit()
    {
        if (Mode == BFMT_MatchMode.BF_Practice) LogEndPractise();
    }

    internal void LogEndPractise() => Services.LogEventInGame(EndPractiseCounter, Clock.GetUtcNow().UtcDateTime.Ticks, "", "", true);

    // ---- scene changes -------------------------------------------------------------------------

    public void BackToGameResult() => Match.BackToGameResult();

    public void BackToModeChosen() => Match.BackToModeChosen();

    public void BackToArcade() => Match.BackToArcade();

    public void BackToChatView() => Match.BackToChatView();

    public void BackToReplayView() => Match.BackToReplayView();

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>Both teams' round wins in the current frame (0:0 without one).</summary>
    internal (int A, int B) WinCounts() =>
        Runner?.Session?.FrameCurrent is Frame f ? (f.Global->Team_A_Win_Count, f.Global->Team_B_Win_Count) : (0, 0);

    internal void ShutdownRunner() => Runner?.Stop(null);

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

    internal void SetQuitInteractable(bool interactable)
    {
        if (TempQuit != null) TempQuit.Interactable = interactable;
    }
}
