/*
 * Checks what text a label shows for a key, a language and arguments, and when it is drawn. The
 * tests put a small table and a language into the current loop's CommonState, create a label with
 * NewLabel and call the localizer, which takes both from that state. Further tests cover an
 * inactive label, texts supplied by the caller and the table shipped with the content.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;
using Brackenfall.Game.Localisation;
using Brackenfall.Lockstep;
using Brackenfall.Game.Tests.Online;

namespace Brackenfall.Game.Tests.Common.Localisation;

public sealed class TextLocalizerTests
{
    /// <summary>
    /// The entries stand for the cases of the lookup: empty texts, a missing language, a stray
    /// brace, too many placeholders and a value that is no text.
    /// </summary>
    private static readonly BackendData Table = new(JsonNode.Parse("""
        {
          "Version": "v1",
          "Greeting": { "en": "Hello {0}", "zh-cn": "" },
          "EmptyEnglish": { "en": "", "zh-cn": "有" },
          "OnlyEnglish": { "en": "Only" },
          "Plain": { "en": "No placeholders" },
          "Stray": { "en": "Half {0 open" },
          "Many": { "en": "{0} and {1}" },
          "NotText": { "en": 5 }
        }
        """)!.AsObject());

    /// <summary>
    /// The columns are key, language, arguments and expected text. An empty and a missing
    /// translation differ: "Greeting" in zh-cn is empty, so the English "Hello {0}" is taken and
    /// formatted to "Hello Ann", whereas "OnlyEnglish" has no fr member and shows its key. Surplus
    /// arguments, as for "Plain", are ignored.
    /// </summary>
    public static TheoryData<string, string, object?[]?, string> Lookups => new()
    {
        { "Missing", "en", null, "Missing" },                       // missing key: the key itself
        { "OnlyEnglish", "fr", null, "OnlyEnglish" },               // missing language member: the key
        { "Greeting", "zh-cn", new object?[] { "Ann" }, "Hello Ann" }, // empty non-English: English
        { "EmptyEnglish", "en", null, "" },                         // empty English stays empty
        { "EmptyEnglish", "zh-cn", null, "有" },
        { "Greeting", "en", null, "Hello {0}" },                    // no arguments: not formatted
        { "Greeting", "en", new object?[] { null }, "Hello " },     // a null argument formats as empty
        { "Plain", "en", new object?[] { 1, 2 }, "No placeholders" },
        { "Stray", "en", new object?[] { 1 }, "Half {0 open" },     // a stray brace: shown unformatted
        { "Many", "en", new object?[] { "a" }, "{0} and {1}" },     // more placeholders than arguments
        { "NotText", "en", null, "" },
        { "{\"code\":\"Timeout\"}", "en", null, "{\"code\":\"Timeout\"}" }, // reply JSON shown verbatim
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Label_shows_the_table_text_with_its_fallbacks(string key, string language, object?[]? args, string expected)
    {
        using var world = new OnlineLoop();
        EngineLoop.Current.State.Get<CommonState>().Localization = Table;
        EngineLoop.Current.State.Get<CommonState>().Language = language;
        var (localizer, label) = NewLabel(active: true);

        // Capture begins after the setup, so the count below covers the lookup alone.
        using var log = Log.Capture();
        localizer.Localize(key, args);

        Assert.Equal(expected, label.Text);
        // Rows whose text cannot be formatted may warn, but not more than once; the test below
        // pins down that warning.
        Assert.True(log.Entries.Count(e => e.Level == LogLevel.Warning) <= 1);
    }

    [Fact]
    public void A_format_that_does_not_fit_warns_once()
    {
        using var world = new OnlineLoop();
        EngineLoop.Current.State.Get<CommonState>().Localization = Table;
        var (localizer, _) = NewLabel(active: true);

        using var log = Log.Capture();
        // One argument for two placeholders makes the formatting fail, and the warning must quote
        // the text that did not fit.
        localizer.Localize("Many", "only one");

        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("{0} and {1}"));
    }

    [Fact]
    public void A_key_set_while_inactive_renders_on_the_next_enable()
    {
        using var world = new OnlineLoop();
        EngineLoop.Current.State.Get<CommonState>().Localization = Table;
        EngineLoop.Current.State.Get<CommonState>().Language = "en";
        var (localizer, label) = NewLabel(active: false);

        // The inactive label stays empty, but the localizer keeps the key and draws it when the
        // object is enabled.
        localizer.Localize("OnlyEnglish");
        Assert.Equal("", label.Text);

        localizer.SceneObject.SetActive(true);
        Assert.Equal("Only", label.Text);
    }

    /// <summary>
    /// Null stands for an empty label: outside "en" the English text is not used as a fallback,
    /// unlike in table lookups. The label is inactive here, which shows that caller texts do not
    /// wait for the next enable.
    /// </summary>
    [Theory]
    [InlineData("en", "English text")]
    [InlineData("zh-cn", null)]
    [InlineData("fr", null)]
    public void Caller_texts_render_at_once_and_use_English_only_for_en(string language, string? expected)
    {
        using var world = new OnlineLoop();
        EngineLoop.Current.State.Get<CommonState>().Language = language;
        var (localizer, label) = NewLabel(active: false);

        localizer.LocalizeItemTitle("item_01", "group", "English text", null);

        Assert.Equal(expected ?? "", label.Text);
        Assert.Equal(TextLocalizer.Item_Title, localizer.type_key);
    }

    [Fact]
    public void Without_a_loaded_table_the_shipped_copy_is_read_and_English_is_the_default()
    {
        // Neither a table nor a language is set, so the text has to come from the content folder
        // given to this loop. The flag checked at the end reports that the table was found.
        using var world = new OnlineLoop(Repository.Content);
        var (localizer, label) = NewLabel(active: true);

        localizer.Localize("Btn_OK");

        Assert.Equal("OK", label.Text);
        Assert.True(GameServicesManagerModel._localization_available);
    }

    /// <summary>
    /// The object gets its active state before the localizer is added, so with active false the
    /// localizer starts out disabled and its first enable comes from the test.
    /// </summary>
    internal static (TextLocalizer, TextLabel) NewLabel(bool active)
    {
        var obj = SceneObject.CreateUi("Label");
        var label = obj.AddComponent<TextLabel>();
        obj.SetActive(active);
        var localizer = obj.AddComponent<TextLocalizer>();
        return (localizer, label);
    }
}
