namespace Brackenfall.BundleGen;

/// <summary>A source the builder cannot take: one line naming the file, exit code 2.</summary>
public sealed class BundleGenException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
}
