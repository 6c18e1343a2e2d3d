/*
 * Checks that CatchDetail_Name follows the stored name preference, falling back to UNKNOWN, across
 * two loops that share one data folder.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Services;

public class OwnNameTests
{
    [Fact]
    public void The_own_name_is_the_one_kept_on_the_device_and_UNKNOWN_without_one()
    {
        using var online = new OnlineLoop();
        online.Loop.MakeCurrent();
        Assert.Equal("UNKNOWN", GameServicesManagerModel.CatchDetail_Name);

        Preferences.SetString(GameServicesManagerModel.NamePreference, "Rowan");
        // The name has to be saved before the second loop opens, because that loop reads it from
        // the folder.
        Preferences.Save();
        Assert.Equal("Rowan", GameServicesManagerModel.CatchDetail_Name);

        // The next run of the game reads it back from the same data folder.
        using var next = TestLoop.Open(content: online.DataDirectory, dataDirectory: online.DataDirectory);
        next.MakeCurrent();
        Assert.Equal("Rowan", GameServicesManagerModel.CatchDetail_Name);
    }
}
