namespace Brackenfall.Tests.Support;

/// <summary>
/// Lines checked against a golden file of the repository, which is regenerated on purpose only
/// with BRACKENFALL_UPDATE_GOLDEN=1 (then the lines are written and nothing is compared).
/// </summary>
public static class GoldenFile
{
    public const string UpdateVariable = "BRACKENFALL_UPDATE_GOLDEN";

    /// <summary>
    /// Null when the lines are the golden file's (or were just written to it), else what differs:
    /// <paramref name="describe"/> words the first differing line (its index, the golden line, the
    /// line made now); a missing file or a different number of lines is said plainly.
    /// </summary>
    public static string? Difference(string name, IReadOnlyList<string> lines, Func<int, string, string, string> describe)
    {
        string path = Path.Combine(Repository.Golden, name);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllLines(path, lines);
            return null;
        }
        if (!File.Exists(path)) return $"{path} is missing; make it with {UpdateVariable}=1";
        var golden = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        int differs = Enumerable.Range(0, Math.Min(golden.Count, lines.Count)).FirstOrDefault(i => golden[i] != lines[i], -1);
        if (differs >= 0) return describe(differs, golden[differs], lines[differs]);
        return golden.Count == lines.Count ? null : $"{name} holds {golden.Count} lines, the run made {lines.Count}";
    }
}
