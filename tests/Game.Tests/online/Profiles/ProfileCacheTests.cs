/*
 * Tests the player card cache held by PlayerProfileManager: cards read from files as the component
 * is added, the rules for adding or changing a card, and the refresh that fills in a missing
 * avatar. Cards are added through the manager instance but looked up through static methods, so
 * each test opens a loop and creates the manager before it queries. A refresh is observed through
 * IsUpdatePlayerProfileCompleted, which stays false while one is queued or waiting for its reply.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Profiles;

/// <summary>The cache of player cards: its files, its add rules and its refreshes.</summary>
public sealed class ProfileCacheTests
{
    private const string Id = "0123456789abcdef01234567";

    /// <summary>
    /// Uses the manager's own folder and naming, so the tests look at the very path the cache
    /// writes.
    /// </summary>
    private static string FileOf(string id) => BF_PlayerProfile_Single.FilePath(PlayerProfileManager.profile_folder_path, id);

    private static PlayerProfileManager Manager() => new SceneObject("Profiles").AddComponent<PlayerProfileManager>();

    /// <summary>
    /// A null stored name means that no card exists beforehand. A null new avatar on a known card
    /// means unknown, not removed: the stored avatar stays, nothing is written and a refresh is
    /// queued.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, bool, bool> AddCases => new()
    {
        // case, stored name, stored avatar, new name, new avatar, file rewritten, refresh queued
        { "a new card with an avatar", null, null, "Ann", "c01_01.png", true, false },
        { "a new card without an avatar", null, null, "Ann", null, true, true },
        { "a new card with an empty avatar", null, null, "Ann", "", true, true },
        { "a known card, same name and avatar", "Ann", "c01_01.png", "Ann", "c01_01.png", false, false },
        { "a known card, new name", "Ann", "c01_01.png", "Bea", "c01_01.png", true, false },
        { "a known card, new avatar", "Ann", "c01_01.png", "Ann", "c02_01.png", true, false },
        { "a known card, avatar unknown", "Ann", "c01_01.png", "Ann", null, false, true },
    };

    [Theory]
    [MemberData(nameof(AddCases))]
    public void Adding_a_card(string name, string? storedName, string? storedAvatar, string? newName, string? newAvatar, bool written, bool queued)
    {
        using var loop = new OnlineLoop();
        var manager = Manager();
        if (storedName != null)
        {
            manager.AddPlayerProfile(Id, storedName, storedAvatar, false);
            // The first add wrote the file too. Deleting it means that a file found later can only
            // come from the second add.
            File.Delete(FileOf(Id));
        }

        manager.AddPlayerProfile(Id, newName, newAvatar, false);

        Assert.Equal(written, File.Exists(FileOf(Id)));
        Assert.Equal(queued, !PlayerProfileManager.IsUpdatePlayerProfileCompleted(PlayerProfileManager.GetPlayerProfileById(Id)!));
        if (written)
        {
            var card = BF_PlayerProfile_Single.FromLine(File.ReadAllLines(FileOf(Id))[0])!;
            // A null avatar falls back to the stored one and then to an empty string, so "Ann"
            // added with null is expected to read back with "" from the file.
            Assert.Equal((newName, newAvatar ?? storedAvatar ?? ""), (card._player_name, card._player_avatar_name));
        }
        // The case name only labels the row in the test results, so this just uses the parameter.
        Assert.NotNull(name);
    }

    [Fact]
    public void Cards_load_from_their_files_and_a_damaged_file_is_skipped_with_one_warning()
    {
        using var loop = new OnlineLoop();
        var folder = Path.Combine(loop.DataDirectory, PlayerProfileManager.ProfileSubfolder);
        Directory.CreateDirectory(folder);
        // Both files must exist before the manager is created, because that is when cards are
        // loaded. The trailing second line shows that only the first line of a file is parsed.
        File.WriteAllText(Path.Combine(folder, Id + ".bfp"), new BF_PlayerProfile_Single(Id, "Ann", "c01_02.png") { _player_score = 70 }.ToLine() + "\nsecond line ignored\n");
        File.WriteAllText(Path.Combine(folder, "ffffffffffffffffffffffff.bfp"), "{ not json");
        using var log = Log.Capture();

        Manager();

        var card = PlayerProfileManager.GetPlayerProfileById(Id)!;
        Assert.Equal(("Ann", "c01_02.png", 70), (card._player_name, card._player_avatar_name, card._player_score));
        Assert.False(PlayerProfileManager.HasPlayerProfile("ffffffffffffffffffffffff"));
        // The damaged file must not stop the good card from loading, and its one warning has to
        // name the file.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ffffffffffffffffffffffff.bfp"));
    }

    /// <summary>
    /// The ids are a relative path, the usual hex digits in capitals, and a bot id. None has the
    /// lowercase 24-digit form of the id used above, so none may become a file name.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("0123456789ABCDEF01234567")]
    [InlineData("bot_7")]
    public void A_card_whose_id_is_no_backend_id_stays_in_memory(string id)
    {
        using var loop = new OnlineLoop();
        using var log = Log.Capture();

        Manager().AddPlayerProfile(id, "Someone", "c01_01.png", true);

        Assert.True(PlayerProfileManager.HasPlayerProfile(id));
        // GetFiles throws if the folder is missing, so this also shows that the folder exists and
        // is empty.
        Assert.Empty(Directory.GetFiles(PlayerProfileManager.profile_folder_path));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("memory only"));
    }

    [Fact]
    public void A_refresh_waits_for_sign_in_at_most_ten_seconds_and_a_bot_is_never_queued()
    {
        using var loop = new OnlineLoop();
        var manager = Manager();
        manager.AddPlayerProfile(Id, "Ann", null, false);
        manager.AddPlayerProfile("bot_1", "Bot", null, true);
        var card = PlayerProfileManager.GetPlayerProfileById(Id)!;

        Assert.True(PlayerProfileManager.IsUpdatePlayerProfileCompleted(PlayerProfileManager.GetPlayerProfileById("bot_1")!));
        loop.Step(36); // 9 s, no sign-in
        Assert.False(PlayerProfileManager.IsUpdatePlayerProfileCompleted(card));
        // At 0.25 s a step, 36 steps make 9 s and these five bring it to 10.25 s, just past the
        // limit. The refresh then counts as completed although no reply came.
        loop.Step(5);
        Assert.True(PlayerProfileManager.IsUpdatePlayerProfileCompleted(card));
        // Giving up changes nothing on the card: the avatar stays null, not an empty string or a
        // fallback name.
        Assert.Equal(("Ann", null), (card._player_name, card._player_avatar_name));
    }

    [Fact]
    public void A_refresh_after_sign_in_takes_the_reply_and_rewrites_the_file_and_an_error_keeps_the_card()
    {
        using var loop = new OnlineLoop();
        var backend = FakeBackend.Install();
        loop.Loop.State.Get<OnlineState>().signed_in_player_id = "ffffffffffffffffffffffff";
        var manager = Manager();
        manager.AddPlayerProfile(Id, "Ann", null, false);
        manager.AddPlayerProfile("aaaaaaaaaaaaaaaaaaaaaaaa", "Cid", null, false);
        // One step is enough for both queued refreshes to send their requests, which are then told
        // apart by player_id.
        loop.Step();

        backend.Requests.Single(r => r.Attrs.GetString("player_id") == Id).Ok(new BackendData()
            .Set("avatar_file_name", "c03_01.png").Set("display_name", "Ann B").Set("rank_score", 40));
        backend.Requests.Single(r => r.Attrs.GetString("player_id") == "aaaaaaaaaaaaaaaaaaaaaaaa").Fail(ErrorCodes.PlayerNotFound);

        // Reading the file rather than the card in memory proves that the reply was saved as well
        // as applied.
        var card = BF_PlayerProfile_Single.FromLine(File.ReadAllLines(FileOf(Id))[0])!;
        Assert.Equal(("Ann B", "c03_01.png", 40), (card._player_name, card._player_avatar_name, card._player_score));
        var unknown = PlayerProfileManager.GetPlayerProfileById("aaaaaaaaaaaaaaaaaaaaaaaa")!;
        // A failed reply ends the refresh too, otherwise anything waiting on this card would keep
        // waiting.
        Assert.True(PlayerProfileManager.IsUpdatePlayerProfileCompleted(unknown));
        Assert.Equal("Cid", unknown._player_name);
    }
}
