using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// Lesson data per character key ("GEN" for the general lessons): fetched from the service, cached
/// on the device as "tutorial_details" + key, and the guided tour's progress.
/// </summary>
public partial class GameServicesManagerModel
{
    public const string TutorialCatchCode = "BFT_Tutorial_Catch";
    public const string TourUpdateCode = "BF_TUT_Update";

    // The guided tour: plain values the tutorials read and advance.
    public List<string> tutLists { get; set; } = [];
    public int TUTProgress { get; set; }
    public int NextTUTReward { get; set; }
    public bool bTUTMode { get; set; }
    public string TutorialType { get; set; } = "";

    public static bool IsTutotialAvaialable() => _tutorial_available;

    /// <summary>The cached lesson reply of a key (device copy); null when there is none.</summary>
    public static BackendReply? CachedTutorial(string key) =>
        EngineLoop.CurrentOrNull is { } loop ? BackendReply.FromJson(AccountCache.Load(loop.PersistentDataPath, AccountCache.TutorialDetailsKey + key)) : null;

    /// <summary>Offline with a cached copy: applies it at once; otherwise fetches.</summary>
    public static void CheckTutorialVersion(string key)
    {
        if (offline_mode && CachedTutorial(key) is { } cached) BF_CatchTutorial_Response(cached, key);
        else CatchTutorial(key);
    }

    public static void CatchTutorial(string key)
    {
        _tutorial_available = false;
        Account.tutorialFetchKey = key;
        var cached = CachedTutorial(key);
        if (offline_mode)
        {
            if (cached != null) BF_CatchTutorial_Response(cached, key);
            return;
        }
        var request = new LogEventRequest().SetEventKey(TutorialCatchCode).SetEventAttribute("character_id", key);
        request.Attributes.Set("version", cached?.ScriptData.GetString("version") is string v ? JsonValue.Create(v) : null);
        request.Send(reply =>
        {
            if (Account.tutorialFetchKey != key) return;
            if (reply.HasErrors)
            {
                Log.Warning($"lessons of {key} not fetched: {reply.ErrorsJson}");
                _tutorial_available = true;
                return;
            }
            if (reply.ScriptData.GetBool("up_to_date") == true)
            {
                if (cached != null) BF_CatchTutorial_Response(cached, key);
            }
            else if (EngineLoop.CurrentOrNull is { } loop) AccountCache.Save(loop.PersistentDataPath, AccountCache.TutorialDetailsKey + key, reply.JSONString);
            BF_CatchTutorial_Response(reply, key);
        });
    }

    /// <summary>
    /// Applies a lesson reply: an up-to-date reply replaces only the statuses; definitions and
    /// statuses are paired by position.
    /// </summary>
    public static void BF_CatchTutorial_Response(BackendReply reply, string key)
    {
        var d = reply.ScriptData;
        bool upToDate = d.GetBool("up_to_date") ?? false;
        if (!_tutorials.TryGetValue(key, out var definitions)) _tutorials[key] = definitions = new(StringComparer.Ordinal);
        if (!_tutorials_status.TryGetValue(key, out var statuses)) _tutorials_status[key] = statuses = new(StringComparer.Ordinal);
        if (!upToDate) definitions.Clear();
        statuses.Clear();
        var groups = d.GetObject("tutorials")?.Node["groups"] as JsonArray;
        var statusGroups = d.GetObject("tutorials_status")?.Node["groups"] as JsonArray ?? [];
        for (int k = 0; k < statusGroups.Count; k++)
        {
            var status = BackendData.From(statusGroups[k]);
            if (status.GetString("id") is not string id) continue;
            if (!upToDate && groups != null && k < groups.Count) definitions[id] = BackendData.From(groups[k]);
            statuses[id] = status;
        }
        _tutorial_available = true;
        Account.screens.RedrawModeSelect();
    }

    /// <summary>Tells the service the guided tour was seen.</summary>
    public void UpdateTutorialProgress() =>
        new LogEventRequest().SetEventKey(TourUpdateCode).Send(reply =>
        {
            if (reply.HasErrors) Log.Error("ERROR: BackendManagerModel->UpdateTutorialProgress");
        });
}
