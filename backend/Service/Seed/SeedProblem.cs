namespace Brackenfall.Backend.Service.Seed;

/// <summary>One broken rule of the seed: the file, the JSON path inside it and the rule.</summary>
public sealed record SeedProblem(string File, string Path, string Rule)
{
    public override string ToString() => $"{File} {Path}: {Rule}";
}
