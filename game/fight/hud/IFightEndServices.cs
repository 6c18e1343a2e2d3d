using Brackenfall.Lockstep;

namespace Brackenfall.Game.Fight;

/// <summary>
/// What the end of a fight asks of the services around it: the backend client (counters, the
/// arcade finish, the rage-quit event), the match subsystem's result uploads and matchmaking
/// cancels, and the realtime and video clients. <see cref="StandaloneFightServices"/> answers for
/// a fight scene run without a backend client.
/// </summary>
public interface IFightEndServices
{
    /// <summary>A backend client exists; without one the fight scene runs by itself.</summary>
    bool HasBackendClient { get; }

    /// <summary>Buffers an in-fight counter for the backend's next batch.</summary>
    void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new);

    /// <summary>Sends "BF_Arcade_Finish" {score}, durable; nothing depends on its answer.</summary>
    void ArcadeFinish(int score);

    /// <summary>Sends "BF_Match_RageQuit" {match_id} on a challenge; <paramref name="answered"/> runs with the backend's answer.</summary>
    void MatchRageQuit(string challengeId, string? matchId, bool durable, Action answered);

    /// <summary>Uploads a match result (the match subsystem's result upload); its answer changes the scene.</summary>
    void UploadResultInfo(int teamA, int teamB);

    /// <summary>
    /// Uploads a survival match result; the local player's health, EX stock and SP are null when
    /// the local player is neither fighter, and are then left out of the upload.
    /// </summary>
    void UploadResultInfo_Survival(int teamA, int teamB, int? health, int generalStock, int? exStock, int? superProg);

    /// <summary>Cancels the ranked matchmaking; <paramref name="fromDesktopLobby"/> cancels through the desktop lobby's viewer.</summary>
    void CloseRankMatchmaking(string shortCode, int skill, bool fromDesktopLobby);

    /// <summary>Leaves the realtime room (if in one) and its lobby (if inside one).</summary>
    void LeaveRoomAndLobby();

    /// <summary>Leaves the match's video channel.</summary>
    void LeaveVideoChannel();

    /// <summary>
    /// The backend client's move-list address for <paramref name="character"/> (with the skin it
    /// is played in) in <paramref name="language"/>; null when it has none.
    /// </summary>
    string? MovelistAddress(string? character, string language);
}

/// <summary>A fight without a backend client: counters and requests are logged and go nowhere.</summary>
public sealed class StandaloneFightServices : IFightEndServices
{
    public static readonly StandaloneFightServices Instance = new();

    public bool HasBackendClient => false;

    public void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new) => Log.Info($"counter {code} kept local: no backend client");

    public void ArcadeFinish(int score) => Log.Info($"BF_Arcade_Finish {score} not sent: no backend client");

    public void MatchRageQuit(string challengeId, string? matchId, bool durable, Action answered)
    {
        Log.Info("BF_Match_RageQuit not sent: no backend client");
        answered();
    }

    public void UploadResultInfo(int teamA, int teamB) => Log.Info($"result {teamA}:{teamB} not uploaded: no backend client");

    public void UploadResultInfo_Survival(int teamA, int teamB, int? health, int generalStock, int? exStock, int? superProg) =>
        Log.Info($"survival result {teamA}:{teamB} not uploaded: no backend client");

    public void CloseRankMatchmaking(string shortCode, int skill, bool fromDesktopLobby) => Log.Info("no ranked matchmaking to cancel: no backend client");

    public void LeaveRoomAndLobby() { }

    public void LeaveVideoChannel() { }

    public string? MovelistAddress(string? character, string language) => null;
}
