using Brackenfall.Lockstep;

namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// A fight scene without the match subsystem (a benchmark, a screenshot): there is no results
/// screen or room, so the end of the fight and a quit only stop the runner, and scene changes are
/// logged.
/// </summary>
public sealed class StandaloneFightMatchServices : IFightMatchServices
{
    public static readonly StandaloneFightMatchServices Instance = new();

    public bool WaitingMatchPractice => false;

    public bool WatchingRoom => false;

    public void ResetResults(BFMT_MatchMode mode) { }

    public void PublishReadiness() { }

    public void SettleGameEnd(FightUIModel hud)
    {
        Log.Info("the fight ended without a match to settle it");
        hud.ShutdownRunner();
    }

    public void SettleArcadeScore(FightUIModel hud, bool rage) { }

    public void InFightRageQuit(FightUIModel hud) => hud.RageQuit(false);

    public void SettleRageQuit(FightUIModel hud, bool remote) => Log.Info("the fight was quit without a match to settle it");

    public void SaveReplay(FightUIModel hud) { }

    public void BackToGameResult() => NoScene("results");

    public void BackToModeChosen() => NoScene("mode-select");

    public void BackToArcade() => NoScene("arcade");

    public void BackToChatView() => NoScene("chat");

    public void BackToReplayView() => NoScene("replay");

    private static void NoScene(string scene) => Log.Info($"no {scene} scene to go to: the fight runs without a match");
}
