/*
 * Turns a folder of JSON files into one GameData snapshot, or refuses with a SeedException that
 * lists the problems found. Load drives everything: a private Seed object reads files and collects
 * SeedProblem records in a shared list, and the check and load helpers add to that list instead of
 * throwing. Order matters, because the merged properties, platform folders, manifest and build
 * number must exist before content entries can be checked, and the roster before tutorials. Only
 * when the list is empty are public addresses filled in and server-only keys stripped for the
 * client's copy.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Service.Seed;

/// <summary>
/// Loads the seed folder, checks it and builds the served snapshot. Files, relative to the seed:
/// properties/game-properties.json, catalogue/characters.json, catalogue/stages.json,
/// localisation/&lt;lang&gt;.json, regions.json; optional: properties/bundles.json,
/// properties/leagues.json, properties/missions.json, properties/comics.json (their keys join the
/// served properties), properties/named.json, economy/chests.json, economy/currencies.json,
/// catalogue/default-avatars.json, tutorials/&lt;key&gt;.json. The served content files are
/// those listed in the manifest.json of the bundle folder that <c>srv_bundle_folder</c> names
/// (relative to the seed); without it the service serves none.
/// </summary>
public static partial class SeedLoader
{
    /// <summary>
    /// Seed.Object joins these file paths to the seed root and puts the same text into problem
    /// reports. ManifestFile differs: it is looked up inside the bundle folder.
    /// </summary>
    public const string PropertiesFile = "properties/game-properties.json";
    public const string CharactersFile = "catalogue/characters.json";
    public const string StagesFile = "catalogue/stages.json";
    public const string NamedFile = "properties/named.json";
    public const string ChestsFile = "economy/chests.json";
    public const string RegionsFile = "regions.json";
    public const string CurrenciesFile = "economy/currencies.json";
    public const string AvatarsFile = "catalogue/default-avatars.json";
    public const string TutorialsFolder = "tutorials";
    public const string ManifestFile = "manifest.json";
    public const string BundlesFile = "properties/bundles.json";
    public const string LeaguesFile = "properties/leagues.json";
    public const string MissionsFile = "properties/missions.json";
    public const string ComicsFile = "properties/comics.json";
    public const string BundleFolderKey = "srv_bundle_folder";

    /// <summary>Property files whose keys join the served properties, each key in one file only.</summary>
    public static readonly string[] MergedFiles = [BundlesFile, LeaguesFile, MissionsFile, ComicsFile];

    /// <summary>Content entries of one bundle each, and lists of them (the folder each kind lives in on the device).</summary>
    public static readonly string[] SingleEntryKeys = ["SharedEffects", "SharedUIs_Component", "SharedBattleGround"];
    public static readonly string[] EntryListKeys = ["SharedUIs", "Comics"];

    /// <summary>What every platform folder is followed by in a content address (the client adds it itself).</summary>
    public const string VersionSuffix = "_" + GameVersion.Client;
    public const string LocalisationFolder = "localisation";
    public const string PublicBaseToken = "{public_base}";

    /// <summary>
    /// Applies to characters and to skins alike; CheckCharacters adds the stricter rule that the
    /// first of each must be FREE.
    /// </summary>
    private static readonly string[] CharacterCosts = ["FREE", "COIN", "DIAMOND", "COMIC"];
    /// <summary>
    /// Items have their own set: TOKEN and COMING are valid only here, FREE and COMIC only for
    /// characters and skins.
    /// </summary>
    private static readonly string[] ItemCosts = ["DIAMOND", "COIN", "TOKEN", "COMING"];

    /// <summary>
    /// The pattern also matches "." and "..", so each caller has to reject those two itself.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]+$")]
    private static partial Regex SafeSegment();

    private static readonly string[] RewardTypes = ["", "BF_Coin", "BF_Credit", "BF_Frag"];

    [GeneratedRegex("^[A-Za-z0-9_]{1,32}$")]
    private static partial Regex CurrencyName();

    [GeneratedRegex("^[a-z0-9_]{1,40}\\.png$")]
    private static partial Regex AvatarName();

    /// <summary>
    /// Lower case only, because FileProblem compares the stated hash with a lower-case hex string
    /// by plain equality.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Hex();

    /// <summary>
    /// Reads, checks and assembles in one pass. A broken part is replaced by an empty or null value
    /// so that later checks still run, and one start attempt can report problems from many files.
    /// Nothing built this way escapes, since the throw near the end comes before the snapshot is
    /// created.
    /// </summary>
    public static GameData Load(string seedDirectory, string publicBase, bool requireHttps)
    {
        // Shared with Seed, which appends to it; Load only looks at its count once the checks have
        // run.
        var problems = new List<SeedProblem>();
        var seed = new Seed(seedDirectory, problems);

        // Seed.Object has already recorded a missing or unreadable file, so the empty object
        // merely keeps the following checks from meeting null.
        var properties = seed.Object(PropertiesFile) ?? new JsonObject();
        var characters = seed.Object(CharactersFile)?["Characters"] as JsonArray;
        var stages = seed.Object(StagesFile)?["BattleGrounds"] as JsonArray;
        var regions = seed.Object(RegionsFile) ?? new JsonObject();
        var named = seed.Object(NamedFile, optional: true);
        var chests = seed.Object(ChestsFile, optional: true);
        var currencies = seed.Object(CurrenciesFile, optional: true);
        var avatars = seed.Object(AvatarsFile, optional: true);

        // The kind is tested first because GetValue<string> throws on a number or an object.
        // Anything but a string becomes an empty version and is reported by the comparison below.
        string version = (properties["Version"] as JsonValue)?.GetValueKind() == JsonValueKind.String ? properties["Version"]!.GetValue<string>() : "";
        if (version != GameVersion.Client) seed.Fail(PropertiesFile, "$.Version", $"must be \"{GameVersion.Client}\"");
        // A missing build becomes -1, so one test covers both absent and negative values.
        long build = new BackendData(properties).GetLong("Build") ?? -1;
        if (build < 0) seed.Fail(PropertiesFile, "$.Build", "must be a whole number, 0 or more");

        CheckCharacters(seed, characters);
        if (stages is not { Count: > 0 }) seed.Fail(StagesFile, "$.BattleGrounds", "at least one stage");

        // A JsonNode can have only one parent, so characters and stages must be cloned before they
        // are attached here. Cloning the properties as well keeps the merge below from changing
        // the tree that later checks read as the content of the properties file.
        var served = (JsonObject)properties.DeepClone();
        if (characters != null) served["Characters"] = characters.DeepClone();
        if (stages != null) served["BattleGrounds"] = stages.DeepClone();
        // Must come before CheckBundleEntries, which looks for the shared effects, UI and comic
        // entries that the optional files bring in.
        MergeProperties(seed, served);
        var folders = CheckPlatformFolders(seed, properties);
        var (contentRoot, entries) = LoadManifest(seed, properties);
        CheckBundleEntries(seed, served, entries, folders, build);
        // Runs while the "{public_base}" placeholder is still in the texts, since CheckUrls
        // recognises and skips it.
        CheckUrls(seed, PropertiesFile, "$", properties, requireHttps);
        CheckUrls(seed, CharactersFile, "$.Characters", characters, requireHttps);

        var (localization, languages, english, locVersion) = LoadLocalisation(seed);
        CheckChestKeys(seed, chests, english);
        var (lobby, realtime, optimal) = LoadRegions(seed, regions);
        // Built from the unresolved characters; LoadTutorials needs these ids to decide which file
        // names are allowed.
        var roster = RosterOf(characters);
        var startBalances = LoadStartBalances(seed, currencies);
        var defaultAvatars = LoadAvatars(seed, avatars);
        var tutorials = LoadTutorials(seed, roster);

        var namedProperties = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (named != null)
            foreach (var (code, value) in named)
            {
                // The clone is stripped first and then resolved, both in place, so the parsed tree
                // of the file stays as read. A JSON null is not an object and is reported.
                if (value is JsonObject o) namedProperties[code] = (JsonObject)Resolve(StripServerKeys(o.DeepClone())!, publicBase);
                else seed.Fail(NamedFile, "$." + code, "must be an object");
            }

        // The gate for all checks above: a new check has to add its problems before this point to
        // have any effect.
        if (problems.Count > 0) throw new SeedException(problems);
        // Resolve edits served in place and returns that same tree, so ServerProperties keeps the
        // "srv_" keys. Properties is stripped on a further clone, because stripping in place would
        // remove those keys from the server's tree too.
        var serverProperties = (JsonObject)Resolve(served, publicBase);
        return new GameData
        {
            Version = version,
            Build = build,
            Properties = (JsonObject)StripServerKeys(serverProperties.DeepClone())!,
            ServerProperties = serverProperties,
            Localization = localization,
            LocalizationVersion = locVersion,
            Languages = languages,
            LobbyRegions = lobby,
            RealtimeRegions = realtime,
            OptimalDownloadIndex = optimal,
            NamedProperties = namedProperties,
            Manifest = entries,
            ContentRoot = contentRoot,
            Roster = roster,
            StartBalances = startBalances,
            DefaultAvatars = defaultAvatars,
            Tutorials = tutorials,
        };
    }

    /// <summary>
    /// Walks characters, skins and items, naming each fault by its JSON path, such as
    /// "$.Characters[2].skins[0].unlock.type". A wrongly shaped node is reported and skipped, while
    /// its siblings are still checked.
    /// </summary>
    private static void CheckCharacters(Seed seed, JsonArray? characters)
    {
        if (characters is not { Count: > 0 })
        {
            seed.Fail(CharactersFile, "$.Characters", "at least one character");
            return;
        }
        for (int c = 0; c < characters.Count; c++)
        {
            string at = $"$.Characters[{c}]";
            if (characters[c] is not JsonObject character)
            {
                seed.Fail(CharactersFile, at, "must be an object");
                continue;
            }
            // Only the presence of the key is required, so an explicit null passes.
            if (!character.ContainsKey("ingame")) seed.Fail(CharactersFile, at + ".ingame", "required");
            string? cost = CostType(character);
            if (cost == null || !CharacterCosts.Contains(cost)) seed.Fail(CharactersFile, at + ".unlock.type", "one of " + string.Join("/", CharacterCosts));
            // Position decides, not id: moving another character to the front of the list makes
            // this rule apply to that one.
            if (c == 0 && cost != "FREE") seed.Fail(CharactersFile, at + ".unlock.type", "the first character is FREE");
            var skins = character["skins"] as JsonArray;
            if (skins is not { Count: > 0 })
            {
                seed.Fail(CharactersFile, at + ".skins", "at least one skin");
                continue;
            }
            // Skins follow the same cost list as characters, and the very first skin of the first
            // character must be FREE as well.
            for (int s = 0; s < skins.Count; s++)
            {
                string skinAt = $"{at}.skins[{s}]";
                if (skins[s] is not JsonObject skin)
                {
                    seed.Fail(CharactersFile, skinAt, "must be an object");
                    continue;
                }
                // Skin cost types are matched in exact case by the client.
                string? skinCost = CostType(skin);
                if (skinCost == null || !CharacterCosts.Contains(skinCost, StringComparer.Ordinal))
                    seed.Fail(CharactersFile, skinAt + ".unlock.type", "one of " + string.Join("/", CharacterCosts) + " in exact case");
                if (c == 0 && s == 0 && skinCost != "FREE") seed.Fail(CharactersFile, skinAt + ".unlock.type", "the first skin of the first character is FREE");
                // The path is optional here. If it is present as a plain value it must be safe;
                // whether the file is listed in the manifest is tested later in
                // CheckBundleEntries.
                if (skin["url_bundle"] is JsonValue bundle && !SafeBundlePath(bundle.ToString()))
                    seed.Fail(CharactersFile, skinAt + ".url_bundle", "safe path segments only ([A-Za-z0-9_.-], no \"..\", no leading \"/\")");
                // A skin without an items array is accepted; RosterOf then counts 0 items for it.
                if (skin["items"] is JsonArray items)
                    for (int i = 0; i < items.Count; i++)
                        if (items[i] is not JsonObject item || CostType(item) is not string itemCost || !ItemCosts.Contains(itemCost, StringComparer.Ordinal))
                            seed.Fail(CharactersFile, $"{skinAt}.items[{i}].unlock.type", "one of " + string.Join("/", ItemCosts));
            }
        }
    }

    /// <summary>
    /// Gives null when "unlock" is not an object or "type" is missing or not a string, so callers
    /// need one null test for all of these. The kind test keeps GetValue from throwing.
    /// </summary>
    private static string? CostType(JsonObject o) =>
        o["unlock"] is JsonObject unlock && unlock["type"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Accepts a relative path only if each part between slashes is a plain name. "skins/a.bin"
    /// passes; "a//b" splits into "a", "" and "b" and fails on the empty part, as does a trailing
    /// slash; "a/../b" fails on "..". Backslashes and colons fail the pattern. LoadManifest relies
    /// on this before joining a path to the bundle folder.
    /// </summary>
    public static bool SafeBundlePath(string path)
    {
        if (path.Length == 0 || path.StartsWith('/')) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "" or "." or ".." || !SafeSegment().IsMatch(segment)) return false;
        return true;
    }

    /// <summary>Every string that is an address uses http or https; https only when the service runs with TLS.</summary>
    private static void CheckUrls(Seed seed, string file, string path, JsonNode? node, bool requireHttps)
    {
        // Recurses through objects and arrays, extending the path on the way so that a report
        // points at the exact value. Nulls, numbers and booleans match no case and are passed
        // over.
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o) CheckUrls(seed, file, path + "." + key, value, requireHttps);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) CheckUrls(seed, file, $"{path}[{i}]", a[i], requireHttps);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var text = v.GetValue<string>();
                // A text that starts with the placeholder takes its scheme from the public
                // address, which is not known to be wrong or right here.
                if (text.StartsWith(PublicBaseToken, StringComparison.Ordinal)) return;
                // Only a text containing "://" counts as an address; relative paths and ordinary
                // texts are left alone.
                int scheme = text.IndexOf("://", StringComparison.Ordinal);
                if (scheme < 0) return;
                // All text before the first "://" is taken as the scheme and lower-cased, so
                // "HTTP" is treated as "http". With requireHttps only "https" passes; without it
                // both do, and something like "ftp" fails either way.
                var name = text[..scheme].ToLowerInvariant();
                if (name != "https" && (requireHttps || name != "http"))
                    seed.Fail(file, path, requireHttps ? "an https address (the service runs with TLS)" : "an http or https address");
                break;
        }
    }

    /// <summary>
    /// Turns one file per language into one table per text key. If en.json holds "Ok": "OK" and
    /// fr.json holds "Ok": "Bien", the table holds "Ok": {"en": "OK", "fr": "Bien"}. The file name
    /// without its extension is the language code.
    /// </summary>
    private static (JsonObject Table, List<string> Languages, JsonObject English, string Version) LoadLocalisation(Seed seed)
    {
        var table = new JsonObject();
        var languages = new List<string>();
        var english = new JsonObject();
        var folder = Path.Combine(seed.Root, LocalisationFolder);
        // Directory listings come in no guaranteed order. Sorting makes the language list and the
        // hash below the same for the same files on every machine.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToList() : [];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files)
        {
            string lang = Path.GetFileNameWithoutExtension(file);
            string relative = LocalisationFolder + "/" + Path.GetFileName(file);
            var texts = seed.Object(relative);
            if (texts == null) continue;
            // The language code and the raw file text go into the hash, so renaming a file or
            // changing only its spacing also gives a new version.
            hash.AppendData(Encoding.UTF8.GetBytes(lang + "\n" + File.ReadAllText(file) + "\n"));
            languages.Add(lang);
            // Kept apart from the table so that CheckChestKeys can look up English keys directly.
            if (lang == "en") english = texts;
            foreach (var (key, value) in texts)
            {
                if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
                {
                    seed.Fail(relative, "$." + key, "a text");
                    continue;
                }
                // The first language to use a key creates its entry; later languages add to the
                // same object.
                if (table[key] is not JsonObject entry) table[key] = entry = new JsonObject();
                entry[lang] = v.GetValue<string>();
            }
        }
        // If en.json exists but could not be parsed, its language was never added, so this problem
        // appears beside the parse problem.
        if (!languages.Contains("en")) seed.Fail(LocalisationFolder + "/en.json", "$", "the English table is required");
        // The version is the first 16 hex digits, that is 8 of the 32 hash bytes.
        return (table, languages, english, Convert.ToHexStringLower(hash.GetHashAndReset())[..16]);
    }

    /// <summary>Every comic amount a chest can hand out has its "Chest_OpenPuzzleAdded&lt;n&gt;" text.</summary>
    private static void CheckChestKeys(Seed seed, JsonObject? chests, JsonObject english)
    {
        // The chest file is optional, so no file or no "kinds" list means there is nothing to
        // check.
        if (chests?["kinds"] is not JsonArray kinds) return;
        for (int k = 0; k < kinds.Count; k++)
        {
            if (kinds[k]?["pool"] is not JsonArray pool) continue;
            for (int p = 0; p < pool.Count; p++)
            {
                if (pool[p] is not JsonObject entry || entry["item_type"]?.ToString() != "BF_Comic") continue;
                var data = new BackendData(entry);
                long min = data.GetLong("min") ?? 0, max = data.GetLong("max") ?? 0;
                // Both ends are included: min 2 and max 4 need the texts ending in 2, 3 and 4. The
                // second condition stops after 1000 amounts, so a huge max cannot stall the start
                // or flood the report. A max below min checks nothing.
                for (long n = min; n <= max && n - min < 1000; n++)
                    if (!english.ContainsKey("Chest_OpenPuzzleAdded" + n.ToString(CultureInfo.InvariantCulture)))
                        seed.Fail(ChestsFile, $"$.kinds[{k}].pool[{p}]", $"English text \"Chest_OpenPuzzleAdded{n}\" is missing");
            }
        }
    }

    /// <summary>
    /// Returns lobby regions, realtime region names and the preferred download index. Both lists
    /// must end up non-empty, or a problem is recorded.
    /// </summary>
    private static (List<LobbyRegion>, List<string>, int) LoadRegions(Seed seed, JsonObject regions)
    {
        var lobby = new List<LobbyRegion>();
        if (regions["lobby_regions"] is JsonArray list)
            for (int i = 0; i < list.Count; i++)
            {
                var o = BackendData.From(list[i]);
                // Without a "live_group" the name is derived: region "eu" gets "eu_LIVE".
                if (o.GetString("name") is string name && name.Length > 0) lobby.Add(new LobbyRegion(name, o.GetString("live_group") ?? name + "_LIVE"));
                else seed.Fail(RegionsFile, $"$.lobby_regions[{i}].name", "required");
            }
        if (lobby.Count == 0) seed.Fail(RegionsFile, "$.lobby_regions", "at least one lobby region");
        // Null and empty entries are dropped without a report; only a list with nothing left is a
        // problem.
        var realtime = (regions["realtime_regions"] as JsonArray)?.Select(r => r?.ToString() ?? "").Where(r => r.Length > 0).ToList() ?? [];
        if (realtime.Count == 0) seed.Fail(RegionsFile, "$.realtime_regions", "the realtime region list is not empty");
        int optimal = new BackendData(regions).GetInt("optimal_index") ?? 1;
        return (lobby, realtime, optimal);
    }

    /// <summary>
    /// Reduces the catalogue to what ownership needs. A character whose first skin has three items
    /// and whose second has none yields ItemsPerSkin [3, 0], so positions match the skins array. It
    /// tolerates bad shapes because it also runs when CheckCharacters has found problems.
    /// </summary>
    private static List<RosterShape> RosterOf(JsonArray? characters)
    {
        var roster = new List<RosterShape>();
        if (characters == null) return roster;
        foreach (var node in characters)
        {
            // Skipping shifts the positions of later characters, but CheckCharacters has already
            // reported such an entry, so that roster never reaches a snapshot.
            if (node is not JsonObject character) continue;
            var data = new BackendData(character);
            var skins = (character["skins"] as JsonArray)?.Select(s => (s?["items"] as JsonArray)?.Count ?? 0).ToList() ?? [];
            roster.Add(new RosterShape(data.GetString("id") ?? "", data.GetInt("srv_trial_hours") ?? 0, skins));
        }
        return roster;
    }

    /// <summary>Start balances: currency names of letters, digits and "_", whole amounts of 0 or more.</summary>
    private static Dictionary<string, long> LoadStartBalances(Seed seed, JsonObject? currencies)
    {
        // An absent currency file is allowed and gives no start balances; a file that is there
        // must contain "start_balances".
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        if (currencies == null) return balances;
        if (currencies["start_balances"] is not JsonObject start)
        {
            seed.Fail(CurrenciesFile, "$.start_balances", "an object of currency → amount");
            return balances;
        }
        foreach (var (name, value) in start)
        {
            // TryGetValue fails for fractions such as 1.5 and for numbers beyond the range of
            // long, which leaves null. The "is not >= 0" test below is true for null as well as
            // for negatives, so one rule covers every bad amount.
            long? amount = value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l) ? l : null;
            if (!CurrencyName().IsMatch(name)) seed.Fail(CurrenciesFile, "$.start_balances." + name, "a currency name of [A-Za-z0-9_]");
            else if (amount is not >= 0) seed.Fail(CurrenciesFile, "$.start_balances." + name, "a whole amount, 0 or more");
            else balances[name] = amount.Value;
        }
        return balances;
    }

    /// <summary>
    /// Keeps the order of the file. An absent file gives an empty list, while a file without an
    /// "avatars" array is a problem.
    /// </summary>
    private static List<string> LoadAvatars(Seed seed, JsonObject? avatars)
    {
        var names = new List<string>();
        if (avatars == null) return names;
        if (avatars["avatars"] is not JsonArray list)
        {
            seed.Fail(AvatarsFile, "$.avatars", "a list of file names");
            return names;
        }
        for (int i = 0; i < list.Count; i++)
        {
            // A non-string entry becomes null and is reported under the same rule as a badly
            // formed name.
            string? name = list[i] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
            if (name == null || !AvatarName().IsMatch(name)) seed.Fail(AvatarsFile, $"$.avatars[{i}]", "a file name of [a-z0-9_] ending in .png");
            else if (names.Contains(name)) seed.Fail(AvatarsFile, $"$.avatars[{i}]", "names are unique");
            else names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// One file per key: "GEN" or a catalogue id. Group ids are unique per key; every lesson has a
    /// name; a reward is one of the known types; a group opened by another names a group of the key.
    /// </summary>
    private static Dictionary<string, TutorialCatalogue> LoadTutorials(Seed seed, List<RosterShape> roster)
    {
        // Keyed by file name without extension, with exact case. A missing folder means no
        // tutorials and is not a problem.
        var catalogues = new Dictionary<string, TutorialCatalogue>(StringComparer.Ordinal);
        var folder = Path.Combine(seed.Root, TutorialsFolder);
        if (!Directory.Exists(folder)) return catalogues;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string key = Path.GetFileNameWithoutExtension(file);
            string relative = TutorialsFolder + "/" + Path.GetFileName(file);
            // The name is tested before the file is opened, so a misnamed file yields this one
            // problem and its content is not examined.
            if (key != "GEN" && roster.All(r => r.Id != key))
            {
                seed.Fail(relative, "$", "named \"GEN\" or a character id of the catalogue");
                continue;
            }
            var doc = seed.Object(relative);
            if (doc == null) continue;
            if (doc["groups"] is not JsonArray groups)
            {
                seed.Fail(relative, "$.groups", "a list of groups");
                continue;
            }
            // Server-side form of the groups, used for the checks here and handed on with the
            // catalogue; the client's form is cloned from the JSON further down.
            var rules = new List<TutorialGroup>();
            for (int g = 0; g < groups.Count; g++)
            {
                string at = $"$.groups[{g}]";
                var group = BackendData.From(groups[g]);
                string id = group.GetString("id") ?? "";
                // An empty id is still added to the list below, so a group without an id keeps its
                // index and paths in later reports stay correct.
                if (id.Length == 0) seed.Fail(relative, at + ".id", "required");
                else if (rules.Any(r => r.Id == id)) seed.Fail(relative, at + ".id", "group ids are unique per key");
                var lessons = new List<TutorialLesson>();
                var lessonList = groups[g]?["lessons"] as JsonArray;
                if (lessonList is not { Count: > 0 }) seed.Fail(relative, at + ".lessons", "at least one lesson");
                // The null fallback makes the loop run zero times when the lesson list is missing,
                // which has just been reported.
                for (int l = 0; l < (lessonList?.Count ?? 0); l++)
                {
                    var lesson = BackendData.From(lessonList![l]);
                    string name = lesson.GetString("name") ?? "";
                    var reward = BackendData.From(lessonList[l]?["reward"]);
                    string type = reward.GetString("item_type") ?? "";
                    if (name.Length == 0) seed.Fail(relative, $"{at}.lessons[{l}].name", "required");
                    if (!RewardTypes.Contains(type, StringComparer.Ordinal)) seed.Fail(relative, $"{at}.lessons[{l}].reward.item_type", "one of BF_Coin/BF_Credit/BF_Frag");
                    // A missing amount counts as 0 and a negative one is raised to 0; neither is
                    // reported as a problem.
                    lessons.Add(new TutorialLesson(name, type, Math.Max(0, reward.GetLong("item_amount") ?? 0)));
                }
                rules.Add(new TutorialGroup(id, group.GetString("srv_unlock_after"), lessons));
            }
            // A second pass, because a group may name one that comes later in the file; checking
            // inside the first loop would reject such a forward reference.
            foreach (var (rule, g) in rules.Select((r, g) => (r, g)))
                if (rule.UnlockAfter != null && rules.All(r => r.Id != rule.UnlockAfter))
                    seed.Fail(relative, $"$.groups[{g}].srv_unlock_after", "names a group of this file");
            // Hashes the raw text, so the version also changes when only a "srv_" key or the
            // spacing is edited. Like the localisation version it keeps 16 hex digits.
            string version = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(File.ReadAllText(file))))[..16];
            // The JSON groups lose their "srv_" keys, but the unlock rule survives in the rules
            // list, which was read before stripping.
            catalogues[key] = new TutorialCatalogue(key, version, (JsonArray)StripServerKeys(groups.DeepClone())!, rules);
        }
        return catalogues;
    }

    /// <summary>The keys of the optional property files, joined to the served properties.</summary>
    private static void MergeProperties(Seed seed, JsonObject served)
    {
        // Remembers which file supplied each key, for the duplicate message and the list check
        // below. Characters and BattleGrounds are already in served at this point, so an optional
        // file cannot replace them.
        var from = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in served.Select(p => p.Key)) from[key] = PropertiesFile;
        foreach (var file in MergedFiles)
        {
            if (seed.Object(file, optional: true) is not { } o) continue;
            foreach (var (key, value) in o)
            {
                // The value met first stays and the later one is only reported, so the order of
                // MergedFiles decides which file is blamed.
                if (from.TryGetValue(key, out var first)) seed.Fail(file, "$." + key, $"already given in {first}");
                else
                {
                    from[key] = file;
                    // Cloned because the value still belongs to the tree it was parsed into, and
                    // attaching a node that has a parent throws.
                    served[key] = value?.DeepClone();
                }
            }
        }
        // Absent or null keys are accepted. The lookup in from cannot miss, since every key in
        // served was recorded there when it was known or added.
        foreach (var key in new[] { "Leagues", "Missions", "Comic_Chapters" })
            if (served[key] is { } list && list is not JsonArray) seed.Fail(from[key], "$." + key, "a list");
    }

    /// <summary>
    /// Platform folders are plain names: the client itself adds "_2.199/" after the folder, so a
    /// folder already ending in it would double in every content address.
    /// </summary>
    private static Dictionary<string, string> CheckPlatformFolders(Seed seed, JsonObject properties)
    {
        // Holds only folders that passed, so CheckBundleEntries can build path prefixes from them
        // without testing again.
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        if (properties["url_platform_folders"] is not JsonObject o)
        {
            seed.Fail(PropertiesFile, "$.url_platform_folders", "required");
            return folders;
        }
        foreach (var (platform, value) in o)
        {
            // A value that is not a string becomes empty and then fails the name pattern, so it
            // needs no message of its own.
            var folder = value is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
            if (!SafeSegment().IsMatch(folder) || folder is "." or "..")
                seed.Fail(PropertiesFile, "$.url_platform_folders." + platform, "a plain folder name ([A-Za-z0-9_.-])");
            else if (folder.EndsWith(VersionSuffix, StringComparison.Ordinal))
                seed.Fail(PropertiesFile, "$.url_platform_folders." + platform, $"the folder without \"{VersionSuffix}\" (the client adds it)");
            else folders[platform] = folder;
        }
        return folders;
    }

    /// <summary>The bundle folder's manifest: every listed file inside the folder, with its stated size and SHA-256.</summary>
    private static (string? Root, List<ManifestEntry> Entries) LoadManifest(Seed seed, JsonObject properties)
    {
        // Returns the full bundle folder and the entries that passed each check. A missing setting
        // gives a null root and no entries without a problem; a setting that leads to no usable
        // manifest gives the same result with one.
        var entries = new List<ManifestEntry>();
        if (properties[BundleFolderKey] is not { } named) return (null, entries);
        var relative = named is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? nv.GetValue<string>() : "";
        // An absolute path has to be refused because Path.Combine would drop the seed root and use
        // it alone.
        if (relative.Length == 0 || Path.IsPathRooted(relative))
        {
            seed.Fail(PropertiesFile, "$." + BundleFolderKey, "a folder relative to the seed");
            return (null, entries);
        }
        var root = Path.GetFullPath(Path.Combine(seed.Root, relative));
        var manifestPath = Path.Combine(root, ManifestFile);
        // The manifest's place as seen from the seed, with forward slashes, so reports look the
        // same on Windows and elsewhere.
        var shown = Path.GetRelativePath(seed.Root, manifestPath).Replace('\\', '/');
        if (!File.Exists(manifestPath))
        {
            seed.Fail(shown, "$", "file missing");
            return (null, entries);
        }
        JsonObject? manifest = null;
        try
        {
            manifest = JsonNode.Parse(File.ReadAllText(manifestPath)) as JsonObject;
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the added 1.
            seed.Fail(shown, e.Path ?? "$", "not JSON (line " + (e.LineNumber + 1) + ")");
            return (null, entries);
        }
        if (manifest?["files"] is not JsonArray files)
        {
            seed.Fail(shown, "$.files", "a list");
            return (null, entries);
        }
        // Paths are compared in exact case, so two spellings that differ only in case count as two
        // files.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < files.Count; i++)
        {
            var o = BackendData.From(files[i]);
            string path = o.GetString("path") ?? "", sha = o.GetString("sha256") ?? "";
            // A missing size becomes -1 and falls under the "size <= 0" rule, which also refuses
            // empty files.
            long size = o.GetLong("size") ?? -1;
            string at = $"$.files[{i}]";
            // The order of this chain matters: the path is proven plain before it is joined to the
            // folder, and the costly file read comes last. Each entry reports only its first
            // fault, and only a faultless one is added.
            if (!SafeBundlePath(path)) seed.Fail(shown, at + ".path", "safe path segments only ([A-Za-z0-9_.-], no \"..\", no leading \"/\")");
            else if (!seen.Add(path)) seed.Fail(shown, at + ".path", "listed once");
            else if (!Sha256Hex().IsMatch(sha)) seed.Fail(shown, at + ".sha256", "64 lower-case hex digits");
            else if (size <= 0) seed.Fail(shown, at + ".size", "the file's size in bytes");
            else if (FileProblem(Path.Combine(root, path), size, sha) is { } problem) seed.Fail(shown, at + ".path", problem);
            else entries.Add(new ManifestEntry(path, sha, size));
        }
        return (root, entries);
    }

    /// <summary>
    /// Returns null when the file matches its manifest entry, otherwise the text for the report.
    /// </summary>
    private static string? FileProblem(string file, long size, string sha)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return "the file is missing";
            // Comparing lengths first avoids reading and hashing a file that cannot match.
            if (info.Length != size) return $"the file holds {info.Length} bytes, not {size}";
            using var stream = info.OpenRead();
            return Convert.ToHexStringLower(SHA256.HashData(stream)) == sha ? null : "the file does not match its SHA-256";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A locked or forbidden file becomes one more problem instead of ending the load, so
            // the remaining entries are still checked.
            return "the file cannot be read: " + e.Message;
        }
    }

    /// <summary>
    /// Every content entry ({id, version, size, url_bundle}) of the served properties: a plain id,
    /// a version text, a size in MB, a safe url_bundle and, with a manifest, its file listed for
    /// every platform folder that has files.
    /// </summary>
    private static void CheckBundleEntries(Seed seed, JsonObject served, List<ManifestEntry> manifest, Dictionary<string, string> folders, long build)
    {
        var listed = manifest.Select(m => m.Path).ToHashSet(StringComparer.Ordinal);
        // Builds the start of each content address: folder "android" with build 12 gives
        // "android", then VersionSuffix, then "/12/". Folders with no listed file under that
        // prefix are dropped, so a platform without content is not required to have every bundle.
        // With no manifest entries no prefix remains and the listing test is skipped.
        var prefixes = folders.Values.Distinct().Select(f => $"{f}{VersionSuffix}/{build}/").Where(p => listed.Any(l => l.StartsWith(p, StringComparison.Ordinal))).ToList();
        // Checks one entry and reports every fault it finds in it, unlike the manifest chain that
        // stops at the first.
        void Entry(string file, string at, JsonNode? node, bool needsVersion)
        {
            if (node is not JsonObject o)
            {
                seed.Fail(file, at, "a content entry {id, version, size, url_bundle}");
                return;
            }
            var data = new BackendData(o);
            if (data.GetString("id") is not { } id || !SafeSegment().IsMatch(id) || id is "." or "..") seed.Fail(file, at + ".id", "a plain name ([A-Za-z0-9_.-])");
            if (needsVersion && (o["version"] is not JsonValue v || v.GetValueKind() != JsonValueKind.String || v.GetValue<string>().Length == 0)) seed.Fail(file, at + ".version", "a version text");
            // Size may be left out; if given it must be a number of 0 or more.
            if (o["size"] is { } size && (size is not JsonValue sv || sv.GetValueKind() != JsonValueKind.Number || sv.GetValue<double>() < 0)) seed.Fail(file, at + ".size", "a size in MB, 0 or more");
            var url = data.GetString("url_bundle");
            // Only a safe path is looked up, once per remaining prefix, so a bundle listed for one
            // platform but not for another is reported for the one that lacks it.
            if (url == null || !SafeBundlePath(url)) seed.Fail(file, at + ".url_bundle", "safe path segments only ([A-Za-z0-9_.-], no \"..\", no leading \"/\")");
            else foreach (var prefix in prefixes)
                if (!listed.Contains(prefix + url)) seed.Fail(file, at + ".url_bundle", $"\"{prefix + url}\" is not in the bundle manifest");
        }
        // Picks the file to name in a report, because served no longer tells where a key came
        // from.
        string FileOf(string key) => key switch
        {
            "Comics" => ComicsFile,
            "BattleGrounds" => StagesFile,
            _ => BundlesFile,
        };
        foreach (var key in SingleEntryKeys)
            if (served[key] is { } node) Entry(FileOf(key), "$." + key, node, true);
        foreach (var key in EntryListKeys.Append("BattleGrounds"))
            if (served[key] is JsonArray list)
            {
                // Stages are treated more loosely than the other lists: one without "url_bundle"
                // is not checked at all, and one with it needs a valid version only if it has a
                // "version" key.
                for (int i = 0; i < list.Count; i++)
                    if (key != "BattleGrounds" || list[i]?["url_bundle"] != null) Entry(FileOf(key), $"$.{key}[{i}]", list[i], key != "BattleGrounds" || list[i]?["version"] != null);
            }
            else if (served[key] != null) seed.Fail(FileOf(key), "$." + key, "a list of content entries");
        if (served["Characters"] is JsonArray characters)
            for (int c = 0; c < characters.Count; c++)
            {
                if (characters[c]?["moveset"] is { } moveset) Entry(CharactersFile, $"$.Characters[{c}].moveset", moveset, true);
                // A skin is checked as a content entry only when its version is a string; other
                // skins have had just the cost and path checks of CheckCharacters.
                if (characters[c]?["skins"] is JsonArray skins)
                    for (int s = 0; s < skins.Count; s++)
                        if (skins[s]?["version"] is JsonValue sv && sv.GetValueKind() == JsonValueKind.String)
                            Entry(CharactersFile, $"$.Characters[{c}].skins[{s}]", skins[s], true);
            }
    }

    /// <summary>Drops every key starting with "srv_": those never leave the service.</summary>
    public static JsonNode? StripServerKeys(JsonNode? node)
    {
        // Changes the given tree and returns the same node, so callers that still need the full
        // tree must pass a clone. A string, number or null comes back untouched.
        switch (node)
        {
            case JsonObject o:
                // The keys are copied to a list first, because removing from an object while
                // enumerating it throws. Removing before the recursion also means dropped branches
                // are not walked.
                foreach (var key in o.Select(p => p.Key).Where(k => k.StartsWith("srv_", StringComparison.Ordinal)).ToList()) o.Remove(key);
                foreach (var (_, value) in o) StripServerKeys(value);
                break;
            case JsonArray a:
                foreach (var item in a) StripServerKeys(item);
                break;
        }
        return node;
    }

    /// <summary>Writes the service's public address wherever a text holds "{public_base}".</summary>
    private static JsonNode Resolve(JsonNode node, string publicBase)
    {
        // The base always ends in one slash: base "b" and text "{public_base}x" give "b/x". A text
        // with its own slash after the placeholder would therefore get two.
        var baseText = publicBase.EndsWith('/') ? publicBase : publicBase + "/";
        switch (node)
        {
            case JsonObject o:
                // Works on a copy of the keys, since assigning to the object during enumeration
                // would throw. A replaced text needs no further visit; any other non-null value is
                // searched in turn.
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (Resolved(o[key], baseText) is string text) o[key] = text;
                    else if (o[key] != null) Resolve(o[key]!, publicBase);
                break;
            case JsonArray a:
                // Goes by index because a replaced text has to be written back into its slot.
                for (int i = 0; i < a.Count; i++)
                    if (Resolved(a[i], baseText) is string text) a[i] = text;
                    else if (a[i] != null) Resolve(a[i]!, publicBase);
                break;
        }
        return node;
    }

    /// <summary>
    /// Null means there is nothing to replace, which tells Resolve to descend instead. The
    /// placeholder is replaced wherever it occurs in the text, not only at its start.
    /// </summary>
    private static string? Resolved(JsonNode? node, string baseText) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Contains(PublicBaseToken, StringComparison.Ordinal)
            ? v.GetValue<string>().Replace(PublicBaseToken, baseText, StringComparison.Ordinal)
            : null;

    /// <summary>Reads seed files, recording a problem (file, path, rule) for each one that cannot be read.</summary>
    private sealed class Seed(string root, List<SeedProblem> problems)
    {
        public string Root => root;

        /// <summary>
        /// Records and returns, so a caller that cannot go on with a bad value has to leave or
        /// continue by itself.
        /// </summary>
        public void Fail(string file, string path, string rule) => problems.Add(new SeedProblem(file, path, rule));

        /// <summary>
        /// Returns the parsed object, or null after recording why. The optional flag excuses only
        /// absence: an optional file that exists but is malformed is still a problem. Callers
        /// therefore treat null as "nothing to use" without reporting it again.
        /// </summary>
        public JsonObject? Object(string relative, bool optional = false)
        {
            var path = Path.Combine(root, relative);
            if (!File.Exists(path))
            {
                if (!optional) Fail(relative, "$", "file missing");
                return null;
            }
            try
            {
                // Valid JSON of another kind, such as an array or a bare null, parses without
                // error and is reported by the next statement.
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o) return o;
                Fail(relative, "$", "must be a JSON object");
            }
            catch (JsonException e)
            {
                // Only JSON errors are turned into problems; a failure to read the file, such as
                // denied access, passes up through Load as an exception.
                Fail(relative, e.Path ?? "$", "not JSON (line " + (e.LineNumber + 1) + ")");
            }
            return null;
        }
    }
}
