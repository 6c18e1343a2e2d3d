/*
 * Checks the committed content bundles from three sides: against a fresh rendering by the builder,
 * against the backend seed that lists them, and by loading named assets from the opened files.
 * SeedEntries flattens the seed's JSON into pairs of entry and bundle path, which the seed test
 * compares with manifest.json and then opens one by one. The other tests build their paths from
 * the roster or fixed names. The bad-source theory edits its input, so it works on a temp copy of
 * the content and drives the builder through Run, which captures exit code and error text.
 */
using System.Text.Json.Nodes;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Stage;

namespace Brackenfall.Game.Tests.Common;

/// <summary>The game's content bundles: the committed output is the builder's, it opens, and the seed describes it.</summary>
public sealed class GeneratedBundlesTests
{
    /// <summary>The data types the bundles hold, as far as these tests read them (stored under the class name).</summary>
    public sealed class BFA_AssetVersionController
    {
        public string asset_version = "";
    }

    public sealed class BFE_CharacterDataAsset
    {
        public JsonObject? Settings;
        /// <summary>
        /// A missing Settings object or a missing "guid" member gives null here instead of
        /// throwing, because the cast of a null node to string yields null.
        /// </summary>
        public string? Guid => (string?)Settings?["guid"];
    }

    public sealed class BF_DATA_SkinDetailAsset
    {
        public string character_id = "";
        public string skin_id = "";
        /// <summary>
        /// Null means the skin has no avatar, and the image lookup in the roster test is then left
        /// out.
        /// </summary>
        public string? avatarSprite;
    }

    private static string Bundles => Path.Combine(Repository.Content, BundleGen.Output.BundlesFolder);

    /// <summary>A hand edit of the output, or a changed source or builder without a new run, shows here (fix with "dotnet run --project tools/BundleGen").</summary>
    [Fact]
    public void The_committed_bundles_are_what_the_builder_makes_and_two_runs_are_byte_equal()
    {
        Assert.Empty(BundleGen.Program.Differences(Repository.Content));
        var first = BundleGen.Output.Render(Repository.Content);
        var second = BundleGen.Output.Render(Repository.Content);
        // The paths are compared before the bytes because Zip stops at the shorter list: with
        // three files in one run and four in the other, the fourth would go unnoticed in the next
        // assertion.
        Assert.Equal(first.Select(f => f.Path), second.Select(f => f.Path));
        Assert.All(first.Zip(second), p => Assert.True(p.First.Bytes.AsSpan().SequenceEqual(p.Second.Bytes), p.First.Path));
    }

