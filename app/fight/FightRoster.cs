using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Sim;

namespace Brackenfall.App.Fight;

/// <summary>
/// The fight content the window plays with: the loaded asset database, the fighters in the
/// order they are handed to the players, and the stage's half width.
/// </summary>
public sealed class FightRoster
{
    /// <summary>Stage half width and fighter distance used when the content names no stage.</summary>
    public const int DefaultStageWidth = 22;
    public const int DefaultDistanceMax = 20;

    public FightRoster(AssetDB assets, IReadOnlyList<string> fighters, int stageWidth = DefaultStageWidth, int distanceMax = DefaultDistanceMax)
    {
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        Fighters = fighters ?? throw new ArgumentNullException(nameof(fighters));
        StageWidth = stageWidth;
        DistanceMax = distanceMax;
    }

    public AssetDB Assets { get; }

    /// <summary>Character asset GUIDs: the first for player 1, the second (or the first again) for player 2.</summary>
    public IReadOnlyList<string> Fighters { get; }

    public int StageWidth { get; }
    public int DistanceMax { get; }

    /// <summary>No fighters at all: the fight waits.</summary>
    public static FightRoster Empty()
    {
        var db = new AssetDB();
        db.Freeze();
        return new FightRoster(db, []);
    }

    /// <summary>
    /// Loads the characters under "characters" in the content folder. A missing characters
    /// folder gives an empty roster; a missing content folder or content with faults gives null
    /// and the reason in <paramref name="problem"/>. A fighter is a character with the whole
    /// standard move list (spawned objects have shorter lists); fighters go in GUID order.
    /// </summary>
    public static FightRoster? TryLoad(string? contentRoot, out string? problem)
    {
        problem = null;
        if (contentRoot == null || !Directory.Exists(contentRoot))
        {
            problem = "no content folder was found";
            return null;
        }
        var characters = Path.Combine(contentRoot, "characters");
        if (!Directory.Exists(characters)) return Empty();

        ContentLoadResult result;
        try
        {
            result = BFE_ContentKinds.CreateLoader().AddFolder(characters).TryLoad();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the fight content cannot be read: {e.Message}";
            return null;
        }
        if (result.Database is not { } db)
        {
            problem = $"the fight content has {result.Errors.Count} fault(s), the first: {result.Errors[0]}";
            return null;
        }

        var fighters = db.Assets
            .OfType<BFE_CharacterData>()
            .Where(c => c.character_move_list.Count > (int)BFE_Enum_Move_Index.Activation)
            .Select(c => c.Guid)
            .Order(StringComparer.Ordinal)
            .ToList();
        return new FightRoster(db, fighters);
    }
}
