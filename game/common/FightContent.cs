using Brackenfall.Lockstep.Assets;
using Brackenfall.Lockstep.Assets.Json;
using Brackenfall.Sim;

namespace Brackenfall.Game;

/// <summary>
/// The content a fight is made from, loaded from a content folder:
/// <c>characters/</c> (fighters, their moves and spawned objects) and <c>lessons/</c> (tutorial
/// lessons, optional), which together make the fight's asset database; <c>stages/</c> (stage
/// records, outside the fight's database so they never shift its ids) and <c>roster.json</c>
/// (identifiers to assets).
/// </summary>
public sealed class FightContent
{
    public const string CharactersFolder = "characters";
    public const string LessonsFolder = "lessons";
    public const string StagesFolder = "stages";

    /// <summary>The kinds a stage folder may hold.</summary>
    public static AssetKindRegistry StageKinds { get; } = new AssetKindRegistry().Add<BF_StageData>();

    private FightContent(string root, AssetDB fight, AssetDB stages, BF_Roster roster)
    {
        Root = root;
        Fight = fight;
        Stages = stages;
        Roster = roster;
    }

    /// <summary>The content folder.</summary>
    public string Root { get; }

    /// <summary>The fight's asset database (characters, moves, frame records, conditions, profiles, lessons).</summary>
    public AssetDB Fight { get; }

    public AssetDB Stages { get; }

    public BF_Roster Roster { get; }

    /// <summary>
    /// Loads a content folder. Faulty asset files throw <see cref="ContentLoadException"/> with every
    /// fault; a roster that is malformed or names missing assets throws <see cref="ContentException"/>.
    /// </summary>
    public static FightContent Load(string root)
    {
        var loader = BFE_ContentKinds.CreateLoader().AddFolder(Path.Combine(root, CharactersFolder));
        string lessons = Path.Combine(root, LessonsFolder);
        if (Directory.Exists(lessons)) loader.AddFolder(lessons);
        var fight = loader.Load();
        var stages = ContentLoader.LoadFolder(StageKinds, Path.Combine(root, StagesFolder));
        var roster = BF_Roster.Load(Path.Combine(root, BF_Roster.FileName));

        var problems = new List<string>();
        foreach (var c in roster.Characters)
            if (!fight.TryGet(c.CharacterGuid, out var asset) || asset is not BFE_CharacterData)
                problems.Add($"character \"{c.Id}\" names {c.CharacterGuid}, which is no character asset");
        foreach (var s in roster.Stages)
            if (!stages.TryGet(s.StageGuid, out var asset) || asset is not BF_StageData)
                problems.Add($"stage \"{s.Id}\" names {s.StageGuid}, which is no stage asset");
        if (problems.Count > 0) throw new ContentException($"{Path.Combine(root, BF_Roster.FileName)}: " + string.Join("; ", problems));

        // A lesson is started with its two characters, so both must be roster characters.
        foreach (var lesson in fight.Assets.OfType<BFE_TutorLesson>())
            foreach (var (side, guid) in new[] { ("player_guid", lesson.player_guid), ("cpu_guid", lesson.cpu_guid) })
                if (roster.Characters.All(c => c.CharacterGuid != guid))
                    problems.Add($"lesson {lesson.Guid}: {side} {guid ?? "null"} is no roster character");
        if (problems.Count > 0) throw new ContentException($"{lessons}: " + string.Join("; ", problems));
        return new FightContent(root, fight, stages, roster);
    }

    /// <summary>The lessons of the content, in order of their GUIDs.</summary>
    public IEnumerable<BFE_TutorLesson> Lessons => Fight.Assets.OfType<BFE_TutorLesson>();

    /// <summary>The lesson of a GUID, or null when the content has none.</summary>
    public BFE_TutorLesson? Lesson(string guid) => Fight.TryGet(guid, out var asset) ? asset as BFE_TutorLesson : null;

    /// <summary>The roster identifier of a character asset, or null when no roster character is that asset.</summary>
    public string? CharacterId(string? characterGuid) => Roster.Characters.FirstOrDefault(c => c.CharacterGuid == characterGuid)?.Id;

    /// <summary>The character asset of an identifier; an unknown identifier gives a <see cref="ContentException"/> listing the known ones.</summary>
    public BFE_CharacterData Character(string id)
    {
        var entry = Roster.Character(id)
            ?? throw new ContentException($"no character \"{id}\" in the roster (known: {string.Join(", ", Roster.CharacterIds)})");
        return Fight.Find<BFE_CharacterData>(entry.CharacterGuid)!;
    }

    /// <summary>The stage of an identifier, or the default stage for null.</summary>
    public BF_StageData Stage(string? id)
    {
        var entry = Roster.Stage(id)
            ?? throw new ContentException($"no stage \"{id}\" in the roster (known: {string.Join(", ", Roster.Stages.Select(s => s.Id))})");
        return Stages.Find<BF_StageData>(entry.StageGuid)!;
    }

    /// <summary>
    /// The repository's content folder: BRACKENFALL_CONTENT_DIR when set, else the "content" folder
    /// beside the first Brackenfall.slnx above the program, or above the working folder. Null when
    /// none is found.
    /// </summary>
    public static string? FindRoot()
    {
        if (Environment.GetEnvironmentVariable("BRACKENFALL_CONTENT_DIR") is { Length: > 0 } configured) return configured;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Brackenfall.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return Path.Combine(dir.FullName, "content");
        return null;
    }
}
