/*
 * Checks the localisation sync through ClientGame, which supplies the signed-in service, the
 * client and the engine loop. The first sync must load a table and leave a copy on the device; the
 * second must become available again with the same version.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Online;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Backend.Tests.Content;

/// <summary>The game's localisation sync against the real service.</summary>
public sealed class LocalisationSyncScenarioTests
{
    [Fact]
    public async Task The_localisation_sync_fetches_the_table_then_finds_it_up_to_date()
    {
        await using var game = await ClientGame.StartAsync();
        game.Loop.MakeCurrent(); // the loop made inside the async start does not flow back here

        GameServicesManagerModel.CatchLocalization(false);
        await game.RunUntilAsync(() => GameServicesManagerModel._localization_available);
        var version = GameServicesManagerModel._localization!.GetString("Version");
        Assert.False(string.IsNullOrEmpty(version));
        Assert.NotNull(LocalisationCache.LoadDeviceCopy(game.Data));

        // The flag is cleared on the loop's own state, while the wait reads it through
        // GameServicesManagerModel. Without the reset the second wait would end before any reply.
        game.Loop.State.Get<CommonState>().LocalizationAvailable = false;
        GameServicesManagerModel.CatchLocalization(false);
        await game.RunUntilAsync(() => GameServicesManagerModel._localization_available);
        Assert.Equal(version, GameServicesManagerModel._localization!.GetString("Version"));
    }
}