    /// <summary>Every content entry of the seed with the file it names: (entry, its bundle file under the build folder).</summary>
    private static List<(JsonObject Entry, string File)> SeedEntries()
    {
        var seed = Path.Combine(Repository.Content, "backend");
        JsonObject Read(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(seed, file)))!.AsObject();
        var build = (long)Read("properties/game-properties.json")["Build"]!;
        var entries = new List<JsonObject>();
        var shared = Read("properties/bundles.json");
        // The seed stores entries in three shapes: one object under a key, an array of objects,
        // and per character a skins array plus a single moveset object. A further kind of bundle
        // has to be gathered in this method too, or its manifest path has no partner in the key
        // comparison.
        foreach (var key in new[] { "SharedEffects", "SharedUIs_Component", "SharedBattleGround" }) entries.Add(shared[key]!.AsObject());
        entries.AddRange(shared["SharedUIs"]!.AsArray().Select(e => e!.AsObject()));
        entries.AddRange(Read("properties/comics.json")["Comics"]!.AsArray().Select(e => e!.AsObject()));
        entries.AddRange(Read("catalogue/stages.json")["BattleGrounds"]!.AsArray().Select(e => e!.AsObject()));
        foreach (var character in Read("catalogue/characters.json")["Characters"]!.AsArray())
        {
            entries.AddRange(character!["skins"]!.AsArray().Select(e => e!.AsObject()));
            entries.Add(character["moveset"]!.AsObject());
        }
        // The url_bundle value is relative to the build folder: with Build 1,
        // "SharedUIs/shared_ui_01" becomes PC_2.199/1/SharedUIs/shared_ui_01 below Bundles.
        return entries.Select(e => (e, Path.Combine(Bundles, $"PC_2.199/{build}/{(string)e["url_bundle"]!}"))).ToList();
    }

    [Fact]
    public void Every_seed_entry_names_a_listed_bundle_of_its_version_and_size_and_every_bundle_has_an_entry()
    {
        // ToDictionary throws on a repeated key, so a manifest that lists one path twice fails
        // here already.
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(Bundles, "manifest.json")))!["files"]!.AsArray()
            .ToDictionary(f => (string)f!["path"]!, f => (long)f!["size"]!);
        var entries = SeedEntries();
        // Both lists are sorted but keep their duplicates, so the comparison fails on a listed
        // bundle without an entry, an entry without a listed bundle, and two entries for one file.
        // Separators are turned to "/" because GetRelativePath uses those of the platform.
        Assert.Equal(manifest.Keys.Order(StringComparer.Ordinal), entries.Select(e => Path.GetRelativePath(Bundles, e.File).Replace('\\', '/')).Order(StringComparer.Ordinal));
        foreach (var (entry, file) in entries)
        {
            var bundle = ContentBundle.Open(file)!;
            try
            {
                Assert.Equal((string)entry["version"]!, bundle.LoadAsset<BFA_AssetVersionController>("Version")!.asset_version);
                // The seed gives the size in units of 1,048,576 bytes, rounded to three decimals
                // and never below 0.001: 524,288 bytes give 0.5, while 300 bytes round to 0 and
                // are raised to 0.001. The manifest holds the exact byte count instead, which the
                // next assertion compares.
                Assert.Equal(Math.Max(0.001, Math.Round(new FileInfo(file).Length / 1048576.0, 3)), (double)entry["size"]!);
                Assert.Equal(new FileInfo(file).Length, manifest[Path.GetRelativePath(Bundles, file).Replace('\\', '/')]);
            }
            finally
            {
                bundle.Unload(true);
            }
        }
    }

    [Fact]
    public void Each_bundle_holds_its_named_assets_and_a_skin_names_the_roster_character()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem)!;
        Assert.Null(problem);
        // The build folder is fixed here, while SeedEntries reads the number from the seed, so a
        // new Build value also needs a change on this line.
        var build = Path.Combine(Bundles, "PC_2.199", "1");
        // FighterIds and Fighters run in parallel: the id at i names the folder and the assets,
        // and the value at i is the guid that the skin's settings must carry.
        for (var i = 0; i < roster.FighterIds.Count; i++)
        {
            var id = roster.FighterIds[i];
            var skin = ContentBundle.Open(Path.Combine(build, id, "skin_01"))!;
            Assert.Equal(roster.Fighters[i], skin.LoadAsset<BFE_CharacterDataAsset>($"{id}_skin_01")!.Guid);
            Assert.NotNull(skin.LoadAsset<byte[]>($"{id}_p1.png"));
            skin.Unload(true);
            var moveset = ContentBundle.Open(Path.Combine(build, id, "moveset"))!;
            // A Version asset is present in the moveset bundle as well, so the check asks for at
            // least one asset besides it.
            Assert.Contains(moveset.AssetNames, n => n != "Version");
            moveset.Unload(true);
        }

        foreach (var n in new[] { "01", "02" })
        {
            var stage = ContentBundle.Open(Path.Combine(build, "BattleGrounds", "battleground_" + n))!;
            // The scene's own fields supply the names for the next two lookups, so the stage
            // bundle must contain the image and the template that its scene refers to.
            var scene = stage.LoadAsset<BFB_BattleSceneAsset>("BattleImage_" + n)!;
            Assert.Equal(("Stage_" + n, "Stage_" + n, 22), (scene.prefabName, scene.stage_template, scene.statium_width));
            Assert.NotNull(stage.LoadAsset<byte[]>(scene.image_sprite));
            Assert.NotNull(stage.LoadAsset<string>(scene.stage_template + StageTemplate.FileSuffix));
            stage.Unload(true);
        }

        var ui = ContentBundle.Open(Path.Combine(build, "SharedUIs", "shared_ui_01"))!;
        var details = ui.LoadAllAssets<BF_DATA_SkinDetailAsset>();
        // This compares whole sequences, so the details must come in roster order with one per
        // fighter.
        Assert.Equal(roster.FighterIds, details.Select(d => d.character_id));
        Assert.All(details.Where(d => d.avatarSprite != null), d => Assert.NotNull(ui.LoadAsset<byte[]>(d.avatarSprite!)));
        ui.Unload(true);
    }

    /// <summary>
    /// Each row holds the file to add and the path the error must name. They differ in the second
    /// row, where the added file has no extension but the report names the .json file.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "art/effects/bad name.png", "art/effects/bad name.png" },
        { "battlegrounds/battleground_01/BattleImage_01", "battlegrounds/battleground_01/BattleImage_01.json" },
    };

    /// <summary>
    /// The three stages share one copy and build on each other: untouched it passes the check with
    /// 0, a changed picture gives 1, and the bad file is then added on top of that change and gives
    /// 2. The last run leaves out --check.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_is_one_line_naming_the_file_and_exit_2_and_an_edited_source_fails_the_check(string added, string named)
    {
        var copy = Path.Combine(Path.GetTempPath(), "bf-bundlegen-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(Repository.Content, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(Repository.Content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var (code, _, error) = Run(copy, "--check");
            Assert.Equal((0, ""), (code, error));

            var edited = Path.Combine(copy, "art", "_c01", "_c01_p1.png");
            var bytes = File.ReadAllBytes(edited);
            // Flipping one bit keeps the file length, so the difference can be found by content
            // but not by size.
            bytes[^5] ^= 1;
            File.WriteAllBytes(edited, bytes);
            (code, _, error) = Run(copy, "--check");
            Assert.Equal(1, code);
            // Empty pieces after the split are dropped, so Single counts reported lines. The
            // edited picture is reported through the character catalogue, not under its own path.
            Assert.Contains("backend/catalogue/characters.json differs from what the builder makes", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

            File.WriteAllText(Path.Combine(copy, added), "x");
            (code, _, error) = Run(copy);
            Assert.Equal(2, code);
            Assert.StartsWith($"bundlegen: {named}: ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static (int Code, string Out, string Error) Run(string content, params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        // Tuple elements are evaluated from left to right, so the builder has finished writing
        // before the two writers are read; with Run placed last, both texts would be empty.
        return (BundleGen.Program.Run(["--content", content, .. args], output, error), output.ToString(), error.ToString());
    }
}
