using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>The localisation table (a shared record every label reads): loaded from the device or shipped copy, synchronised with the backend.</summary>
public partial class GameServicesManagerModel
{
    public const string SyncLocalizationCode = "Sync_Localization";

    /// <summary>The table ({key: {language: text}, "Version": text}); null until loaded.</summary>
    public static BackendData? _localization
    {
        get => CommonState.Current.Localization;
        set => CommonState.Current.Localization = value;
    }

    public static bool _localization_available
    {
        get => CommonState.Current.LocalizationAvailable;
        set => CommonState.Current.LocalizationAvailable = value;
    }

    /// <summary>The cached reply the offline mode and the first render read.</summary>
    public static BackendReply? offline_localization_details
    {
        get => CommonState.Current.OfflineLocalizationDetails;
        set => CommonState.Current.OfflineLocalizationDetails = value;
    }

    public static bool IsLocalizationAvaialable() => _localization_available;

    /// <summary>Labels get the translation editor (a development build setting).</summary>
    public static bool translation_build => DevelopmentSettings.Current.translation_build;

    /// <summary>The lesson being played, or null.</summary>
    public static TutorialDetail? PlayingLesson { get => Statics.playingLesson; set => Statics.playingLesson = value; }

    /// <summary>Loads the device copy, else the shipped one, into <see cref="offline_localization_details"/>; unchanged when neither has a table.</summary>
    public static void SetupOfflineLocalizationDetails() => LocalisationCache.LoadOfflineDetails();

    /// <summary>
    /// Takes the cached table at once when offline (or asked to), otherwise asks the backend
    /// whether the cached one is current and applies the answer.
    /// </summary>
    public static void CatchLocalization(bool force_offline)
    {
        SetupOfflineLocalizationDetails();
        var cached = offline_localization_details;
        if (cached != null && (offline_mode || force_offline))
        {
            _localization = cached.ScriptData.GetObject("Localization");
            _localization_available = true;
            return;
        }
        if (force_offline) return;
        var request = new LogEventRequest().SetEventKey(SyncLocalizationCode);
        if (cached != null) request.SetEventAttribute("local_version", cached.ScriptData.GetObject("Localization")?.GetString("Version"));
        request.Send(BF_CatchLocalization_Response);
    }

    /// <summary>Applies a <c>Sync_Localization</c> reply: errors keep the table and flag as they were.</summary>
    public static void BF_CatchLocalization_Response(BackendReply reply)
    {
        if (reply.HasErrors)
        {
            Log.Error("Localization sync failed: " + reply.ErrorsJson);
            return;
        }
        BackendReply taken;
        if (reply.ScriptData.GetString("result") == "UpToDate" && offline_localization_details != null)
        {
            Log.Info("Localization Up to date");
            taken = offline_localization_details;
        }
        else
        {
            if (reply.ScriptData.GetObject("Localization") == null)
            {
                Log.Error("Localization sync answered without a table; the cached one stays");
                return;
            }
            if (EngineLoop.CurrentOrNull is { } loop) LocalisationCache.Save(loop.PersistentDataPath, reply);
            offline_localization_details = taken = reply;
        }
        _localization = taken.ScriptData.GetObject("Localization");
        _localization_available = true;
    }
}
