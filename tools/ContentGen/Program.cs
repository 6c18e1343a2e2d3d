using Brackenfall.Lockstep.Assets;
using Brackenfall.Game;
using Brackenfall.Sim;

namespace Brackenfall.ContentGen;

/// <summary>
/// Writes the sample roster and its lessons into the content folder: contentgen [--out CONTENT_FOLDER] [--check].
/// It owns content/characters/, content/lessons/, content/stages/ and content/roster.json: files it
/// no longer makes there are removed. With --check nothing is written and the exit code is 1 when the folder
/// differs from what the generator makes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? output = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    Console.Error.WriteLine($"contentgen: unexpected argument \"{args[i]}\" (usage: contentgen [--out CONTENT_FOLDER] [--check])");
                    return 2;
            }
        }
        output ??= FightContent.FindRoot();
        if (output == null)
        {
            Console.Error.WriteLine("contentgen: no content folder found; give one with --out");
            return 2;
        }

        var files = Render();
        var changes = Sync(output, files, check);
        foreach (var change in changes) Console.WriteLine(change);
        Console.WriteLine(check
            ? changes.Count == 0 ? $"content is up to date ({files.Count} files)" : $"{changes.Count} file(s) differ from the generator"
            : $"{files.Count} files, {changes.Count} written or removed");
        return check && changes.Count > 0 ? 1 : 0;
    }

    /// <summary>How the content folder differs from what the generator makes (new, changed and stale files); empty when it is up to date.</summary>
    public static List<string> Differences(string contentRoot) => Sync(contentRoot, Render(), check: true);

    private static List<string> Sync(string root, List<(string Path, string Text)> files, bool check)
    {
        var changes = ContentWriter.Sync(root, files, [FightContent.CharactersFolder, FightContent.LessonsFolder, FightContent.StagesFolder], check);
        var art = Art.ArtContent.Render(Roster.Build().Kits);
        art.AddRange(Art.HudArt.Render(Path.Combine(root, "fonts", "DejaVuSans.ttf")));
        changes.AddRange(Art.ArtContent.Sync(root, art, check));
        changes.AddRange(Art.ArtContent.Sync(root, Art.StageArt.Render(Roster.Build().Stage), check, Art.StageArt.Folder));
        return changes;
    }

    /// <summary>Every generated file with its text.</summary>
    public static List<(string Path, string Text)> Render()
    {
        var (kits, stage, index) = Roster.Build();
        var writer = new ContentWriter();
        var files = new List<(string, string)>();
        foreach (var kit in kits)
            foreach (var file in kit.Files(BFE_ContentKinds.Registry))
                files.Add((file.Path, writer.Render(file)));
        var templates = $"{FightContent.CharactersFolder}/entity_templates.json";
        files.Add((templates, writer.Render(new OutputFile(templates, BFE_ContentKinds.Registry,
            [new EntityPrototype { Guid = BFE_GameSystem_Helper.CharacterTemplateGuid, name = "Cube" }]))));
        foreach (var (path, lesson) in Lessons.Build(index))
            files.Add((path, writer.Render(new OutputFile(path, BFE_ContentKinds.Registry, [lesson]))));
        files.Add(($"{FightContent.StagesFolder}/{stage.stage_name}.json", writer.Render(new OutputFile("", FightContent.StageKinds, [stage]))));
        files.Add((BF_Roster.FileName, index.ToJson()));
        return files;
    }
}
