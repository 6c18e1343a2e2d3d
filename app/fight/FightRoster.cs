using Brackenfall.Game;
using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;

namespace Brackenfall.App.Fight;

/// <summary>
/// The fight content the window plays with: the asset database, the two fighters in player
/// order and the stage's size, from the content folder's roster index (roster.json), or built
/// in code.
/// </summary>
public sealed class FightRoster
{
    /// <summary>Stage half width and fighter distance when the content names no stage.</summary>
    public const int DefaultStageWidth = 22;
    public const int DefaultDistanceMax = 20;

    public FightRoster(AssetDB assets, IReadOnlyList<string> fighters, int stageWidth = DefaultStageWidth, int distanceMax = DefaultDistanceMax)
    {
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
        Fighters = fighters ?? throw new ArgumentNullException(nameof(fighters));
        StageWidth = stageWidth;
        DistanceMax = distanceMax;
    }

    private FightRoster(FightContent content, IReadOnlyList<string> ids)
        : this(content.Fight, ids.Select(id => content.Character(id).Guid).ToList(), content.Stage(null).statium_width, content.Stage(null).distance_max)
    {
        Content = content;
        FighterIds = ids;
    }

    public AssetDB Assets { get; }

    /// <summary>Character asset GUIDs: the first for player 1, the second (or the first again) for player 2.</summary>
    public IReadOnlyList<string> Fighters { get; }

    public int StageWidth { get; }
    public int DistanceMax { get; }

    /// <summary>The indexed content, or null for a roster without an index.</summary>
    public FightContent? Content { get; }

    /// <summary>The index's identifiers of <see cref="Fighters"/> ("_c01"); empty without an index.</summary>
    public IReadOnlyList<string> FighterIds { get; } = [];

    /// <summary>No fighters at all: the fight waits.</summary>
    public static FightRoster Empty()
    {
        var db = new AssetDB();
        db.Freeze();
        return new FightRoster(db, []);
    }

    /// <summary>
    /// Loads the indexed fight content of a content folder: the fight's usual pair ("_c01"
    /// against "_c02") when listed, else the first two listed (one listed fighter plays both
    /// sides), on the default stage. A folder without roster.json gives a roster without
    /// fighters; a missing content folder or content with faults gives null and the reason in
    /// <paramref name="problem"/>.
    /// </summary>
    public static FightRoster? TryLoad(string? contentRoot, out string? problem)
    {
        problem = null;
        if (contentRoot == null || !Directory.Exists(contentRoot))
        {
            problem = "no content folder was found";
            return null;
        }
        try
        {
            if (File.Exists(Path.Combine(contentRoot, BF_Roster.FileName))) return FromIndex(FightContent.Load(contentRoot));
            Log.Warning($"the content folder {contentRoot} has no {BF_Roster.FileName}: the fight has no fighters");
            return Empty();
        }
        catch (ContentLoadException e)
        {
            problem = $"the fight content has {e.Errors.Count} fault(s), the first: {e.Errors[0]}";
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            problem = "the fight content cannot be used: " + e.Message;
        }
        return null;
    }

    private static FightRoster FromIndex(FightContent content)
    {
        var listed = content.Roster.CharacterIds.ToList();
        var usual = new FightSettings();
        var ids = new[] { usual.P1, usual.P2 }.Where(listed.Contains).Concat(listed).Distinct(StringComparer.Ordinal).Take(2).ToList();
        return new FightRoster(content, ids);
    }
}
