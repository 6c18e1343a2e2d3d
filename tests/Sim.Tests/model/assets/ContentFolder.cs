namespace Brackenfall.Sim.Tests.Model.Assets;

/// <summary>Finds the repository's content folder from the test assembly's location.</summary>
internal static class ContentFolder
{
    public static string Root { get; } = Find();

    public static string TwoMoves => Path.Combine(Root, "fixtures", "two_moves");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brackenfall.slnx")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository root (Brackenfall.slnx) is not above " + AppContext.BaseDirectory);
    }
}
