using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The trial count-down, once a second from the mode-select screen. A trial ends when its time is
/// up (at 0, not a minute early); the account is then read again, and the service ends the trial
/// in that read. A main character the player may no longer use switches back to the first one,
/// with one request in flight at a time.
/// </summary>
public partial class GameServicesManagerModel
{
    public const string CharacterSelectCode = "BF_Character_Select";
    public const string TrialEndedKey = "Character_TrialEnded";

    public static void TickCharactersTrials()
    {
        var a = Account;
        for (int c = 1; c < a._character_status.Count; c++)
        {
            var record = a._character_status[c];
            string id = BF_DATA_Centre.ParseIntToID(c);
            bool ended = false;
            if (record.trial_status == TrialStatus.Started)
            {
                if (record.trial_time < 0) continue;
                record.trial_time--;
                if (record.trial_time > 0) continue;
                record.trial_time = -1;
                record.trial_status = TrialStatus.Not_Available;
                ended = true;
                UpdatePlayerDetails(null);
            }
            else if (record.status != LockStatus.Obtainable || record.trial_status != TrialStatus.Not_Available) continue;

            if (_mainCharacter != id || a.trialSelectInFlight) continue;
            if (ended)
            {
                string name = c < a.characterNames.Count ? a.characterNames[c] : id;
                var popup = instance?.CreateErrorWindow(TrialEndedKey);
                popup?.textArea?.Localize(TrialEndedKey, name);
            }
            SwitchBackToFirst();
        }
    }

    /// <summary>Asks the service to select the first character; whatever the reply, the client does.</summary>
    private static void SwitchBackToFirst()
    {
        var a = Account;
        a.trialSelectInFlight = true;
        new LogEventRequest().SetEventKey(CharacterSelectCode)
            .SetEventAttribute("action", "Try_Select").SetEventAttribute("selected_index", 0).SetEventAttribute("selected_skin", 0)
            .Send(reply =>
            {
                if (reply.HasErrors) Log.Info("character select answered " + reply.ErrorsJson + "; the first character is selected here");
                a.trialSelectInFlight = false;
                _mainCharacter = BF_DATA_Centre.ParseIntToID(0);
                a.screens.MoveToCharCanvas();
                a.screens.RefreshItemsMainMode();
            });
    }
}
