using System.Reflection;

namespace Brackenfall.Tests.Support;

/// <summary>The repository the tests and benchmarks were built from, and its folders.</summary>
public static class Repository
{
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The fighters, their moves and spawned objects.</summary>
    public static string Characters => Path.Combine(Content, "characters");

    /// <summary>The golden files the fight's traces are checked against.</summary>
    public static string Golden => Path.Combine(Root, "tests", "Game.Tests", "golden");
}
