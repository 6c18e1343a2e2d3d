/*
 * Drives the game's own account code, GameServicesManagerModel, against a running backend and
 * checks the state and files it leaves behind. Each test starts a ClientGame and makes its loop
 * current before using the model. The model answers through callbacks, so a test sets a flag or a
 * variable in the callback and RunUntilAsync runs the game until the condition holds. The results
 * are then read from the model's static members, which belong to the process and not to one game.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Online;

namespace Brackenfall.Backend.Tests.Accounts;

/// <summary>The game's account handling against the real service: real replies applied, on both transports.</summary>
public sealed class ClientAccountTests
{
    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task A_signed_in_client_applies_the_real_account_and_keeps_its_files(Transport transport)
    {
        await using var game = await ClientGame.StartAsync(transport);
        game.Loop.MakeCurrent();
        var characters = JsonNode.Parse(File.ReadAllText(Path.Combine(BackendWorld.FixtureSeed, "catalogue", "characters.json")))!["Characters"]!.AsArray();
        // The unlock tables are set up from the fixture catalogue before the first account read,
        // so they are in place when the real account is applied.
        GameServicesManagerModel.SetupUnlockTables(characters);
        bool read = false, refreshed = false;

        GameServicesManagerModel.CatchAccountDetails(() => read = true);
        await game.RunUntilAsync(() => read);
        // The second call starts after the first has answered. Its failure callback fails the test
        // with the service's errors, where otherwise the wait below would go on for a flag that
        // nobody sets.
        GameServicesManagerModel.UpdatePlayerDetails(() => refreshed = true, failed => Assert.Fail(failed.ErrorsJson));
        await game.RunUntilAsync(() => refreshed);

        Assert.Equal("Tester", GameServicesManagerModel.CatchDetail_Name);
        Assert.Equal(2000, GameServicesManagerModel.MyDetail_GetCurrency("BF_Coin"));
        Assert.Equal(LockStatus.Obtained, GameServicesManagerModel._character_status[0].status);
        // The client holds the two-hour trial as 7200, in seconds, while the service's account
        // read gives it as 7,200,000 ms.
        Assert.Equal((TrialStatus.Not_Started, 7200), (GameServicesManagerModel._character_status[1].trial_status, GameServicesManagerModel._character_status[1].trial_time));
        Assert.Equal(LockStatus.Obtained, GameServicesManagerModel._skin_status[0][0].status);
        Assert.Equal("_c00", GameServicesManagerModel._mainCharacter);
        Assert.True(File.Exists(AccountCache.PathOf(game.Data, AccountCache.AccountDetailsKey)));
        Assert.True(File.Exists(Path.Combine(game.Data, PlayerProfileManager.ProfileSubfolder, game.Client.PlayerId + ".bfp")));
    }

    [Theory]
    [MemberData(nameof(BackendWorld.Transports), MemberType = typeof(BackendWorld))]
    public async Task Lessons_and_a_name_change_go_through_the_real_service(Transport transport)
    {
        await using var game = await ClientGame.StartAsync(transport);
        game.Loop.MakeCurrent();
        bool read = false;
        GameServicesManagerModel.CatchAccountDetails(() => read = true);
        await game.RunUntilAsync(() => read);

        GameServicesManagerModel.CatchTutorial("GEN");
        // CatchTutorial is given no callback here, so the wait polls the model's own check instead
        // of a flag.
        await game.RunUntilAsync(GameServicesManagerModel.IsTutotialAvaialable);
        BackendReply? renamed = null, refused = null;
        GameServicesManagerModel.ChangeYourName("New Name", false, r => renamed = r);
        await game.RunUntilAsync(() => renamed != null);
        // The name has 7 characters, a length the name rules accept, so the commas are what gets
        // it refused.
        GameServicesManagerModel.ChangeYourName("a,b,c,d", false, r => refused = r);
        await game.RunUntilAsync(() => refused != null);

        Assert.Equal("NEW", GameServicesManagerModel._tutorials_status["GEN"]["GEN"].Node["lessons"]![0]!["status"]!.GetValue<string>());
        Assert.Equal("Lesson_00_0", GameServicesManagerModel._tutorials["GEN"]["GEN"].Node["lessons"]![0]!["name"]!.GetValue<string>());
        // Lessons are cached per group: the group's name is appended to the cache key.
        Assert.True(File.Exists(AccountCache.PathOf(game.Data, AccountCache.TutorialDetailsKey + "GEN")));
        // Read after the refused change, so this also shows that a refusal leaves the accepted
        // name untouched, here and in the stored preference below.
        Assert.Equal("New Name", GameServicesManagerModel.CatchDetail_Name);
        Assert.Equal("Setting_NameInvalid", refused!.Errors.GetString("errorMsg"));
        Assert.Equal("New Name", Preferences.GetString(GameServicesManagerModel.NamePreference));
    }
}
