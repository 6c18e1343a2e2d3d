namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// What the fight HUD asks of the match around its fight: the results screen's round wins, the
/// match screen's readiness, and the settling of a fight's end and of a quit, mode by mode, with
/// the scene each one goes to. The match subsystem implements it; <see cref="StandaloneFightMatchServices"/>
/// answers for a fight scene run without one.
/// </summary>
public interface IFightMatchServices
{
    /// <summary>A practice fight is being played while the ranked search goes on.</summary>
    bool WaitingMatchPractice { get; }

    /// <summary>This machine only watches the realtime room's fight (a player number past 2).</summary>
    bool WatchingRoom { get; }

    /// <summary>A new HUD opens in <paramref name="mode"/>: the results screen's round wins go back to 0:0, a lesson's result is cleared outside a lesson.</summary>
    void ResetResults(BFMT_MatchMode mode);

    /// <summary>Tells the realtime room (with a live match screen) this fight scene is ready.</summary>
    void PublishReadiness();

    /// <summary>Settles the game once at its end (<paramref name="hud"/> has marked it ended): result upload, replay, shutdown and the next scene, by the road the fight came.</summary>
    void SettleGameEnd(FightUIModel hud);

    /// <summary>Settles the arcade score of <paramref name="hud"/>'s fight (once per fight), on quitting with <paramref name="rage"/>.</summary>
    void SettleArcadeScore(FightUIModel hud, bool rage);

    /// <summary>The quit button (and the absence time-out), by the mode.</summary>
    void InFightRageQuit(FightUIModel hud);

    /// <summary>Settles a quit after <paramref name="hud"/> stopped its runner and marked the record; <paramref name="remote"/> when a station tournament reports it.</summary>
    void SettleRageQuit(FightUIModel hud, bool remote);

    /// <summary>Writes the replay archive of <paramref name="hud"/>'s fight when it is an online one.</summary>
    void SaveReplay(FightUIModel hud);

    void BackToGameResult();

    void BackToModeChosen();

    void BackToArcade();

    void BackToChatView();

    void BackToReplayView();
}
