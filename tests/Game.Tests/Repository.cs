using System.Reflection;

namespace Brackenfall.Game.Tests;

/// <summary>The repository the tests were built from, and the content loaded once for all of them.</summary>
internal static class Repository
{
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    public static string Content => Path.Combine(Root, "content");

    public static string Golden => Path.Combine(Root, "tests", "Game.Tests", "golden");

    private static readonly Lazy<FightContent> Loaded = new(() => FightContent.Load(Content));

    /// <summary>The repository's fight content (loaded once; frozen, so shared safely).</summary>
    public static FightContent FightContent => Loaded.Value;
}
