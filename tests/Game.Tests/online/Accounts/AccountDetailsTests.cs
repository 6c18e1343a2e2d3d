/*
 * Feeds account, character and lesson replies into the static GameServicesManagerModel and reads
 * its tables back. Each test begins with Start, which makes a loop, fills the unlock tables from a
 * small catalogue and installs a fake backend. Requests the model sends are recorded there, and
 * the test answers them by hand with Ok or Fail. Where a case needs a certain starting point, the
 * test writes the model's static records or the preferences before the call.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Accounts;

/// <summary>How the account replies are applied: unlock states, trials, survival, lessons and the own card.</summary>
public sealed class AccountDetailsTests
{
    /// <summary>Three characters of two skins; the first skin of each has two items.</summary>
    private static readonly string Catalogue = """
        [ { "id": "_c01", "name": "Wren", "unlock": { "type": "FREE", "amount": 0 },
            "skins": [ { "unlock": { "type": "FREE" }, "items": [ {}, {} ] }, { "unlock": { "type": "DIAMOND", "amount": 30 }, "items": [] } ] },
          { "id": "_c02", "name": "Tamsin", "unlock": { "type": "COIN", "amount": 8000 },
            "skins": [ { "unlock": { "type": "FREE" }, "items": [ {}, {} ] }, { "unlock": { "type": "COMIC" }, "items": [] } ] },
          { "id": "_c03", "name": "Orrin", "unlock": { "type": "DIAMOND", "amount": 200 },
            "skins": [ { "unlock": { "type": "FREE" }, "items": [ {}, {} ] }, { "unlock": { "type": "COIN" }, "items": [] } ] } ]
        """;

    /// <summary>
    /// The caller owns the returned loop and has to dispose it. Tests that send nothing of interest
    /// take only Loop, but the fake backend is installed for them too.
    /// </summary>
    private static (OnlineLoop Loop, FakeBackend Backend) Start()
    {
        var loop = new OnlineLoop();
        GameServicesManagerModel.SetupUnlockTables((JsonArray)JsonNode.Parse(Catalogue)!);
        return (loop, FakeBackend.Install());
    }

    /// <summary>
    /// Position in the array decides which character an entry belongs to, so "{}" serves to skip
    /// one: Characters("{}", x) applies x to the second character.
    /// </summary>
    private static JsonArray Characters(params string[] entries) => (JsonArray)JsonNode.Parse("[" + string.Join(",", entries) + "]")!;

    [Fact]
    public void Item_states_follow_the_reply_but_a_worn_item_stays_worn()
    {
        using var _ = Start().Loop;
        // Indexed by character, then skin: the second character's first skin, which has two items.
        // The asserts read through this same reference, so the reply must be applied in place; a
        // replaced list would leave the old values here.
        var items = GameServicesManagerModel._item_status[1][0];
        items[0] = ItemStatus.Active;
        items[1] = ItemStatus.Deactive;

        // Unlocked + worn → worn; locked + owned → locked. Then unlocked + locked → owned, not worn.
        GameServicesManagerModel.HandleCharacters(Characters("{}", """{ "skins": [ { "items": [ { "unlocked": 1 }, { "unlocked": 0 } ] } ] }"""), null);
        Assert.Equal([ItemStatus.Active, ItemStatus.Locked], items);
        // Starts from the Active and Locked left by the first reply. The worn item loses its state
        // once the reply locks it, and the newly unlocked one becomes Deactive, since a reply
        // alone never puts an item on here.
        GameServicesManagerModel.HandleCharacters(Characters("{}", """{ "skins": [ { "items": [ { "unlocked": 0 }, { "unlocked": 1 } ] } ] }"""), null);
        Assert.Equal([ItemStatus.Locked, ItemStatus.Deactive], items);
    }

    [Fact]
    public void A_long_trial_in_milliseconds_is_divided_as_64_bits_and_extra_entries_are_ignored()
    {
        using var _ = Start().Loop;
        // 30 days in milliseconds does not fit in 32 bits.
        GameServicesManagerModel.HandleCharacters(Characters("""{ "vgood": 1 }""",
            """{ "trial_status": "Started", "trial_time": 2592000000 }""", "{}", """{ "vgood": 1 }"""), null);

        Assert.Equal(LockStatus.Obtained, GameServicesManagerModel._character_status[0].status);
        // 2,592,000,000 ms / 1000 = 2,592,000 s. The largest 32-bit int is 2,147,483,647, so
        // narrowing before the division would wrap to -1,702,967,296 and give a negative time; the
        // quotient fits an int.
        Assert.Equal((TrialStatus.Started, 2_592_000), (GameServicesManagerModel._character_status[1].trial_status, GameServicesManagerModel._character_status[1].trial_time));
        // The reply has four entries but the catalogue three characters, so the fourth must
        // neither add a record nor throw.
        Assert.Equal(3, GameServicesManagerModel._character_status.Count);
    }

    /// <summary>
    /// Main positions are zero-based places in the catalogue. The popup itself is not looked at:
    /// its flag picks the asserts that the trial record was reset and the account read again. The
    /// select flag stands for one Try_Select request.
    /// </summary>
    public static TheoryData<string, int, string, int, bool, bool> Trials => new()
    {
        // name, trial seconds left, status, main position, popup expected, select expected
        { "1 s left ends on the next tick", 1, "Started", 1, true, true },
        { "61 s left keeps running", 61, "Started", 1, false, false },
        { "-1 is never counted again", -1, "Started", 1, false, false },
        { "an unowned non-trial main switches back without a popup", 0, "Not_Available", 2, false, true },
        { "the first character never switches", 0, "Not_Available", 0, false, false },
    };

    /// <summary>
    /// Ticks twice with the given main character, then checks the request count and the trial
    /// record. Where a selection is expected, its request is failed as well, to see that the main
    /// character changes regardless.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trials))]
    public void Trial_ticks(string name, int secondsLeft, string status, int main, bool popup, bool select)
    {
        var (loop, backend) = Start();
        using var _ = loop;
        var record = GameServicesManagerModel._character_status[main];
        record.trial_status = Enum.Parse<TrialStatus>(status);
        record.trial_time = secondsLeft;
        // _mainCharacter holds an id such as "_c01", not a position, hence the conversion.
        GameServicesManagerModel._mainCharacter = BF_DATA_Centre.ParseIntToID(main);
        int before = secondsLeft;

        GameServicesManagerModel.TickCharactersTrials();
        GameServicesManagerModel.TickCharactersTrials(); // the reply is outstanding: no second request

        // An exact count, so a second selection sent by the second tick would fail the case.
        Assert.Equal(select ? 1 : 0, backend.Requests.Count(r => r.Code == GameServicesManagerModel.CharacterSelectCode));
        // A running trial loses one second per tick, so 61 reads 59 after two. Times of 0 and -1
        // are not counted and stay as they were. A trial that runs out is set to -1, which keeps
        // the second tick from ending it again.
        if (popup)
        {
            Assert.Equal((-1, TrialStatus.Not_Available), (record.trial_time, record.trial_status));
            // The account is read again at the end, so the service ends the trial in that read.
            Assert.Contains(backend.Requests, r => r.Code == GameServicesManagerModel.SyncAccountCode);
        }
        else if (status == "Started" && before > 0) Assert.Equal(before - 2, record.trial_time);
        else Assert.Equal(before, record.trial_time);
        if (select)
        {
            var request = backend.Requests.Single(r => r.Code == GameServicesManagerModel.CharacterSelectCode);
            Assert.Equal("Try_Select", request.Attrs.GetString("action"));
            request.Fail(ErrorCodes.UnknownCode); // the service does not know the request yet: the client's path runs anyway
            // The switch goes to the first character, from position 1 or 2 alike. That is why the
            // row with main position 0 expects no request: there is nothing to switch to.
            Assert.Equal("_c01", GameServicesManagerModel._mainCharacter);
        }
        // The name only labels the row in the runner; xUnit's analyzer reports theory parameters
        // that a test does not use.
        Assert.NotNull(name);
    }

    /// <summary>
    /// Columns are status, wins in the reply and the expected last total. The status is compared
    /// case-sensitively, so "Running" counts as not running, and null leaves the status out of the
    /// reply altogether.
    /// </summary>
    public static TheoryData<string?, int, int> SurvivalStatuses => new()
    {
        { "running", 7, 7 },
        { "Running", 7, 4 },
        { "ended", 7, 4 },
        { null, 7, 4 },
    };

    [Theory]
    [MemberData(nameof(SurvivalStatuses))]
    public void Only_a_running_survival_takes_its_wins_as_the_last(string? status, int wins, int expectedLast)
    {
        using var _ = Start().Loop;
        // The stored 4 differs from the 7 in the reply, so the result shows its source: 7 comes
        // from a running survival, 4 from this preference.
        Preferences.SetInt(GameServicesManagerModel.SurvivalWinPreference, 4);
        var data = new BackendData().Set("survival_win", wins);
        if (status != null) data.Set("survival_status", status);

        GameServicesManagerModel.ProcessAccountDetailsResponse(BackendReply.Ok(data));

        Assert.Equal(status == "running", GameServicesManagerModel.SurvivalDetail.survival_in_process);
        Assert.Equal(expectedLast, GameServicesManagerModel.SurvivalDetail.totalWin_last);
        // The bit is set for each status, including a missing one, and not just when the wins were
        // taken.
        Assert.True(GameServicesManagerModel.SurvivalDetail.dirtyBit);
    }

    [Fact]
    public void Without_an_own_card_currencies_read_0_and_the_name_reads_the_preference()
    {
        using var _ = Start().Loop;
        // The mirrored 900 must not leak through: without an own card a currency reads 0 even if
        // the preference has a value, whereas the name does fall back to its preference.
        Preferences.SetInt("BF_Coin", 900);
        Preferences.SetString(GameServicesManagerModel.NamePreference, "Kept Name");

        Assert.Equal(0, GameServicesManagerModel.MyDetail_GetCurrency("BF_Coin"));
        Assert.Equal("Kept Name", GameServicesManagerModel.CatchDetail_Name);
        Assert.Equal(0, GameServicesManagerModel.CatchDetail_Score_Integer());
    }

    [Fact]
    public void Comic_chapters_come_from_the_goods_only_and_currencies_are_mirrored_in_32_bits()
    {
        using var _ = Start().Loop;
        // Creates the own card that currencies are read from; without one they would read 0
        // whatever the reply says.
        GameServicesManagerModel.PlayerSetup("0123456789abcdef01234567", "Me");
        // The chapter count is given twice with different numbers, 9 as a currency and 2 as a
        // good, so the assert on 2 shows which one is used.
        var reply = new BackendData()
            .Set("currencies", new BackendData().Set("BF_Coin", 5_000_000_000L).Set("BF_Comic_Chapter", 9))
            .Set("virtual_goods", new BackendData().Set("BF_Comic_Chapter", 2))
            .Set("script_data", new BackendData().Set("MobileAppConnected", true));

        GameServicesManagerModel.ProcessAccountDetailsResponse(reply);

        Assert.Equal(2, GameServicesManagerModel.MyDetail_GetCurrency("BF_Comic_Chapter"));
        Assert.Equal(5_000_000_000L, GameServicesManagerModel.MyDetail_GetCurrency("BF_Coin"));
        // The card keeps the full 64-bit amount, while the preference keeps the low 32 bits:
        // 5,000,000,000 - 4,294,967,296 = 705,032,704. Read large balances from the card, not from
        // the preference.
        Assert.Equal(unchecked((int)5_000_000_000L), Preferences.GetInt("BF_Coin"));
        Assert.True(Ostrel_Integrator.mobile_destop_connected);
        // The reply was kept for offline play.
        Assert.NotNull(AccountCache.Load(EngineLoop.Current.PersistentDataPath, AccountCache.AccountDetailsKey));
    }

    /// <summary>
    /// The two callbacks exclude each other on a refusal: only the failure one runs, and it
    /// receives the reply with its error code.
    /// </summary>
    [Fact]
    public void A_refused_account_read_reports_failure_and_not_completion()
    {
        var (loop, backend) = Start();
        using var _ = loop;
        bool completed = false;
        BackendReply? failed = null;

        GameServicesManagerModel.UpdatePlayerDetails(() => completed = true, r => failed = r);
        backend.Requests.Single().Fail(ErrorCodes.Forbidden);

        Assert.False(completed);
        Assert.Equal(ErrorCodes.Forbidden, failed!.Errors.GetString("code"));
    }

    [Fact]
    public void Lessons_with_and_without_a_cache()
    {
        var (loop, backend) = Start();
        using var _ = loop;
        // Builds a reply with one group, GEN, whose progress text differs from call to call, so
        // the asserts can tell which reply the statuses came from.
        BackendReply Reply(bool upToDate, string status) => BackendReply.FromJson($$"""
            { "error": false, "errors": {}, "scriptData": { "up_to_date": {{(upToDate ? "true" : "false")}}, "version": "v1",
              "tutorials": { "groups": [ { "id": "GEN", "title": "T" } ] },
              "tutorials_status": { "groups": [ { "id": "GEN", "progress": "{{status}}" } ] } } }
            """)!;

        // No cache: an up-to-date reply keeps the definitions in memory and replaces only the statuses.
        GameServicesManagerModel.BF_CatchTutorial_Response(Reply(false, "0/2"), "GEN");
        GameServicesManagerModel.BF_CatchTutorial_Response(Reply(true, "1/2"), "GEN");
        Assert.Equal("T", GameServicesManagerModel._tutorials["GEN"]["GEN"].GetString("title"));
        Assert.Equal("1/2", GameServicesManagerModel._tutorials_status["GEN"]["GEN"].GetString("progress"));

        // A fetch: not available until the reply; a fresh reply is cached and its version sent next time.
        GameServicesManagerModel.CatchTutorial("GEN");
        // Starting a fetch takes availability away even though earlier definitions are in memory;
        // any answer, good or bad, gives it back.
        Assert.False(GameServicesManagerModel.IsTutotialAvaialable());
        // The replies handed in directly above left no version behind, so the first real fetch has
        // none to send.
        Assert.Null(backend.Requests[^1].Attrs.GetString("version"));
        backend.Requests[^1].Ok(Reply(false, "2/2").ScriptData);
        Assert.True(GameServicesManagerModel.IsTutotialAvaialable());
        // The previous reply was not up to date and carried version v1, so it was cached; this
        // fetch offers that version to the service.
        GameServicesManagerModel.CatchTutorial("GEN");
        Assert.Equal("v1", backend.Requests[^1].Attrs.GetString("version"));
        // An error still ends the wait.
        backend.Requests[^1].Fail(ErrorCodes.Internal);
        Assert.True(GameServicesManagerModel.IsTutotialAvaialable());
    }
}
