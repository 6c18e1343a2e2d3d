using System.Text.Json;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Common;

/// <summary>
/// The repository's content read by the generated readers of its kinds gives the same asset
/// database as the serializer path: same assets, ids, types and every value.
/// </summary>
public sealed class ContentReadersTests
{
    public static TheoryData<string, string[]> Folders => new()
    {
        { "fight", [FightContent.CharactersFolder, FightContent.LessonsFolder] },
        { "stages", [FightContent.StagesFolder] },
    };

    [Theory, MemberData(nameof(Folders))]
    public void GeneratedReaders_LoadTheSameDatabaseAsTheSerializer(string name, string[] folders)
    {
        var kinds = name == "stages" ? FightContent.StageKinds : BFE_ContentKinds.Registry;
        ContentLoader Loader()
        {
            var loader = new ContentLoader(kinds);
            foreach (var folder in folders) loader.AddFolder(Path.Combine(Repository.Content, folder));
            return loader;
        }

        var generated = Loader().TryLoadGenerated();
        var serialized = Loader().TryLoadWithSerializer();

        Assert.NotNull(generated); // every kind has a generated reader and the content reads without a fault
        Assert.Empty(serialized.Errors);
        Assert.True(generated.Assets.Count() > (name == "stages" ? 0 : 100));
        Assert.Equal(Written(serialized.Database!, kinds), Written(generated, kinds));
    }

    [Fact]
    public void LinksReadByTheGeneratedReaders_ResolveInTheirOwnDatabase()
    {
        var db = new ContentLoader(BFE_ContentKinds.Registry).AddFolder(Path.Combine(Repository.Content, FightContent.CharactersFolder)).TryLoadGenerated()!;

        var character = db.Assets.OfType<BFE_CharacterData>().First();
        Assert.All(character.character_move_list, link => Assert.Same(db, link.Instance!.Database));
    }

    private static string[] Written(AssetDB db, AssetKindRegistry kinds)
    {
        var options = ContentLoader.CreateOptions(kinds, null);
        return db.Assets.Select(a => $"{a.Id} {a.GetType().Name} {JsonSerializer.Serialize(a, options)}").ToArray();
    }
}
