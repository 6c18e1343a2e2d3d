/*
 * Runs translation edits against a started world and reads the outcome back through the
 * localisation sync and the store. SignedInAsync builds the world with the edit switch and the
 * player's translator flag set as asked, and EditAsync sends one edit. The theory syncs before and
 * after an edit, so the table's version shows whether the edit took. The second test covers the
 * context that lesson and item texts need, then commits and reads the exported file.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Content;

/// <summary>
/// Translator edits: the service decides who may edit (the translator flag and the service's
/// switch), and what an edit must keep; a good edit is served by the next localisation sync.
/// </summary>
public sealed class TranslatorEditTests
{
    /// <summary>
    /// The flag is written straight to the store after sign-in, because the update needs the player
    /// id that signing in provides. The caller takes over the returned world and has to dispose it.
    /// </summary>
    private static async Task<(BackendWorld World, TestClient Client)> SignedInAsync(Transport transport, bool allowEdits, bool translator)
    {
        var world = await BackendWorld.StartAsync(transport, options => options with { AllowTranslationEdits = allowEdits });
        var client = await world.ClientAsync();
        await client.SignInAsync();
        if (translator)
            await world.Service.Loop.RunAsync(scope => scope.Execute("UPDATE players SET is_translator = 1 WHERE player_id = @p", ("p", client.PlayerId)));
        return (world, client);
    }

    /// <summary>
    /// Works on a clone of the extra fields, so a caller can pass the same lesson data to several
    /// edits without one leaving its type, code or text behind for the next.
    /// </summary>
    private static Task<ReplyFrame> EditAsync(TestClient client, string key, string text, string type = "General", string lang = "zh-cn", BackendData? more = null) =>
        client.EventAsync("Z_Utility_UpdateLocalization", (more ?? new BackendData()).Clone()
            .Set("type", type).Set("code", key).Set("lang", lang).Set("text", text));

    /// <summary>
    /// The second value is more than a label: the test compares it to decide which permission to
    /// withhold. A null refusal marks the edit that must be accepted.
    /// </summary>
    public static TheoryData<Transport, string, string, string, string?> Cases()
    {
        var cases = new TheoryData<Transport, string, string, string, string?>();
        foreach (var transport in new[] { Transport.InProcess, Transport.WebSocket })
        {
            cases.Add(transport, "not a translator", "Mode_Ranked_RankLeague_1", "青铜 {0}", ErrorCodes.Forbidden);
            cases.Add(transport, "edits switched off", "Mode_Ranked_RankLeague_1", "青铜 {0}", ErrorCodes.Forbidden);
            cases.Add(transport, "a placeholder removed", "Mode_Ranked_RankLeague_1", "青铜", ErrorCodes.InvalidAttribute);
            cases.Add(transport, "a key that does not exist", "No_Such_Key", "文字", ErrorCodes.InvalidAttribute);
            cases.Add(transport, "a good edit", "Mode_Ranked_RankLeague_1", "青铜段位 {0}", null);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Translator_edit_case(Transport transport, string name, string key, string text, string? refusal)
    {
        var (world, client) = await SignedInAsync(transport, allowEdits: name != "edits switched off", translator: name != "not a translator");
        await using var _ = world;
        // The version is taken before the edit and sent back as local_version afterwards. A
        // refused edit must then answer UpToDate, while an accepted one must return a table under
        // a new version.
        var before = await client.EventAsync("Sync_Localization");
        string version = before.Data.GetObject("Localization")!.GetString("Version")!;

        var reply = await EditAsync(client, key, text);
        var after = await client.EventAsync("Sync_Localization", new BackendData().Set("local_version", version));

        // An accepted edit carries no error code, so the null of the good case is compared here as
        // well.
        Assert.Equal(refusal, reply.Errors.GetString("code"));
        if (refusal != null)
        {
            Assert.Equal("UpToDate", after.Data.GetString("result"));
            Assert.Equal(0, await world.ScalarAsync<long>("SELECT COUNT(*) FROM localization_overrides"));
            return;
        }
        var table = after.Data.GetObject("Localization")!;
        Assert.NotEqual(version, table.GetString("Version"));
        Assert.Equal(text, table.GetObject(key)!.GetString("zh-cn"));
        // The edit was for zh-cn, so the English text of the same key must come through unchanged.
        Assert.Equal("Bronze {0}", table.GetObject(key)!.GetString("en"));
    }

    [Fact]
    public async Task Lesson_texts_need_their_lesson_and_the_commit_writes_an_export_beside_the_store()
    {
        var (world, client) = await SignedInAsync(Transport.InProcess, allowEdits: true, translator: true);
        await using var _ = world;
        var lesson = new BackendData().Set("character", "GEN").Set("group", "GEN").Set("lesson", "Lesson_00_0");

        Assert.False((await EditAsync(client, "Lesson_00_0", "第一课", "TutorialLessonTitle", more: lesson)).Error);
        // This edit and the two after it each get one thing wrong, and the reply must name that
        // attribute: a lesson that does not fit, a code unfit for an item title, a language that
        // is not accepted.
        Assert.Equal("lesson", (await EditAsync(client, "x", "第一课", "TutorialLessonTitle", more: lesson.Clone().Set("lesson", "Lesson_99"))).Errors.GetString("attribute"));
        Assert.Equal("code", (await EditAsync(client, "item_1", "物品", "ItemTitle", more: new BackendData().Set("group", "g"))).Errors.GetString("attribute"));
        Assert.Equal("lang", (await EditAsync(client, "Login_Welcome", "Willkommen", lang: "de")).Errors.GetString("attribute"));

        var commit = await client.EventAsync("Z_Utility_CommitLocalization");

        // Four edits were sent and three refused, so the commit counts one entry.
        Assert.Equal(1, commit.Data.GetLong("entries"));
        var export = Assert.Single(Directory.GetFiles(Path.Combine(world.Directory, "localisation-export")));
        Assert.Contains("第一课", File.ReadAllText(export));
    }
}
