/*
 * Follows the text table from its source to the labels. CatchLocalization takes a stored table
 * when offline or forced; otherwise it sends Sync_Localization with the stored version, if there
 * is one, and the reply either confirms the table or replaces it. The second class covers how the
 * language is chosen, stored and shown. Both work on static models and on the state of the current
 * loop, so a test that uses these creates its OnlineLoop first.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Game.Localisation;
using Brackenfall.Game.Tests.Common.Localisation;

namespace Brackenfall.Game.Tests.Online.Localisation;

public sealed class LocalisationSyncTests
{
    /// <summary>
    /// The version sits next to the text keys in the same object. Each reply has a single text,
    /// whose wording tells the tests which source won.
    /// </summary>
    private static BackendReply Reply(string version, string text) => BackendReply.Ok(new BackendData().Set("Localization",
        new JsonObject { ["Version"] = version, ["Btn_OK"] = new JsonObject { ["en"] = text } }));

    /// <summary>
    /// Reads the table that the model holds at this moment, in English whatever language is
    /// selected.
    /// </summary>
    private static string Ok() => LocalisationText.Lookup(GameServicesManagerModel._localization, "Btn_OK", "en");

    /// <summary>
    /// Either condition is enough by itself to keep the request from being sent.
    /// </summary>
    [Theory]
    [InlineData(true, false)]  // cached and offline mode
    [InlineData(false, true)]  // cached and forced offline
    public void A_cached_table_offline_is_taken_without_sending(bool offline, bool force)
    {
        using var world = new OnlineLoop();
        LocalisationCache.Save(world.DataDirectory, Reply("v1", "Cached"));
        var backend = FakeBackend.Install();
        EngineLoop.Current.State.Get<OnlineState>().offline_mode = offline;

        GameServicesManagerModel.CatchLocalization(force);

        Assert.Empty(backend.Requests);
        Assert.True(GameServicesManagerModel._localization_available);
        Assert.Equal("Cached", Ok());
    }

    [Fact]
    public void UpToDate_keeps_the_cached_table()
    {
        using var world = new OnlineLoop();
        // Saved before the call, as this is where the v1 in the request comes from.
        LocalisationCache.Save(world.DataDirectory, Reply("v1", "Cached"));
        var backend = FakeBackend.Install();

        GameServicesManagerModel.CatchLocalization(false);
        var sent = Assert.Single(backend.Requests);
        Assert.Equal(("Sync_Localization", "v1"), (sent.Code, sent.Attrs.GetString("local_version")));
        // The reply names a result but carries no table, so the text can only be the cached one.
        sent.Ok(new BackendData().Set("result", "UpToDate"));

        Assert.True(GameServicesManagerModel._localization_available);
        Assert.Equal("Cached", Ok());
    }

    [Fact]
    public void A_new_table_is_taken_and_saved_for_the_next_start()
    {
        // The shipped text differs from the one in the reply, so "New" can only come from the
        // service. GetTempPath ends with a separator, so simple concatenation gives a folder
        // inside it.
        using var world = new OnlineLoop(OnlineLoop.ContentWith(Path.GetTempPath() + Guid.NewGuid().ToString("N"), ("en", """{"Btn_OK":"Shipped"}""")));
        var backend = FakeBackend.Install();

        GameServicesManagerModel.CatchLocalization(false);
        var sent = Assert.Single(backend.Requests);
        Assert.False(sent.Attrs.Has("local_version")); // the shipped copy has no version
        sent.Ok(Reply("v2", "New").ScriptData);

        Assert.Equal("New", Ok());
        // Read from disk again, not from the model, to prove that a later start would find the new
        // table.
        Assert.Equal("New", LocalisationText.Lookup(LocalisationCache.LoadDeviceCopy(world.DataDirectory)!.ScriptData.GetObject("Localization"), "Btn_OK", "en"));
    }

    /// <summary>
    /// No table is stored here, so after the failure the flag must still be false and the table
    /// null; an error does not count as an answer, as it does for the lessons.
    /// </summary>
    [Fact]
    public void An_error_keeps_the_flag_and_the_table()
    {
        using var world = new OnlineLoop();
        var backend = FakeBackend.Install();

        GameServicesManagerModel.CatchLocalization(false);
        Assert.False(Assert.Single(backend.Requests).Attrs.Has("local_version"));
        backend.Requests[0].Fail("Internal");

        Assert.False(GameServicesManagerModel._localization_available);
        Assert.Null(GameServicesManagerModel._localization);
    }

    /// <summary>
    /// The last row is well-formed JSON with a number in place of the details, so parsing alone
    /// does not make a device copy usable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("""{"localization_details": 5}""")]
    public void A_missing_or_broken_device_copy_falls_back_to_the_shipped_one(string fileText)
    {
        using var world = new OnlineLoop(Repository.Content);
        var path = LocalisationCache.CachePath(world.DataDirectory);
        // WriteAllText does not create missing folders, and no table has been saved yet that would
        // have made this one.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, fileText);

        // Forced offline, so no reply can supply the table; "OK" is the repository's own English
        // text.
        GameServicesManagerModel.CatchLocalization(true);

        Assert.Equal("OK", Ok());
    }

    [Fact]
    public void The_shipped_table_has_English_for_every_key_of_every_language()
    {
        var table = LocalisationCache.LoadShippedCopy(Repository.Content)!.ScriptData.GetObject("Localization")!;
        // The shipped table has no version entry, so each key can be treated as a text with its
        // languages. The message names the key at fault.
        foreach (var key in table.Keys)
            Assert.False(string.IsNullOrEmpty(table.GetObject(key)!.GetString("en")), $"\"{key}\" has no English text");
    }
}

public sealed class LanguagePreferenceTests
{
    [Theory]
    [InlineData("", true, "zh-cn")]
    [InlineData("", false, "en")]
    [InlineData("en", true, "en")]      // a stored preference wins over the system language
    [InlineData("zh-cn", false, "zh-cn")]
    public void The_stored_preference_wins_else_the_system_language(string stored, bool systemChinese, string expected)
    {
        using var world = new OnlineLoop();
        // Only a row with a stored language writes the preference. In the others it stays unset,
        // and the system language decides: zh-cn for Chinese, otherwise en.
        if (stored.Length > 0) Preferences.SetString(PlayerProfileManager.PreferedLanguageKey, stored);

        PlayerProfileManager.SetupLanaguage(systemChinese);

        Assert.Equal(expected, PlayerProfileManager.language);
        // The result is stored even if it came from the system language. From then on it counts as
        // a stored preference and wins over a changed system language.
        Assert.Equal(expected, Preferences.GetString(PlayerProfileManager.PreferedLanguageKey));
        Assert.True(PlayerProfileManager.LanguageSetupCompleted());
    }

    [Fact]
    public void Choosing_a_language_re_renders_every_label_stores_it_and_closes_the_selector()
    {
        using var world = new OnlineLoop();
        // "Bye" has no Chinese text on purpose: after the switch its label must show the key, not
        // the English "Goodbye".
        EngineLoop.Current.State.Get<CommonState>().Localization = new BackendData(JsonNode.Parse("""
            { "Hello": { "en": "Hello {0}", "zh-cn": "你好 {0}" }, "Bye": { "en": "Goodbye" } }
            """)!.AsObject());
        EngineLoop.Current.State.Get<CommonState>().Language = "en";
        var manager = new SceneObject("Profiles").AddComponent<PlayerProfileManager>();
        manager._language_selector = new SceneObject("Selector");
        var (hello, helloLabel) = TextLocalizerTests.NewLabel(active: true);
        var (bye, byeLabel) = TextLocalizerTests.NewLabel(active: true);
        // The label has to keep "Ann", because the language switch passes no arguments: "你好 {0}"
        // is filled in again from what was given here.
        hello.Localize("Hello", "Ann");
        bye.Localize("Bye");

        manager.LanguageSelector_SetLanguage("zh-cn");

        Assert.Equal("你好 Ann", helloLabel.Text);
        Assert.Equal("Bye", byeLabel.Text); // missing member: the key
        Assert.Equal("zh-cn", Preferences.GetString(PlayerProfileManager.PreferedLanguageKey));
        Assert.False(manager._language_selector.ActiveSelf);
    }
}
