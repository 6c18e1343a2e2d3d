namespace Brackenfall.Game.Tests.Common;

public class GeneratedContentTests
{
    /// <summary>
    /// The roster files are the generator's output: a hand edit, or a change of the generator
    /// without regenerating, shows here (fix with "dotnet run --project tools/ContentGen").
    /// </summary>
    [Fact]
    public void The_committed_roster_is_what_the_generator_makes()
    {
        Assert.Empty(ContentGen.Program.Differences(Repository.Content));
    }
}
