namespace Brackenfall.Backend.Service.Seed;

/// <summary>The seed breaks at least one rule; the service does not start.</summary>
public sealed class SeedException(IReadOnlyList<SeedProblem> problems)
    : Exception("the backend seed is broken: " + string.Join("; ", problems))
{
    public IReadOnlyList<SeedProblem> Problems => problems;
}
