using System.Reflection;

namespace Brackenfall.Tests.Support;

/// <summary>The repository the tests were built from and its folders.</summary>
public static class Repository
{
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    public static string Content => Path.Combine(Root, "content");
}
