using System.Text.Json.Nodes;
using Brackenfall.Backend.Service.Seed;

namespace Brackenfall.Backend.Tests.Seed;

/// <summary>The seed validator: each broken fixture fails naming its file and JSON path.</summary>
public sealed class SeedTests
{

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
    };

    private static bool Break(string name, string seed)
    {
        JsonObject Read(string file) => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(seed, file)))!;
        void Write(string file, JsonNode node) => File.WriteAllText(Path.Combine(seed, file), node.ToJsonString());
        var characters = Read(SeedLoader.CharactersFile);
        JsonNode Skin(int c, int s) => characters["Characters"]![c]!["skins"]![s]!;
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
                return true;
            case "another client version":
                var props = Read(SeedLoader.PropertiesFile);
                props["Version"] = "2.198";
                Write(SeedLoader.PropertiesFile, props);
                break;
            case "no stage":
                Write(SeedLoader.StagesFile, new JsonObject { ["BattleGrounds"] = new JsonArray() });
                break;
            case "an empty realtime region list":
                var regions = Read(SeedLoader.RegionsFile);
                regions["realtime_regions"] = new JsonArray();
                Write(SeedLoader.RegionsFile, regions);
                break;
            case "a file that is not JSON":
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
        var fixture = SeedLoader.Load(BackendWorld.FixtureSeed, "http://embedded.backend/", requireHttps: false);
        var shipped = SeedLoader.Load(Path.Combine(Repository.Content, "backend"), "https://play.example.invalid/", requireHttps: true);

        Assert.Equal("2.199", fixture.Version);
        Assert.Equal("2.199", shipped.Version);
        Assert.NotEmpty(shipped.Localization);
    }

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

    private static string CopyFixture()
    {
        var target = Path.Combine(Path.GetTempPath(), "bf-seed-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(BackendWorld.FixtureSeed, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(BackendWorld.FixtureSeed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
