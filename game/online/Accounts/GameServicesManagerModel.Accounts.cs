/*
 * Keeps the signed-in player's account in step with the service and lets it be replayed offline.
 * Two replies feed it: the account-details reply, which is also written to the device cache, and
 * the sync reply, which adds score, league, mission and survival values. Both pass their character
 * list to HandleCharacters, which updates tables by position, so SetupUnlockTables has to run
 * first or the list has nothing to land in. Currencies go to the own card, so where a reply names
 * the player, PlayerSetup runs before that reply is applied.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The signed-in account: the two account replies and how each field is applied, the cached
/// account for offline play, the own name, score and currencies with their device mirrors.
/// </summary>
public partial class GameServicesManagerModel
{
    public const string AccountDetailsOp = "account.details";
    public const string ChangeNameOp = "account.change_name";
    public const string SyncAccountCode = "Sync_Account_Details";
    public const string SurvivalWinPreference = "survival_win";

    /// <summary>
    /// Looked up on each access instead of being held in a static field, so the forwarding
    /// properties below follow whichever engine loop is current.
    /// </summary>
    internal static AccountState Account => PerLoop<AccountState>.Current;

    public static List<BF_ObtainStatus> _character_status => Account._character_status;
    public static List<List<BF_ObtainStatus>> _skin_status => Account._skin_status;
    public static List<List<List<ItemStatus>>> _item_status => Account._item_status;
    /// <summary>
    /// A null assignment becomes an empty list, so readers need no null check. Replies replace the
    /// whole list, so a reference taken earlier keeps the old choices.
    /// </summary>
    public static List<int> _skin_chosen { get => Account._skin_chosen; set => Account._skin_chosen = value ?? []; }
    public static Dictionary<string, Dictionary<string, BackendData>> _tutorials => Account._tutorials;
    public static Dictionary<string, Dictionary<string, BackendData>> _tutorials_status => Account._tutorials_status;
    public static SurvivalDetail SurvivalDetail => Account.survival;

    /// <summary>The screens above online the account data redraws (the lobby and match set it at start-up).</summary>
    public static IAccountScreens AccountScreens { get => Account.screens; set => Account.screens = value ?? new NoAccountScreens(); }

    /// <summary>
    /// Sizes the unlock tables from the catalogue's "Characters" list: one record per character
    /// and skin with its cost, items locked, names kept for the trial popup. Entries are never
    /// added or removed by the account replies.
    /// </summary>
    public static void SetupUnlockTables(JsonArray? characters)
    {
        // The four lists run in parallel: index c means the same character in each. They are
        // emptied first, so a null catalogue leaves them empty and HandleCharacters then applies
        // nothing.
        var a = Account;
        a._character_status.Clear();
        a._skin_status.Clear();
        a._item_status.Clear();
        a.characterNames.Clear();
        foreach (var node in characters ?? [])
        {
            var character = BackendData.From(node);
            // A nameless entry still adds its id or an empty string; skipping it would shift the
            // names of the characters after it.
            a.characterNames.Add(character.GetString("name") ?? character.GetString("id") ?? "");
            a._character_status.Add(Record(character));
            var skins = new List<BF_ObtainStatus>();
            var items = new List<List<ItemStatus>>();
            foreach (var skinNode in character.Node["skins"] as JsonArray ?? [])
            {
                var skin = BackendData.From(skinNode);
                skins.Add(Record(skin));
                // The item count is fixed here: a skin with three catalogue items gives three
                // Locked entries, which HandleCharacters later changes in place.
                items.Add(Enumerable.Repeat(ItemStatus.Locked, (skin.Node["items"] as JsonArray)?.Count ?? 0).ToList());
            }
            a._skin_status.Add(skins);
            a._item_status.Add(items);
        }
    }

    /// <summary>
    /// Builds a starting record from the entry's "unlock" object. Without that object, or with a
    /// type that CostType does not know, the cost is FREE; a missing amount is 0.
    /// </summary>
    private static BF_ObtainStatus Record(BackendData entry)
    {
        var unlock = entry.GetObject("unlock") ?? new BackendData();
        bool known = Enum.TryParse(unlock.GetString("type"), ignoreCase: false, out CostType cost);
        return new BF_ObtainStatus
        {
            status = LockStatus.Obtainable,
            cost_type = known ? cost : CostType.FREE,
            cost_amount = unlock.GetInt("amount") ?? 0,
        };
    }

    // ----- the two account replies -----

    /// <summary>The account-details reply (first connect and the offline account).</summary>
    public static void ProcessAccountDetailsResponse(BackendData reply)
    {
        // Cached before anything is applied. Offline, UpdatePlayerDetails feeds the cached reply
        // through here again, which writes the same account back. Without an engine loop there is
        // no data folder, so nothing is saved.
        if (EngineLoop.CurrentOrNull is { } loop) AccountCache.Save(loop.PersistentDataPath, AccountCache.AccountDetailsKey, reply.ToJson());
        var script = reply.GetObject("script_data") ?? new BackendData();
        Ostrel_Integrator.mobile_destop_connected = script.GetBool("MobileAppConnected") ?? false;
        // Skipped when there is no own card, which is why the callers run PlayerSetup first.
        PlayerProfileManager._my_profile?.RefreshCurrencies(reply.GetObject("currencies"), reply.GetObject("virtual_goods"), curName_frags);
        _skin_chosen = Integers(script.Node["selected_skins"]);
        HandleCharacters(script.Node["char_vgoods"] as JsonArray, null);
        BF_PlayerProfile_Single.BackupPrivateCurrencies_PlayerPref();
    }

    /// <summary>The <c>Sync_Account_Details</c> reply: every field it carries overwrites what the client held.</summary>
    public static void ProcessAccountDetailsResponse(BackendReply reply)
    {
        // Absent fields are not treated alike: SelectedCharacter, DisplayName and Characters leave
        // the held values alone, while scores and survival numbers fall to 0 and the chosen skins
        // become empty.
        var d = reply.ScriptData;
        var a = Account;
        if (d.GetString("SelectedCharacter") is string main) _mainCharacter = main;
        if (PlayerProfileManager._my_profile is { } own)
        {
            // This reply nests the amounts one level deeper, under "Currencies" and then "named",
            // where the account-details reply has them directly under "currencies".
            own.RefreshCurrencies(d.GetObject("Currencies")?.GetObject("named"), d.GetObject("VirtualGoods"), curName_frags);
            if (d.GetString("DisplayName") is string name) own._player_name = name;
            own._player_score = d.GetInt("rank_score") ?? 0;
            own._player_league = d.GetInt("rank_league") ?? 0;
            own._player_star = d.GetInt("rank_star") ?? 0;
            PlayerProfileManager.instance?.UpdatePlayerProfile(own);
        }
        _skin_chosen = Integers(d.Node["SelectedSkins"]);
        HandleCharacters(d.Node["Characters"] as JsonArray, null);
        BF_PlayerProfile_Single.BackupPrivateCurrencies_PlayerPref();
        // Kept in the account state as well, so score, league and star are held even when there is
        // no own card.
        a.player_score = d.GetInt("rank_score") ?? 0;
        a.player_league = d.GetInt("rank_league") ?? 0;
        a.player_star = d.GetInt("rank_star") ?? 0;
        _mission_progress = d.GetObject("mission_progress");

        var s = a.survival;
        s.survival_in_process = d.GetString("survival_status") == "running";
        s.totalWin = d.GetInt("survival_win") ?? 0;
        s.score = d.GetInt("survival_total_score") ?? 0;
        // The win count of a running run is saved on the device so that it can be shown after the
        // run. A sync with "running" and 4 wins stores 4; a later one with another status and 0
        // wins gives totalWin 0 but totalWin_last 4.
        if (s.survival_in_process)
        {
            s.totalWin_last = s.totalWin;
            Preferences.SetInt(SurvivalWinPreference, s.totalWin);
        }
        else s.totalWin_last = Preferences.GetInt(SurvivalWinPreference, 0);
        s.totalLost = d.GetInt("survival_lose") ?? 0;
        s.survival_win_streak = d.GetInt("survival_win_streak") ?? 0;
        s.survival_lose_streak = d.GetInt("survival_lose_streak") ?? 0;
        s.health = d.GetInt("health") ?? 0;
        s.super = d.GetInt("survival_super_stock") ?? 0;
        s.ex = d.GetInt("survival_ex_stock") ?? 0;
        a.ongoingSurvivalId = d.GetString("survival_id");
        s.dirtyBit = true;
        // Called after the survival fields and the run id are set, so a screen that reads
        // SurvivalDetail during the call sees this reply's values. Missing item lists arrive
        // empty, and the id may be null.
        a.screens.SurvivalArrived(a.ongoingSurvivalId, Objects(d.Node["survival_items"]), Objects(d.Node["survival_item_choices"]));

        // An absent fellowship becomes an empty object, which replaces the previous one and spares
        // the screens a null.
        a.fellowship = d.GetObject("fellowship") ?? new BackendData();
        Log.Info("fellowship: " + a.fellowship.ToJson());
        a.screens.FellowshipArrived(a.fellowship);
        a.screens.RefreshSurvivalLobby();
    }

    /// <summary>
    /// Refreshes the account: online from <c>Sync_Account_Details</c>, offline from the cached
    /// account. <paramref name="onUpdateCompleted"/> runs after the refresh; a refused read runs
    /// <paramref name="onFailed"/> instead, so a caller that waits can retry.
    /// </summary>
    public static void UpdatePlayerDetails(Action? onUpdateCompleted, Action<BackendReply>? onFailed = null)
    {
        // The offline branch finishes, callbacks included, before the method returns; the online
        // branch answers from the reply handler.
        if (offline_mode)
        {
            var cached = EngineLoop.CurrentOrNull is { } loop ? AccountCache.Load(loop.PersistentDataPath, AccountCache.AccountDetailsKey) : null;
            var reply = cached == null ? null : BackendDataText(cached);
            Log.Info("LOAD OFFLINE PROFILE: " + reply?.GetString("player_id"));
            if (reply == null)
            {
                // No engine loop, no cache file and a damaged one all end here, as an error reply
                // made on the device, so the caller handles them like a refusal by the service.
                onFailed?.Invoke(new BackendReply(true, new BackendData().Set("code", "NoCachedAccount"), new BackendData()));
                return;
            }
            PlayerSetup(reply.GetString("player_id"), reply.GetString("display_name"));
            ProcessAccountDetailsResponse(reply);
            onUpdateCompleted?.Invoke();
            return;
        }
        var request = new LogEventRequest().SetEventKey(SyncAccountCode);
        if (PlayerProfileManager._my_profile?._player_id is string pid) request.SetEventAttribute("pid", pid);
        // This branch does not call PlayerSetup: it refreshes the card that is already the own one
        // and creates none. Its reply is not written to the account cache either.
        request.Send(reply =>
        {
            if (reply.HasErrors)
            {
                Log.Error("Error " + reply.ErrorsJson);
                onFailed?.Invoke(reply);
                return;
            }
            ProcessAccountDetailsResponse(reply);
            onUpdateCompleted?.Invoke();
        });
    }

    /// <summary>Reads the account-details reply through the typed request, then applies it.</summary>
    public static void CatchAccountDetails(Action? onCompleted = null, Action<ReplyFrame>? onFailed = null)
    {
        if (Backend is not { } client)
        {
            // With no client the failure is reported at once, before this method returns, under
            // the not-sent code.
            onFailed?.Invoke(new ReplyFrame(0, true, new BackendData().Set("code", LogEventRequest.NotSentCode), new BackendData()));
            return;
        }
        client.Send(AccountDetailsOp, null, new BackendData(), reply =>
        {
            if (reply.Error)
            {
                Log.Error("account details refused: " + reply.Errors.ToJson());
                onFailed?.Invoke(reply);
                return;
            }
            PlayerSetup(reply.Data.GetString("player_id"), reply.Data.GetString("display_name"));
            // Data is a BackendData, so this picks the overload that also writes the device cache,
            // the copy that offline play reads.
            ProcessAccountDetailsResponse(reply.Data);
            onCompleted?.Invoke();
        });
    }

    /// <summary>The own card for the signed-in player: cached (and written) through the profile manager when there is one.</summary>
    public static void PlayerSetup(string? playerId, string? displayName)
    {
        // Without an id nothing changes, and the previous own card stays in place.
        if (playerId == null) return;
        // Set only while still empty, and ahead of the calls below that write the card to disk.
        if (CommonState.Current.ProfileFolder.Length == 0 && EngineLoop.CurrentOrNull is { } loop)
            CommonState.Current.ProfileFolder = Path.Combine(loop.PersistentDataPath, PlayerProfileManager.ProfileSubfolder);
        // The avatar name is looked up before the card is added again, so a known player's avatar
        // is handed back in; an unknown player gets an empty one.
        if (PlayerProfileManager.instance is { } manager) manager.AddPlayerProfile(playerId, displayName, PlayerProfileManager.GetPlayerProfileById(playerId)?._player_avatar_name ?? "", false);
        else if (!PlayerProfileManager.HasPlayerProfile(playerId)) PlayerProfileManager._record_players[playerId] = new BF_PlayerProfile_Single(playerId, displayName, "");
        var own = PlayerProfileManager.GetPlayerProfileById(playerId)!;
        // Assigned again because, without a manager, a card that already exists is reused with its
        // old name. A null name clears the card's name but leaves the preference as it was.
        own._player_name = displayName;
        PlayerProfileManager._my_profile = own;
        own.WriteDataToDisk();
        if (displayName != null) Preferences.SetString(NamePreference, displayName);
    }

    /// <summary>
    /// Valid JSON that is not an object, such as an array, gives null without a warning; only text
    /// that fails to parse is logged.
    /// </summary>
    private static BackendData? BackendDataText(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject o ? new BackendData(o) : null;
        }
        catch (System.Text.Json.JsonException)
        {
            Log.Warning("the cached account is not JSON; not used");
            return null;
        }
    }

    // ----- characters, skins and items -----

    /// <summary>
    /// Applies the characters list by catalogue position; entries past the catalogue's lists are
    /// ignored, a locked character keeps its status and trial fields.
    /// </summary>
    public static void HandleCharacters(JsonArray? characters, object? unused)
    {
        // Null means the reply carried no list, so every unlock state is kept instead of being
        // reset.
        if (characters == null) return;
        var a = Account;
        // A shorter reply leaves the rest untouched: with 10 records and 8 entries, positions 8
        // and 9 keep their state.
        for (int c = 0; c < characters.Count && c < a._character_status.Count; c++)
        {
            var character = BackendData.From(characters[c]);
            var record = a._character_status[c];
            // A positive count obtains the character even from Locked. A zero or absent count
            // takes an Obtained one back to Obtainable.
            if ((character.GetLong("vgood") ?? 0) > 0) record.status = LockStatus.Obtained;
            else if (record.status != LockStatus.Locked)
            {
                record.status = LockStatus.Obtainable;
                record.trial_status = Enum.TryParse(character.GetString("trial_status"), false, out TrialStatus trial) ? trial : TrialStatus.Not_Available;
                // Milliseconds as 64 bits, then seconds: a long trial never wraps.
                record.trial_time = (int)Math.Clamp((character.GetLong("trial_time") ?? 0) / 1000, int.MinValue, int.MaxValue);
            }
            var skins = character.Node["skins"] as JsonArray ?? [];
            for (int s = 0; s < skins.Count && c < a._skin_status.Count && s < a._skin_status[c].Count; s++)
            {
                var skin = BackendData.From(skins[s]);
                var skinRecord = a._skin_status[c][s];
                if ((skin.GetLong("skin_exist") ?? 0) > 0) skinRecord.status = LockStatus.Obtained;
                else if (skinRecord.status != LockStatus.Locked) skinRecord.status = LockStatus.Obtainable;
                var items = skin.Node["items"] as JsonArray ?? [];
                // Needs no bounds check of its own: SetupUnlockTables adds one item list for each
                // skin record, so c and s are already in range.
                var itemStates = a._item_status[c][s];
                for (int i = 0; i < items.Count && i < itemStates.Count; i++)
                {
                    bool unlocked = (BackendData.From(items[i]).GetLong("unlocked") ?? 0) > 0;
                    // Losing the unlock forces Locked. A newly unlocked item starts as Deactive,
                    // and one already past Locked keeps its state, so a refresh does not undo the
                    // player's choice.
                    if (!unlocked) itemStates[i] = ItemStatus.Locked;
                    else if (itemStates[i] == ItemStatus.Locked) itemStates[i] = ItemStatus.Deactive;
                }
            }
        }
    }

    // ----- the own name, score and currencies -----

    public static int CatchDetail_Score_Integer() =>
        PlayerProfileManager._my_profile is { } own ? own._player_score : Preferences.GetInt(record_score, 0);

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's language.
    /// </summary>
    public static string CatchDetail_Score_String() => CatchDetail_Score_Integer().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes both places CatchDetail_Score_Integer reads from, so it returns the same score with
    /// or without an own card.
    /// </summary>
    public static void ResetDetail_Score(int score)
    {
        if (PlayerProfileManager._my_profile is { } own) own._player_score = score;
        Preferences.SetInt(record_score, score);
    }

    /// <summary>
    /// The card is saved only when there is one, the preference in either case. The dirty bit is
    /// raised last, once both hold the new name.
    /// </summary>
    public static void ResetDetail_Name(string name)
    {
        if (PlayerProfileManager._my_profile is { } own)
        {
            own._player_name = name;
            own.WriteDataToDisk();
        }
        Preferences.SetString(record_name, name);
        GUI_ViewModel._basic_dirty_bit = true;
    }

    /// <summary>An own currency: 0 without an own card; the card's value (mirrored into its preference) when it has the name; else the preference.</summary>
    public static long MyDetail_GetCurrency(string name)
    {
        if (PlayerProfileManager._my_profile is not { } own) return 0;
        if (own.Currencies.TryGetValue(name, out long value))
        {
            // The preference has 32 bits, so amounts up to 2147483647 are mirrored unchanged; the
            // returned value keeps all 64 bits.
            Preferences.SetInt(name, unchecked((int)value));
            return value;
        }
        return Preferences.GetInt(name, 0);
    }

    /// <summary>
    /// The value is the new total, not a change to add. The redraw comes last so that the screens
    /// find the new amount.
    /// </summary>
    public static void MyDetail_ResetCurrency(string name, long value)
    {
        BF_PlayerProfile_Single.SetupPrivateCurrencies(name, value);
        Preferences.SetInt(name, unchecked((int)value));
        Account.screens.RedrawCurrencies();
    }

    /// <summary>Asks the service for a new display name; a refusal shows its text key (or the failure text) in an error popup.</summary>
    public static void ChangeYourName(string name, bool ifVertical, Action<BackendReply>? done = null)
    {
        // Shared by the sent and the not-sent case, so the popup and the callback behave the same
        // in both.
        void Answer(BackendReply reply)
        {
            // The name changes on the device only after the service accepts it, and the service's
            // spelling wins over the requested one. The not-sent error has no "errorMsg", so it
            // shows the general failure key.
            if (!reply.HasErrors) ResetDetail_Name(reply.ScriptData.GetString("display_name") ?? name);
            else instance?.CreateErrorWindow(reply.Errors.GetString("errorMsg") ?? "Setting_NameChangeFailed", ifVertical);
            done?.Invoke(reply);
        }
        if (Backend is not { } client)
        {
            Answer(new BackendReply(true, new BackendData().Set("code", LogEventRequest.NotSentCode), new BackendData()));
            return;
        }
        client.Send(ChangeNameOp, null, new BackendData().Set("display_name", name), reply => Answer(BackendReply.FromFrame(reply)));
    }

    /// <summary>
    /// An entry that is not a whole number becomes 0 instead of being dropped, so later entries
    /// keep their position: [2, "x", 5000000000] gives [2, 0, 2147483647]. A missing array gives an
    /// empty list.
    /// </summary>
    private static List<int> Integers(JsonNode? node) =>
        (node as JsonArray)?.Select(n => n is JsonValue v && v.TryGetValue(out long l) ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : 0).ToList() ?? [];

    /// <summary>
    /// Keeps order and count; a missing or non-array node gives an empty list, so the screens never
    /// receive null.
    /// </summary>
    private static List<BackendData> Objects(JsonNode? node) => (node as JsonArray)?.Select(BackendData.From).ToList() ?? [];
}
