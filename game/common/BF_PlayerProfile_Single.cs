using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// One player's card: name, default avatar and rank numbers, kept on the device as a one-line
/// ".bfp" file so names and avatars are known before the backend answers. The own card also
/// carries the private currency table the account data fills.
/// </summary>
public sealed partial class BF_PlayerProfile_Single
{
    public const string FileExtension = ".bfp";

    /// <summary>The five currencies every own card has, after the fragment currencies.</summary>
    public static readonly string[] BaseCurrencies = ["BF_Coin", "BF_Credit", "BF_Comic", "BF_Contribution"];
    public const string ComicChapter = "BF_Comic_Chapter";

    [GeneratedRegex("^[0-9a-f]{24}$")]
    private static partial Regex FileSafeId();

    public BF_PlayerProfile_Single() { }

    public BF_PlayerProfile_Single(string? id, string? name, string? avatar)
    {
        _player_id = id;
        _player_name = name;
        _player_avatar_name = avatar;
        _currencies = [];
        _leaderboard_records = [];
    }

    // Fields in the order the profile file writes them.
    /// <summary>The backend player id; the cache key.</summary>
    public string? _player_id;
    public int _player_score;
    public int _player_survival_win;
    public int _player_star;
    public int _player_league;
    public bool _bot;
    public string? _player_name;
    public string? _player_avatar_name;

    /// <summary>The avatar picture in memory; dropped whenever the avatar name changes, never stored.</summary>
    public object? _avatar_texture;
    public BackendData? _achievements;
    private Dictionary<string, long>? _currencies;
    public Dictionary<string, int>? _leaderboard_records;

    /// <summary>Per-mode records for the profile page ("Rank", "Survival", "Arcade").</summary>
    public Dictionary<string, int> LeaderboardRecords => _leaderboard_records ??= [];

    /// <summary>The own card's currencies (created empty on first use).</summary>
    public Dictionary<string, long> Currencies => _currencies ??= new Dictionary<string, long>(StringComparer.Ordinal);

    public bool HasAvatarString() => !string.IsNullOrEmpty(_player_avatar_name);

    /// <summary>Whether a file name can be made of the id: only backend ids (24 lower-case hex digits) are.</summary>
    public static bool IsFileSafeId(string? id) => id != null && FileSafeId().IsMatch(id);

    public static string FilePath(string folder, string id) => Path.Combine(folder, id + FileExtension);

    /// <summary>The profile file's one line: the scalar fields in declaration order, then the picture entry, which carries nothing.</summary>
    public string ToLine() => new JsonObject
    {
        ["_player_id"] = _player_id ?? "",
        ["_player_score"] = _player_score,
        ["_player_survival_win"] = _player_survival_win,
        ["_player_star"] = _player_star,
        ["_player_league"] = _player_league,
        ["_bot"] = _bot,
        ["_player_name"] = _player_name ?? "",
        ["_player_avatar_name"] = _player_avatar_name ?? "",
        ["_avatar_texture"] = new JsonObject { ["instanceID"] = 0 },
    }.ToJsonString();

    /// <summary>A card from a profile line; null for a line that is no JSON object. A missing key leaves the field at its default.</summary>
    public static BF_PlayerProfile_Single? FromLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o) return null;
            var d = new BackendData(o);
            return new BF_PlayerProfile_Single
            {
                _player_id = d.GetString("_player_id"),
                _player_score = d.GetInt("_player_score") ?? 0,
                _player_survival_win = d.GetInt("_player_survival_win") ?? 0,
                _player_star = d.GetInt("_player_star") ?? 0,
                _player_league = d.GetInt("_player_league") ?? 0,
                _bot = d.GetBool("_bot") ?? false,
                _player_name = d.GetString("_player_name"),
                _player_avatar_name = d.GetString("_player_avatar_name"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Rewrites the card's file whole. A card whose id cannot name a file (anything but a backend
    /// id) stays in memory only, with one log line.
    /// </summary>
    public void WriteDataToDisk()
    {
        string folder = CommonState.Current.ProfileFolder;
        if (folder.Length == 0) return;
        if (!IsFileSafeId(_player_id))
        {
            Log.Warning($"profile card \"{_player_id}\" is kept in memory only: its id is no backend id");
            return;
        }
        string path = FilePath(folder, _player_id!);
        try
        {
            Directory.CreateDirectory(folder);
            string temp = path + ".tmp";
            File.WriteAllText(temp, ToLine() + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"profile file {path} cannot be written: {e.Message}");
        }
    }

    /// <summary>Sets score and name.</summary>
    public void RefreshLocalBackup(int score, string? name)
    {
        _player_score = score;
        _player_name = name;
    }

    /// <summary>
    /// Fills the own card's currencies: the fragment currencies in list order, then the four base
    /// currencies from <paramref name="currencies"/> and the comic chapters from the goods (0 when absent).
    /// </summary>
    public void RefreshCurrencies(BackendData? currencies, BackendData? goods, IReadOnlyList<string> fragmentNames)
    {
        Log.Info("currencies: " + (currencies?.ToJson() ?? "{}") + " goods: " + (goods?.ToJson() ?? "{}"));
        var table = Currencies;
        foreach (var name in fragmentNames) table[name] = currencies?.GetLong(name) ?? 0;
        foreach (var name in BaseCurrencies) table[name] = currencies?.GetLong(name) ?? 0;
        table[ComicChapter] = goods?.GetLong(ComicChapter) ?? 0;
    }

    /// <summary>A cached card's currency: (true, value) when its table holds the name, else (false, 0).</summary>
    public static (bool Found, long Value) GetCurrencies(string? playerId, string name)
    {
        if (playerId == null || !CommonState.Current.Profiles.TryGetValue(playerId, out var card)) return (false, 0);
        return card.Currencies.TryGetValue(name, out long value) ? (true, value) : (false, 0);
    }

    /// <summary>Sets an own currency; without an own card nothing happens.</summary>
    public static void SetupPrivateCurrencies(string name, long value)
    {
        if (CommonState.Current.OwnProfile is { } own) own.Currencies[name] = value;
    }

    /// <summary>Mirrors every own currency into the device preference of its name, truncated to 32 bits.</summary>
    public static void BackupPrivateCurrencies_PlayerPref()
    {
        if (CommonState.Current.OwnProfile is not { } own) return;
        foreach (var (name, value) in own.Currencies) Preferences.SetInt(name, unchecked((int)value));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_player_id} {_player_name}");
}
