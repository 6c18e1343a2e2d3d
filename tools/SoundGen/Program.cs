/*
 * Builds the whole set of sound files in memory and then compares it with, or writes it to, a
 * content folder. Main parses the arguments and settles on the folder, Render makes each WAV with
 * Sounds and Synth and each JSON bank with Bank, and Sync matches that list against the disk.
 * Differences takes the same path in check mode, so it reports what a --check run would without
 * touching the folder. Paths are relative to the content folder and use forward slashes
 * throughout; banks and Sync both rely on that form.
 */
using System.Text;

namespace Brackenfall.SoundGen;

/// <summary>
/// Writes the game's sounds and their banks into content/sounds: soundgen [--out CONTENT_FOLDER] [--check].
/// Every sound is made by integer synthesis, so the bytes are the same on every machine. It owns
/// content/sounds/: files it no longer makes there are removed. With --check nothing is written
/// and the exit code is 1 when the folder differs from what the generator makes.
/// </summary>
public static class Program
{
    public const string Folder = "sounds";

    /// <summary>
    /// Exit codes: 0 when written or when a check finds no difference, 1 when a check finds some, 2
    /// for a bad argument or when no content folder is found.
    /// </summary>
    public static int Main(string[] args)
    {
        string? output = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing "--out" with no value to the default case, which ends
                // with exit code 2 before anything is written.
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--check": check = true; break;
                default:
                    Console.Error.WriteLine($"soundgen: unexpected argument \"{args[i]}\" (usage: soundgen [--out CONTENT_FOLDER] [--check])");
                    return 2;
            }
        }
        output ??= FindContent();
        if (output == null)
        {
            Console.Error.WriteLine("soundgen: no content folder found; give --out");
            return 2;
        }
        var differences = Sync(output, Render(), check);
        foreach (var d in differences) Console.WriteLine((check ? "differs: " : "wrote: ") + d);
        if (check && differences.Count > 0)
        {
            Console.Error.WriteLine("soundgen: the committed sounds are not what the generator makes (run \"dotnet run --project tools/SoundGen\")");
            return 1;
        }
        Console.WriteLine($"sounds {(check ? "checked" : "written")}: {Render().Count} files");
        return 0;
    }

    /// <summary>Paths under the content folder that differ from the generator's output (missing, changed or extra).</summary>
    public static List<string> Differences(string contentRoot) => Sync(contentRoot, Render(), check: true);

    /// <summary>Every generated file (path under the content folder, bytes).</summary>
    public static List<(string Path, byte[] Bytes)> Render()
    {
        // Each WAV is added to the list under the same path string its bank item carries, so a
        // bank can't name a file that isn't generated.
        var files = new List<(string, byte[])>();
        var characterItems = new List<(string Name, string File)>();
        foreach (var name in Sounds.SoundList)
        {
            var p1 = Sounds.Make(name);
            // The second variant is resampled from the first one's samples, not synthesized again,
            // so it is higher and shorter: 180 ms is 3969 samples, and 3969 * 100 / 112 gives
            // 3543.
            foreach (var (suffix, samples) in new[] { ("_P1", p1), ("_P2", Synth.Pitch(p1, 112)) })
            {
                var file = $"{Folder}/characters/{name}{suffix}.wav";
                files.Add((file, Synth.Wav(samples)));
                characterItems.Add((name + suffix, file));
            }
        }
        var effectItems = new List<(string, string)>();
        foreach (var name in Sounds.HitSounds)
        {
            var file = $"{Folder}/effects/{name}.wav";
            files.Add((file, Synth.Wav(Sounds.Make(name))));
            effectItems.Add((name, file));
        }
        var voiceItems = new List<(string, string)>();
        foreach (var name in Sounds.VoiceCues)
        {
            var file = $"{Folder}/voice/{name}.wav";
            files.Add((file, Synth.Wav(Sounds.Make(name))));
            voiceItems.Add((name, file));
        }
        // A fighter's voice lines ("vo_" names) play through the voice group, its other sounds through the characters group.
        var (voiceLines, characterSounds) = (characterItems.Where(IsVoiceLine).ToList(), characterItems.Where(i => !IsVoiceLine(i)).ToList());
        // The sound list holds the bare names in index order, while the items carry the _P1 and
        // _P2 endings. Reordering Sounds.SoundList therefore changes which sound an index means.
        files.Add(($"{Folder}/characters.json", Bank([("Character", "Characters", characterSounds, false), ("Character Voice", "Voice", voiceLines, false)], Sounds.SoundList)));
        files.Add(($"{Folder}/shared.json", Bank([("Effects", "Effects", effectItems, false), ("Voice", "Voice", voiceItems, false)], null)));
        var uiItems = new List<(string, string)>();
        foreach (var name in Sounds.UiCues)
        {
            var file = $"{Folder}/ui/{name}.wav";
            files.Add((file, Synth.Wav(Sounds.Make(name))));
            uiItems.Add((name, file));
        }
        var loginLoop = $"{Folder}/ui/{Sounds.LoginLoop}.wav";
        files.Add((loginLoop, Synth.Wav(Sounds.Make(Sounds.LoginLoop))));
        files.Add(($"{Folder}/ui.json", Bank([("UI", "Effects", uiItems, false), ("UI Loop", "Music", [(Sounds.LoginLoop, loginLoop)], true)], null)));
        foreach (var stage in Sounds.Stages)
        {
            var ambience = $"{Folder}/stages/{stage}/Ambience.wav";
            var music = $"{Folder}/stages/{stage}/Music.wav";
            files.Add((ambience, Synth.Wav(Sounds.Ambience(stage))));
            files.Add((music, Synth.Wav(Sounds.Music(stage))));
            files.Add(($"{Folder}/stages/{stage}.json", Bank(
                [("Ambience", "Ambience", [("Ambience", ambience)], true), ("Music", "Music", [("Music", music)], true)], null)));
        }
        return files;
    }

    /// <summary>
    /// The match is case-sensitive and looks anywhere in the name, so "vo_win_P1" counts as a voice
    /// line.
    /// </summary>
    private static bool IsVoiceLine((string Name, string File) item) => item.Name.Contains("vo_", StringComparison.Ordinal);

    /// <summary>
    /// Writes the JSON by hand with fixed "\n" line ends, which keeps the bytes the same on every
    /// platform. Names and paths go in unescaped, so they must not contain quotes or backslashes. A
    /// null soundList leaves that property out, and "loop" appears only on items of looping
    /// categories.
    /// </summary>
    private static byte[] Bank(IEnumerable<(string Name, string Group, List<(string Name, string File)> Items, bool Loop)> categories, string[]? soundList)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        if (soundList != null)
            sb.Append("  \"soundList\": [").Append(string.Join(", ", soundList.Select(n => $"\"{n}\""))).Append("],\n");
        sb.Append("  \"categories\": [\n");
        sb.Append(string.Join(",\n", categories.Select(c =>
            $"    {{ \"name\": \"{c.Name}\", \"group\": \"{c.Group}\", \"items\": [\n" +
            string.Join(",\n", c.Items.Select(i => $"      {{ \"name\": \"{i.Name}\", \"file\": \"{i.File}\"{(c.Loop ? ", \"loop\": true" : "")} }}")) +
            "\n    ] }")));
        sb.Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Returns the differing paths in both modes; check only suppresses the writing and deleting.
    /// </summary>
    private static List<string> Sync(string root, List<(string Path, byte[] Bytes)> files, bool check)
    {
        var differences = new List<string>();
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            wanted.Add(path);
            var full = Path.Combine(root, path);
            // A file with identical bytes is left alone, so a second run over an unchanged folder
            // writes nothing and returns an empty list.
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) continue;
            differences.Add(path);
            if (check) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // Removal covers everything below the sounds folder, subfolders included, so a file placed
        // there by hand is deleted on the next writing run. Other content folders aren't visited.
        var folder = Path.Combine(root, Folder);
        if (Directory.Exists(folder))
            foreach (var full in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // Backslashes become forward slashes to match the generated paths; otherwise, on
                // Windows, the files just written would look like extras and be deleted.
                var path = Path.GetRelativePath(root, full).Replace('\\', '/');
                if (wanted.Contains(path)) continue;
                differences.Add(path);
                if (!check) File.Delete(full);
            }
        return differences;
    }

    /// <summary>
    /// Walks up from the current directory, not the program's own, to the first folder holding the
    /// solution file. The content folder itself need not exist: a writing run creates it, and a
    /// check lists every file as differing.
    /// </summary>
    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackenfall.slnx"))) return Path.Combine(dir.FullName, "content");
        return null;
    }
}
