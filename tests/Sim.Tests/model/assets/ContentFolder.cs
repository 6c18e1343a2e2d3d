namespace Brackenfall.Sim.Tests.Model.Assets;

/// <summary>The repository's content folder and the fixtures in it.</summary>
internal static class ContentFolder
{
    public static string Root => Repository.Content;

    public static string TwoMoves => Path.Combine(Root, "fixtures", "two_moves");
}
