/*
 * Tests the seed loader on a small fixture, on damaged copies of it and on the content that ships.
 * For each row of Broken the theory copies the fixture to a temporary directory, lets Break damage
 * that copy, loads it and expects a SeedException with the row's file and JSON path. A row's name
 * is the key that Break switches on, so a new row needs a case of the same name. The remaining
 * tests load the intact seeds, compare texts in two languages and check single bundle paths.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Service.Seed;

namespace Brackenfall.Backend.Tests.Seed;

/// <summary>The seed validator: each broken fixture fails naming its file and JSON path.</summary>
public sealed class SeedTests
{

    /// <summary>
    /// Each row holds the breakage, the file blamed and the path in it. The file blamed is not
    /// always the one damaged: a text removed from the English localisation is reported at a chest
    /// pool entry, and leagues added to the properties file are reported in the leagues file.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "a character without ingame", SeedLoader.CharactersFile, "$.Characters[1].ingame" },
        { "a \"coin\" skin cost", SeedLoader.CharactersFile, "$.Characters[0].skins[1].unlock.type" },
        { "a \"../\" bundle path", SeedLoader.CharactersFile, "$.Characters[2].skins[0].url_bundle" },
        { "a missing Chest_OpenPuzzleAdded3", SeedLoader.ChestsFile, "$.kinds[0].pool[1]" },
        { "an http address in TLS mode", SeedLoader.PropertiesFile, "$.updateURLs.PC" },
        { "another client version", SeedLoader.PropertiesFile, "$.Version" },
        { "no stage", SeedLoader.StagesFile, "$.BattleGrounds" },
        { "an empty realtime region list", SeedLoader.RegionsFile, "$.realtime_regions" },
        { "a first character that costs", SeedLoader.CharactersFile, "$.Characters[0].unlock.type" },
        { "a file that is not JSON", SeedLoader.StagesFile, "$" },
        { "a platform folder ending in _2.199", SeedLoader.PropertiesFile, "$.url_platform_folders.PC" },
        { "a platform folder climbing out", SeedLoader.PropertiesFile, "$.url_platform_folders.PC" },
        { "a rooted bundle folder", SeedLoader.PropertiesFile, "$.srv_bundle_folder" },
        { "a manifest path with ..", "bundles/manifest.json", "$.files[0].path" },
        { "a manifest path with a backslash", "bundles/manifest.json", "$.files[0].path" },
        { "a manifest file altered after the build", "bundles/manifest.json", "$.files[1].path" },
        { "a manifest file of another size", "bundles/manifest.json", "$.files[1].path" },
        { "a stage entry whose file is not listed", SeedLoader.StagesFile, "$.BattleGrounds[1].url_bundle" },
        { "a manifest file listed twice", "bundles/manifest.json", "$.files[2].path" },
        { "a shared entry whose file is not listed", SeedLoader.BundlesFile, "$.SharedEffects.url_bundle" },
        { "a shared entry without a version", SeedLoader.BundlesFile, "$.SharedEffects.version" },
        { "a shared entry with a path id", SeedLoader.BundlesFile, "$.SharedEffects.id" },
        { "a comic entry climbing out", SeedLoader.ComicsFile, "$.Comics[0].url_bundle" },
        { "chapters that are not a list", SeedLoader.ComicsFile, "$.Comic_Chapters" },
        { "leagues given twice", SeedLoader.LeaguesFile, "$.Leagues" },
        { "missions that are not a list", SeedLoader.MissionsFile, "$.Missions" },
        { "a negative start balance", SeedLoader.CurrenciesFile, "$.start_balances.BF_Coin" },
        { "an avatar name with a path", SeedLoader.AvatarsFile, "$.avatars[1]" },
        { "a tutorial group id twice", "tutorials/GEN.json", "$.groups[1].id" },
        { "a tutorial reward of an unknown type", "tutorials/_c01.json", "$.groups[0].lessons[0].reward.item_type" },
        { "a group opened by a group that does not exist", "tutorials/_c01.json", "$.groups[1].srv_unlock_after" },
        { "a tutorial file of no character", "tutorials/_c77.json", "$" },
    };

    /// <summary>
    /// Damages the seed copy in place and returns whether the load must require HTTPS. A name
    /// without a case changes nothing and returns false; the theory then fails, because an intact
    /// fixture loads without an exception.
    /// </summary>
    private static bool Break(string name, string seed)
    {
        // Edits to the parsed tree stay in memory until Write puts the file back, so a JSON edit
        // has to end in a Write.
        JsonObject Read(string file) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(seed, file)))!;
        void Write(string file, JsonNode node) => File.WriteAllText(Path.Combine(seed, file), node.ToJsonString());
        var characters = Read(SeedLoader.CharactersFile);
        JsonNode Skin(int c, int s) => characters["Characters"]![c]!["skins"]![s]!;
        // The sections of a switch share one scope, which is why each declares its file under a
        // different variable name.
        switch (name)
        {
            case "a character without ingame":
                characters["Characters"]![1]!.AsObject().Remove("ingame");
                Write(SeedLoader.CharactersFile, characters);
                break;
            case "a \"coin\" skin cost":
                Skin(0, 1)["unlock"]!["type"] = "coin";
                Write(SeedLoader.CharactersFile, characters);
                break;
            case "a \"../\" bundle path":
                Skin(2, 0)["url_bundle"] = "../../secrets/skin.bundle";
                Write(SeedLoader.CharactersFile, characters);
                break;
            case "a first character that costs":
                // Here the rule concerns the position: character 0 must not carry a cost.
                characters["Characters"]![0]!["unlock"]!["type"] = "COIN";
                Write(SeedLoader.CharactersFile, characters);
                break;
            case "a missing Chest_OpenPuzzleAdded3":
                var en = Read("localisation/en.json");
                en.Remove("Chest_OpenPuzzleAdded3");
                Write("localisation/en.json", en);
                break;
            case "an http address in TLS mode":
                var properties = Read(SeedLoader.PropertiesFile);
                properties["updateURLs"]!["PC"] = "http://example.invalid/pc";
                Write(SeedLoader.PropertiesFile, properties);
                // The one case that returns true, so that the load runs with HTTPS required and
                // has to refuse the http address.
                return true;
            case "another client version":
                var props = Read(SeedLoader.PropertiesFile);
                props["Version"] = "2.198";
                Write(SeedLoader.PropertiesFile, props);
                break;
            case "no stage":
                // The list is present but empty, so the refusal must come from its length, not
                // from a missing key.
                Write(SeedLoader.StagesFile, new JsonObject { ["BattleGrounds"] = new JsonArray() });
                break;
            case "an empty realtime region list":
                var regions = Read(SeedLoader.RegionsFile);
                regions["realtime_regions"] = new JsonArray();
                Write(SeedLoader.RegionsFile, regions);
                break;
            case "a platform folder ending in _2.199":
            case "a platform folder climbing out":
            case "a rooted bundle folder":
                var withFolders = Read(SeedLoader.PropertiesFile);
                if (name == "a rooted bundle folder") withFolders[SeedLoader.BundleFolderKey] = "/etc";
                else withFolders["url_platform_folders"]!["PC"] = name.EndsWith("_2.199") ? "PC_2.199" : "..";
                Write(SeedLoader.PropertiesFile, withFolders);
                break;
            case "a manifest path with ..":
            case "a manifest path with a backslash":
            case "a manifest file listed twice":
                // The path with .. goes down two folders (PC_2.199, 7) and up three, so it ends
                // one level above its start. The other one holds backslashes in place of slashes.
                var manifest = Read("bundles/manifest.json");
                var files = manifest["files"]!.AsArray();
                // The path is copied as a string, because a JSON node that already has a parent
                // cannot be attached elsewhere. Entry 2 then repeats entry 0, and the later
                // listing is the one blamed.
                if (name == "a manifest file listed twice") files[2]!["path"] = files[0]!["path"]!.GetValue<string>();
                else files[0]!["path"] = name.EndsWith("..") ? "PC_2.199/7/../../../outside.bundle" : "PC_2.199\\7\\shared\\effects.bundle";
                Write("bundles/manifest.json", manifest);
                break;
            case "a manifest file altered after the build":
                var listed = Path.Combine(seed, "bundles", Read("bundles/manifest.json")["files"]![1]!["path"]!.GetValue<string>());
                var bytes = File.ReadAllBytes(listed);
                // Flipping the lowest bit keeps the length, so only a check of the content can
                // notice it.
                bytes[0] ^= 1;
                File.WriteAllBytes(listed, bytes);
                break;
            case "a manifest file of another size":
                File.AppendAllText(Path.Combine(seed, "bundles", Read("bundles/manifest.json")["files"]![1]!["path"]!.GetValue<string>()), "more");
                break;
            case "a shared entry whose file is not listed":
            case "a shared entry without a version":
            case "a shared entry with a path id":
                var bundles = Read(SeedLoader.BundlesFile);
                var effects = bundles["SharedEffects"]!.AsObject();
                // The unlisted path is well formed, so its absence from the manifest is what must
                // be noticed; the id is refused for its slash.
                if (name.EndsWith("not listed")) effects["url_bundle"] = "shared/unlisted.bundle";
                else if (name.EndsWith("version")) effects.Remove("version");
                else effects["id"] = "a/b";
                Write(SeedLoader.BundlesFile, bundles);
                break;
            case "a stage entry whose file is not listed":
                var stageList = Read(SeedLoader.StagesFile);
                stageList["BattleGrounds"]![1]!["url_bundle"] = "BattleGrounds/battleground_03";
                Write(SeedLoader.StagesFile, stageList);
                break;
            case "a comic entry climbing out":
            case "chapters that are not a list":
                var comics = Read(SeedLoader.ComicsFile);
                // An object is valid JSON too, so it is the kind of node that must be refused.
                if (name.StartsWith("chapters")) comics["Comic_Chapters"] = new JsonObject();
                else comics["Comics"]![0]!["url_bundle"] = "../comic.bundle";
                Write(SeedLoader.ComicsFile, comics);
                break;
            case "leagues given twice":
                var twice = Read(SeedLoader.PropertiesFile);
                // The leagues file keeps its own list, so the key now exists in two files; even an
                // empty list counts as the second.
                twice["Leagues"] = new JsonArray();
                Write(SeedLoader.PropertiesFile, twice);
                break;
            case "missions that are not a list":
                Write(SeedLoader.MissionsFile, new JsonObject { ["Missions"] = "none" });
                break;
            case "a negative start balance":
                var currencies = Read(SeedLoader.CurrenciesFile);
                currencies["start_balances"]!["BF_Coin"] = -5;
                Write(SeedLoader.CurrenciesFile, currencies);
                break;
            case "an avatar name with a path":
                var avatars = Read(SeedLoader.AvatarsFile);
                avatars["avatars"]![1] = "../c01_02.png";
                Write(SeedLoader.AvatarsFile, avatars);
                break;
            case "a tutorial group id twice":
                var general = Read("tutorials/GEN.json");
                // The clone is needed because a node with a parent cannot be added again. It lands
                // at the end, and the expected $.groups[1].id holds because the fixture has one
                // group there.
                general["groups"]!.AsArray().Add(general["groups"]![0]!.DeepClone());
                Write("tutorials/GEN.json", general);
                break;
            case "a tutorial reward of an unknown type":
                var own = Read("tutorials/_c01.json");
                own["groups"]![0]!["lessons"]![0]!["reward"]!["item_type"] = "BF_Gold";
                Write("tutorials/_c01.json", own);
                break;
            case "a group opened by a group that does not exist":
                var opened = Read("tutorials/_c01.json");
                opened["groups"]![1]!["srv_unlock_after"] = "nowhere";
                Write("tutorials/_c01.json", opened);
                break;
            case "a tutorial file of no character":
                // The content is that of a valid tutorial; only the file name, which points to no
                // character, is wrong, so the path is the root.
                File.Copy(Path.Combine(seed, "tutorials/_c01.json"), Path.Combine(seed, "tutorials/_c77.json"));
                break;
            case "a file that is not JSON":
                // The array and the object are never closed, so parsing itself fails and no path
                // deeper than $ can be given.
                File.WriteAllText(Path.Combine(seed, SeedLoader.StagesFile), "{ \"BattleGrounds\": [");
                break;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_seed_fails_naming_the_file_and_path(string breakage, string file, string path)
    {
        var seed = CopyFixture();
        try
        {
            bool tls = Break(breakage, seed);

            var e = Assert.Throws<SeedException>(() => SeedLoader.Load(seed, "https://example.invalid/", tls));

            // One breakage may cause further problems, so the list has to contain the expected one
            // and may hold others.
            Assert.Contains(e.Problems, p => p.File == file && p.Path == path);
            Assert.Contains($"{file} {path}", e.Message);
        }
        finally
        {
            Directory.Delete(seed, recursive: true);
        }
    }

    [Fact]
    public void The_fixture_and_the_shipped_seed_load()
    {
        // The fixture is loaded without the HTTPS rule and the shipped seed with it, so the
        // shipped content must pass the stricter check.
        var fixture = SeedLoader.Load(BackendWorld.FixtureSeed, "http://embedded.backend/", requireHttps: false);
        var shipped = SeedLoader.Load(Path.Combine(Repository.Content, "backend"), "https://play.example.invalid/", requireHttps: true);

        Assert.Equal("2.199", fixture.Version);
        Assert.Equal("2.199", shipped.Version);
        Assert.NotEmpty(shipped.Localization);
        // The shipped seed has the 48 default avatars, a lesson catalogue for the general lessons and
        // each character, and start balances for every currency a lesson or chest pays.
        Assert.Equal(48, shipped.DefaultAvatars.Count);
        // Ordinal order puts G (0x47) before the underscore (0x5F) that starts an id such as _c01.
        // The roster is not sorted here, so it must already list its ids in that order.
        Assert.Equal(["GEN", .. shipped.Roster.Select(r => r.Id)], shipped.Tutorials.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["GEN", "GEN2", "GEN3"], shipped.Tutorials["GEN"].Rules.Select(g => g.Id));
        // The currency key is the prefix joined to the id: _c01 needs BF_Frag_c01.
        Assert.All(shipped.Roster, r => Assert.True(shipped.StartBalances.ContainsKey("BF_Frag" + r.Id)));
    }

    [Theory]
    [InlineData("Character_TrialEnded")]
    [InlineData("Setting_NameChangeFailed")]
    [InlineData("Setting_NameLength")]
    [InlineData("Setting_NameInUse")]
    [InlineData("Setting_NameInvalid")]
    [InlineData("Edit_Translation")]
    [InlineData("Edit_Uploading")]
    [InlineData("Edit_UploadCompleted")]
    public void The_account_and_editor_texts_are_shipped_in_english_and_chinese_with_the_same_placeholders(string key)
    {
        var shipped = SeedLoader.Load(Path.Combine(Repository.Content, "backend"), "https://play.example.invalid/", requireHttps: true);
        var entry = shipped.Localization[key]!.AsObject();

        string english = entry["en"]!.GetValue<string>(), chinese = entry["zh-cn"]!.GetValue<string>();

        Assert.NotEmpty(english);
        Assert.NotEmpty(chinese);
        // Both texts have {0} or neither has; true against false means that one translation lacks
        // the place for the value.
        Assert.Equal(english.Contains("{0}"), chinese.Contains("{0}"));
    }

    /// <summary>
    /// The refused rows each break one rule: a dot segment, an empty segment (a leading slash makes
    /// one too), a climb, a backslash, or a question mark, which would begin the query in a URL.
    /// </summary>
    [Theory]
    [InlineData("chars/c00/skin_00.bundle", true)]
    [InlineData("a/./b", false)]
    [InlineData("/abs/path", false)]
    [InlineData("a//b", false)]
    [InlineData("a/../b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a/b?c", false)]
    public void Bundle_paths_are_made_of_safe_segments(string path, bool safe) =>
        Assert.Equal(safe, SeedLoader.SafeBundlePath(path));

    /// <summary>
    /// Copies the fixture so that Break does not touch the shared original, which other tests load
    /// as well. The caller deletes the copy.
    /// </summary>
    private static string CopyFixture()
    {
        var target = Path.Combine(Path.GetTempPath(), "bf-seed-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(BackendWorld.FixtureSeed, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders: tutorials/GEN.json lands under the same name in
            // the copy.
            var to = Path.Combine(target, Path.GetRelativePath(BackendWorld.FixtureSeed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
