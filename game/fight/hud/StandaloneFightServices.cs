/*
 * Answers a fight's requests to its surrounding services when no backend client exists. Most
 * requests only leave a log line or do nothing, and the queries return fixed values. The one call
 * with a callback still completes it, so the flow of a quit is the same as with a backend. The
 * class holds no state, which lets one shared instance serve every fight.
 */
namespace Brackenfall.Game.Fight.Hud;

/// <summary>A fight without a backend client: counters and requests are logged and go nowhere.</summary>
public sealed class StandaloneFightServices : IFightEndServices
{
    public static readonly StandaloneFightServices Instance = new();

    public bool HasBackendClient => false;

    public void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new) => Log.Info($"counter {code} kept local: no backend client");

    public void SendBufferedCounters() { }

    public void Uncover() { }

    public void LogEvent(string code, long amount, string args, string args_2) => Log.Info($"event {code} not sent: no backend client");

    /// <summary>The placeholder name a fight without a backend client shows for the first side.</summary>
    public string OwnName => Hud.FightUIModel.PlaceholderNames[0];

    public string MainCharacter => "";

    public void ArcadeFinish(int score) => Log.Info($"BF_Arcade_Finish {score} not sent: no backend client");

    public void MatchRageQuit(string challengeId, string? matchId, bool durable, Action answered)
    {
        Log.Info("BF_Match_RageQuit not sent: no backend client");
        // Runs before this method returns, not later as a network answer would; a caller that
        // continues its quit in the callback would otherwise wait forever.
        answered();
    }

    public void UploadResultInfo(int teamA, int teamB) => Log.Info($"result {teamA}:{teamB} not uploaded: no backend client");

    public void UploadResultInfo_Survival(int teamA, int teamB, int? health, int generalStock, int? exStock, int? superProg) =>
        Log.Info($"survival result {teamA}:{teamB} not uploaded: no backend client");

    public void CloseRankMatchmaking(string shortCode, int skill, bool fromDesktopLobby) => Log.Info("no ranked matchmaking to cancel: no backend client");

    public void LeaveRoomAndLobby() { }

    public void LeaveVideoChannel() { }

    /// <summary>
    /// Null is the contract's answer for a character without a move list, so callers need no
    /// separate check for a missing backend.
    /// </summary>
    public string? MovelistAddress(string? character, string language) => null;
}
