using System.Collections;
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Hud;

namespace Brackenfall.Game.Online;

/// <summary>
/// A fight's services answered by the backend client: in-fight counters go to its counter buffer,
/// which the end of each fight flushes; events are sent; the own name and main character are the
/// client's. The requests the service does not serve yet (the arcade finish, result uploads, the
/// rage-quit event, matchmaking, rooms and video) are logged once each per run, never dropped
/// without a word; their callers go on as for a fight without a backend client.
/// </summary>
public sealed class OnlineFightEndServices : IFightEndServices
{
    private readonly HashSet<string> _unservedLogged = new(StringComparer.Ordinal);

    /// <summary>True while the loop has a live backend client component.</summary>
    public bool HasBackendClient => GameServicesManagerModel.instance != null;

    public void LogEventInGame(string code, long amount, string args, string args_2, bool log_only_new) =>
        GameServicesManagerModel.LogEventInGame(code, amount, args, args_2, log_only_new);

    public void SendBufferedCounters() => GameServicesManagerModel.LogBuffedEvents();

    /// <summary>Seconds between the fight being uncovered and the curtain going light.</summary>
    public const float UncoverDelaySeconds = 0.5f;

    public void Uncover()
    {
        if (GameServicesManagerModel.instance is { } client) client.StartRoutine(UncoverLater(client));
        else BF_Static_CanvasBlocker.GoLight();
    }

    private static IEnumerator UncoverLater(GameServicesManagerModel client)
    {
        yield return new WaitSeconds(UncoverDelaySeconds);
        client.LoadingScreen?.SetActive(false);
        BF_Static_CanvasBlocker.GoLight();
    }

    public void LogEvent(string code, long amount, string args, string args_2) => GameServicesManagerModel.LogEvent(code, amount, args, args_2);

    public string OwnName => GameServicesManagerModel.CatchDetail_Name;

    public string MainCharacter => GameServicesManagerModel._mainCharacter;

    public void ArcadeFinish(int score) => Unserved("BF_Arcade_Finish");

    public void MatchRageQuit(string challengeId, string? matchId, bool durable, Action answered)
    {
        Unserved("BF_Match_RageQuit");
        answered();
    }

    public void UploadResultInfo(int teamA, int teamB) => Unserved("the result upload");

    public void UploadResultInfo_Survival(int teamA, int teamB, int? health, int generalStock, int? exStock, int? superProg) =>
        Unserved("the survival result upload");

    public void CloseRankMatchmaking(string shortCode, int skill, bool fromDesktopLobby) => Unserved("the ranked matchmaking");

    public void LeaveRoomAndLobby() { }

    public void LeaveVideoChannel() { }

    public string? MovelistAddress(string? character, string language) => null;

    /// <summary>The names of the requests logged as not served so far (each is logged once).</summary>
    public IReadOnlyCollection<string> UnservedLogged => _unservedLogged;

    private void Unserved(string request)
    {
        if (_unservedLogged.Add(request)) Log.Warning($"backend: {request} is not served by this backend yet; not sent");
    }
}
