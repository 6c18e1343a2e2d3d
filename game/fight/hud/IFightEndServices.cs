namespace Brackenfall.Game.Fight.Hud;

/// <summary>
/// What a fight asks of the services around it: the backend client (counters, events, the own
/// name and main character, the arcade finish, the rage-quit event), the match subsystem's result
/// uploads and matchmaking cancels, and the realtime and video clients. <see cref="StandaloneFightServices"/> answers for
/// a fight scene run without a backend client.
/// </summary>
public interface IFightEndServices
{
    /// <summary>A backend client exists; without one the fight scene runs by itself.</summary>
    bool HasBackendClient { get; }

    /// <summary>Buffers an in-fight counter for the backend's next batch.</summary>
    void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new);

    /// <summary>
    /// The fight is ready to be seen (the scenes it was loaded over are gone): after 0.5 s the
    /// backend client's loading screen is hidden and the scene router's curtain goes light. The
    /// wait runs on a long-lived object.
    /// </summary>
    void Uncover();

    /// <summary>Sends the buffered in-fight counters (at the end of each fight, and on a quit).</summary>
    void SendBufferedCounters();

    /// <summary>Sends an event to the backend at once (not buffered), as "start_practice" when a practice fight opens.</summary>
    void LogEvent(string code, long amount, string args, string args_2);

    /// <summary>The own display name, shown on a fight that is no match.</summary>
    string OwnName { get; }

    /// <summary>The own main character, the second argument of the in-fight counters.</summary>
    string MainCharacter { get; }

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
