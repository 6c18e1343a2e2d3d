namespace Brackenfall.BundleGen;

/// <summary>
/// Builds the game's content bundles from the content folder: bundlegen [--content CONTENT_FOLDER] [--check].
/// It owns content/game-bundles/ (files it no longer makes there are removed) and the seed's bundle
/// entries. The same sources always give the same bytes. With --check nothing is written and the
/// exit code is 1, naming the first differing file, when the output differs from what the builder
/// makes. A source it cannot take (a bad file name, two files making one asset) is one line naming
/// the file, exit code 2.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The command with its own output and error writers.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? content = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                default:
                    error.WriteLine($"bundlegen: unexpected argument \"{args[i]}\" (usage: bundlegen [--content CONTENT_FOLDER] [--check])");
                    return 2;
            }
        }
        content ??= FindContent();
        if (content == null || !Directory.Exists(content))
        {
            error.WriteLine("bundlegen: no content folder found; give one with --content");
            return 2;
        }
        List<(string Path, byte[] Bytes)> files;
        try
        {
            files = Output.Render(content);
        }
        catch (BundleGenException e)
        {
            error.WriteLine("bundlegen: " + e.Message);
            return 2;
        }
        var changes = Sync(content, files, check);
        if (check)
        {
            if (changes.Count > 0) error.WriteLine($"bundlegen: {changes[0]} differs from what the builder makes ({changes.Count} file(s) in all)");
            else output.WriteLine($"bundles are up to date ({files.Count} files)");
            return changes.Count > 0 ? 1 : 0;
        }
        foreach (var change in changes) output.WriteLine(change);
        output.WriteLine($"{files.Count} files, {changes.Count} written or removed");
        return 0;
    }

    /// <summary>The files that differ from what the builder makes (changed, missing, stale), first differing first; empty when up to date.</summary>
    public static List<string> Differences(string content) => Sync(content, Output.Render(content), check: true);

    /// <summary>The content folder above the working folder or the program, found by its roster.</summary>
    private static string? FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "roster.json"))) return Path.Combine(dir.FullName, "content");
        return null;
    }

    private static List<string> Sync(string content, List<(string Path, byte[] Bytes)> files, bool check)
    {
        var changes = new List<string>();
        var made = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var (path, bytes) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            var full = Path.Combine(content, path);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) continue;
            changes.Add(path);
            if (check) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var owned = Path.Combine(content, Output.BundlesFolder);
        if (Directory.Exists(owned))
            foreach (var file in Directory.GetFiles(owned, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var path = Path.GetRelativePath(content, file).Replace('\\', '/');
                if (made.Contains(path)) continue;
                changes.Add(path);
                if (!check) File.Delete(file);
            }
        return changes;
    }
}
