using Brackenfall.Game.Fight.Hud;

namespace Brackenfall.Game.Online;

/// <summary>
/// A fight's services answered by the backend client: in-fight counters go to its counter buffer,
/// which the mode-select screen flushes; events are sent; the own name and main character are the
/// client's. The requests it has no service for yet (the arcade
/// finish, result uploads, matchmaking, rooms and video) are logged as a fight without a backend
/// client logs them.
/// </summary>
public sealed class OnlineFightEndServices : IFightEndServices
{
    private static StandaloneFightServices Unserved => StandaloneFightServices.Instance;

    /// <summary>True while the loop has a live backend client component.</summary>
    public bool HasBackendClient => GameServicesManagerModel.instance != null;

    public void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new) =>
        GameServicesManagerModel.LogEventInGame(code, amount, args, args_2, log_only_new);

    public void LogEvent(string code, long amount, string args, string args_2) => GameServicesManagerModel.LogEvent(code, amount, args, args_2);

    public string OwnName => GameServicesManagerModel.CatchDetail_Name;

    public string MainCharacter => GameServicesManagerModel._mainCharacter;

    public void ArcadeFinish(int score) => Unserved.ArcadeFinish(score);

    public void MatchRageQuit(string challengeId, string? matchId, bool durable, Action answered) =>
        Unserved.MatchRageQuit(challengeId, matchId, durable, answered);

    public void UploadResultInfo(int teamA, int teamB) => Unserved.UploadResultInfo(teamA, teamB);

    public void UploadResultInfo_Survival(int teamA, int teamB, int? health, int generalStock, int? exStock, int? superProg) =>
        Unserved.UploadResultInfo_Survival(teamA, teamB, health, generalStock, exStock, superProg);

    public void CloseRankMatchmaking(string shortCode, int skill, bool fromDesktopLobby) =>
        Unserved.CloseRankMatchmaking(shortCode, skill, fromDesktopLobby);

    public void LeaveRoomAndLobby() => Unserved.LeaveRoomAndLobby();

    public void LeaveVideoChannel() => Unserved.LeaveVideoChannel();

    public string? MovelistAddress(string? character, string language) => null;
}
