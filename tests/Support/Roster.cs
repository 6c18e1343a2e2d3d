using Brackenfall.Game;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Tests.Support;

/// <summary>
/// The repository's sample roster, loaded once for every test and benchmark of a process (the
/// databases are frozen, so they are shared safely).
/// </summary>
public static class Roster
{
    private static readonly Lazy<FightContent> LoadedContent = new(() => FightContent.Load(Repository.Content));
    private static readonly Lazy<AssetDB> LoadedCharacters = new(() => BFE_ContentKinds.LoadFolder(Repository.Characters));
    private static readonly Lazy<IReadOnlyDictionary<string, string>> LoadedIndex = new(() =>
        BF_Roster.Load(Path.Combine(Repository.Content, BF_Roster.FileName)).Characters
            .ToDictionary(c => c.Id, c => c.CharacterGuid, StringComparer.Ordinal));
    private static readonly Lazy<IReadOnlyList<string>> LoadedPlayable = new(() =>
        Characters.Assets.OfType<BFE_CharacterData>()
            .Where(c => c.character_move_list.Count > (int)BFE_Enum_Move_Index.Activation)
            .Select(c => c.Guid).Order(StringComparer.Ordinal).ToList());

    /// <summary>Everything a fight is made from, as the game loads it (characters, lessons, stages, roster index).</summary>
    public static FightContent Content => LoadedContent.Value;

    /// <summary>content/characters alone, as the simulation loads it.</summary>
    public static AssetDB Characters => LoadedCharacters.Value;

    /// <summary>Fighter identifier to character GUID, as content/roster.json lists them.</summary>
    public static IReadOnlyDictionary<string, string> Fighters => LoadedIndex.Value;

    /// <summary>The GUIDs of the characters with every standard move, in order.</summary>
    public static IReadOnlyList<string> Playable => LoadedPlayable.Value;

    public static BFE_CharacterData Fighter(string id) => Characters.Find<BFE_CharacterData>(Fighters[id])!;
}
