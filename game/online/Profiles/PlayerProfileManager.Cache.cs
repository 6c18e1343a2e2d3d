using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The cache of player cards: loaded from the profile files at creation, added to by every screen
/// that shows a player, refreshed from the backend on demand. A refresh waits for the sign-in at
/// most <see cref="SignInWait"/>; a card whose refresh cannot start in that time leaves the queue
/// unchanged, so a later refresh tries again.
/// </summary>
public partial class PlayerProfileManager
{
    public const string ProfileSubfolder = "PlayerData/PlayerProfile";
    public const string AvatarCatchCode = "BFP_Avatar_Catch";
    public static readonly TimeSpan SignInWait = TimeSpan.FromSeconds(10);

    private readonly Dictionary<BF_PlayerProfile_Single, float> _waitingSince = [];

    /// <summary>The singleton of this loop; null while none exists.</summary>
    public static PlayerProfileManager? instance => Component.IsAlive(GameServicesManagerModel.Statics.profileManager) ? GameServicesManagerModel.Statics.profileManager : null;

    public static Dictionary<string, BF_PlayerProfile_Single> _record_players => CommonState.Current.Profiles;
    public static List<BF_PlayerProfile_Single> to_be_updated_buffer => CommonState.Current.ProfilesBeingUpdated;
    public static string app_path => EngineLoop.CurrentOrNull?.PersistentDataPath ?? "";
    public static string profile_folder_path => CommonState.Current.ProfileFolder;

    /// <summary>Chest timers; this subsystem neither fills nor reads them.</summary>
    public List<ChestInfo> chests { get; } = [];
    public List<string> _leaderboard_names { get; set; } = [];
    public bool _ifAssistant { get; set; }

    protected override void OnCreated()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy();
            return;
        }
        GameServicesManagerModel.Statics.profileManager = this;
        SceneObject.SurviveSceneLoads();
        CommonState.Current.ProfileFolder = Path.Combine(app_path, ProfileSubfolder);
        SetupPlayerProfiles();
    }

    protected override void OnDestroyed()
    {
        if (GameServicesManagerModel.Statics.profileManager == this) GameServicesManagerModel.Statics.profileManager = null;
    }

    /// <summary>Loads every profile file into the cache. A file that does not parse is skipped with one warning naming it.</summary>
    public void SetupPlayerProfiles()
    {
        string folder = profile_folder_path;
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var file in Directory.GetFiles(folder, "*" + BF_PlayerProfile_Single.FileExtension).Order(StringComparer.Ordinal))
            {
                string? line;
                using (var reader = new StreamReader(file)) line = reader.ReadLine();
                var card = BF_PlayerProfile_Single.FromLine(line);
                if (card?._player_id is not string id || id.Length == 0)
                {
                    Log.Warning($"profile file {file} is not a profile line; skipped");
                    continue;
                }
                if (_record_players.ContainsKey(id)) continue;
                _record_players[id] = card;
                AddPlayerProfile(id, card._player_name, card._player_avatar_name, false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"profile folder {folder} cannot be read: {e.Message}");
        }
    }

    /// <summary>Adds or updates a card (the rules of the cache: a name change is written, an avatar change too, an unknown avatar asks the backend).</summary>
    public void AddPlayerProfile(string id, string? name, string? avatar, bool is_bot)
    {
        if (_record_players.TryGetValue(id, out var card))
        {
            bool changed = false;
            if (card._player_name != name)
            {
                card._player_name = name;
                changed = true;
            }
            if (avatar == null)
            {
                if (changed) card.WriteDataToDisk();
                UpdatePlayerProfile(card);
                return;
            }
            if (avatar != card._player_avatar_name)
            {
                card._player_avatar_name = avatar;
                card._avatar_texture = null;
                changed = true;
            }
            // An avatar change is written like a name change, so the next start shows it.
            if (changed) card.WriteDataToDisk();
            if (!card.HasAvatarString()) UpdatePlayerProfile(card);
            return;
        }
        card = new BF_PlayerProfile_Single(id, name, avatar) { _bot = is_bot };
        _record_players[id] = card;
        card.WriteDataToDisk();
        if (!card.HasAvatarString()) UpdatePlayerProfile(card);
    }

    public static bool HasPlayerProfile(string? id) => id != null && _record_players.ContainsKey(id);

    public static BF_PlayerProfile_Single? GetPlayerProfileById(string? id) =>
        id != null && _record_players.TryGetValue(id, out var card) ? card : null;

    /// <summary>Queues a backend refresh of the card; a card already queued, and a bot, are not.</summary>
    public void UpdatePlayerProfile(BF_PlayerProfile_Single card)
    {
        if (card._bot || to_be_updated_buffer.Contains(card)) return;
        to_be_updated_buffer.Add(card);
        _waitingSince[card] = GameTime.UnscaledTime;
    }

    public static void OnUpdatePlayerProfileCompleted(BF_PlayerProfile_Single card) => to_be_updated_buffer.Remove(card);

    public static bool IsUpdatePlayerProfileCompleted(BF_PlayerProfile_Single card) => card._bot || !to_be_updated_buffer.Contains(card);

    /// <summary>Starts the queued refreshes once signed in; a card that waited too long leaves the queue unchanged.</summary>
    protected override void OnUpdate()
    {
        if (_waitingSince.Count == 0) return;
        bool signedIn = GameServicesManagerModel.Backend != null && GameServicesManagerModel.SignedInPlayerId != null;
        foreach (var (card, since) in _waitingSince.ToArray())
        {
            if (signedIn)
            {
                _waitingSince.Remove(card);
                Refresh(card);
            }
            else if (GameTime.UnscaledTime - since >= SignInWait.TotalSeconds)
            {
                _waitingSince.Remove(card);
                Log.Info($"profile {card._player_id}: no sign-in in {SignInWait.TotalSeconds:0} s; the card keeps its values");
                OnUpdatePlayerProfileCompleted(card);
            }
        }
    }

    private static void Refresh(BF_PlayerProfile_Single card)
    {
        if (card._bot || card._player_id == null)
        {
            OnUpdatePlayerProfileCompleted(card);
            return;
        }
        new LogEventRequest().SetEventKey(AvatarCatchCode).SetEventAttribute("player_id", card._player_id).Send(reply =>
        {
            if (!reply.HasErrors)
            {
                var d = reply.ScriptData;
                if (d.GetString("avatar_file_name") != card._player_avatar_name) card._avatar_texture = null;
                card._player_avatar_name = d.GetString("avatar_file_name");
                card._player_name = d.GetString("display_name");
                card._player_league = d.GetInt("rank_league") ?? 0;
                card._player_star = d.GetInt("rank_star") ?? 0;
                card._player_score = d.GetInt("rank_score") ?? 0;
                card.WriteDataToDisk();
            }
            OnUpdatePlayerProfileCompleted(card);
            GameServicesManagerModel.Statics.profileRefreshed?.Invoke(card);
        });
    }

    /// <summary>Raised after a card's refresh ended, whatever it brought (the avatar widgets stop waiting).</summary>
    public static event Action<BF_PlayerProfile_Single>? ProfileRefreshed
    {
        add => GameServicesManagerModel.Statics.profileRefreshed += value;
        remove => GameServicesManagerModel.Statics.profileRefreshed -= value;
    }

    /// <summary>Sends "dummy"; a reply without errors runs the callback.</summary>
    public static void Waiting_PlayerProfile(Action callback) =>
        new LogEventRequest().SetEventKey("dummy").Send(reply =>
        {
            if (!reply.HasErrors) callback();
        });
}
