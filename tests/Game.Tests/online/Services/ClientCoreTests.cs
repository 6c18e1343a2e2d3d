/*
 * Checks the small building blocks of the online client: typed reads from BackendData, the JSON
 * form of BackendReply, and the time, screen, logging and popup helpers of
 * GameServicesManagerModel. The pure helpers are called directly, while tests that need scene
 * objects, popups or sends first create an OnlineLoop and dispose it at the end. Sends are
 * inspected through a FakeBackend installed after the loop. Destroyed components are checked only
 * after the loop has been stepped.
 */
using System.Text.Json.Nodes;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Services;

public sealed class ClientCoreTests
{
    /// <summary>
    /// Holds one key for each JSON kind. The value of "big" is above the int maximum of 2147483647,
    /// so GetInt must answer null where GetLong answers the number. The tests share this instance
    /// and only read it.
    /// </summary>
    private static readonly BackendData Sample = new(JsonNode.Parse("""
        { "s": "text", "i": 7, "big": 5000000000, "f": 1.5, "b": true, "o": { "inner": [1, 2] }, "n": null }
        """)!.AsObject());

    /// <summary>
    /// Each probe is "getter:key". The fraction 1.5 must read as absent through GetInt rather than
    /// be cut to 1, and a JSON null counts as absent too.
    /// </summary>
    public static TheoryData<string, object?> Getters => new()
    {
        { "string:missing", null }, { "string:i", null }, { "string:s", "text" },
        { "int:missing", null }, { "int:s", null }, { "int:big", null }, { "int:i", 7 }, { "int:f", null },
        { "long:big", 5000000000L }, { "long:b", null },
        { "bool:i", null }, { "bool:b", true }, { "bool:n", null },
        { "object:s", null }, { "object:o", "{\"inner\":[1,2]}" },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_answer_absent_for_missing_and_wrong_type_values(string probe, object? expected)
    {
        // "int:big" splits into the kind "int" and the key "big".
        var (kind, key) = (probe.Split(':')[0], probe.Split(':')[1]);
        // Boxing an empty int?, long? or bool? gives a plain null, so absence from any getter
        // compares with the same expected null. Objects are compared by their JSON text.
        object? value = kind switch
        {
            "string" => Sample.GetString(key),
            "int" => Sample.GetInt(key),
            "long" => Sample.GetLong(key),
            "bool" => Sample.GetBool(key),
            _ => Sample.GetObject(key)?.ToJson(),
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_nested_reply_round_trips_through_its_JSON_text()
    {
        var data = new BackendData().Set("result", "OK").Set("deep", new BackendData().Set("list", new JsonArray(1, "two", new JsonObject { ["x"] = 3 })));
        var reply = new BackendReply(true, new BackendData().Set("errorMsg", "bad"), data);

        var back = BackendReply.FromJson(reply.JSONString)!;

        // HasErrors and ErrorMessage come from the errors object given as the second argument.
        // Valid JSON that is not an object, and text that does not parse, both give null instead
        // of an exception.
        Assert.True(back.HasErrors);
        Assert.Equal("bad", back.ErrorMessage);
        Assert.Equal(data.ToJson(), back.ScriptData.ToJson());
        Assert.Null(BackendReply.FromJson("[1,2]"));
        Assert.Null(BackendReply.FromJson("{broken"));
    }

    /// <summary>
    /// Hours do not wrap into days: 360000 / 3600 = 100, shown with three digits, while 3661 = 3600
    /// + 60 + 1 shows the zero padding.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(360000, "100:00:00")]
    public void Seconds_read_as_hours_minutes_seconds(long seconds, string expected) =>
        Assert.Equal(expected, GameServicesManagerModel.FromTimeToString(seconds));

    /// <summary>
    /// A stamp beyond the range of DateTime must be clamped to its last tick, not throw.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01T00:00:00.0000000Z")]
    [InlineData(1_767_600_000_123L, "2026-01-05T08:00:00.1230000Z")]
    [InlineData(long.MaxValue, "9999-12-31T23:59:59.9999999Z")]
    public void Backend_time_stamps_are_UTC_milliseconds(long stamp, string expected)
    {
        var time = GameServicesManagerModel.ParseTimeFromGS(stamp);
        // Utc and Unspecified both pass here; only a Local time fails.
        Assert.Equal(DateTimeKind.Utc, time.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : time.Kind);
        Assert.Equal(expected, DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("O"));
    }

    /// <summary>
    /// The expected attributes are listed in sending order. An amount of 0 is still sent, unused
    /// arguments add no attribute, 5000000000 must survive as a long, and the dictionary's "k" is
    /// not among the attributes.
    /// </summary>
    public static TheoryData<string, string[], string> Wrappers => new()
    {
        { "plain", ["Event_code=select_content", "Event_amount=0"], "select_content" },
        { "args", ["Event_code=start_practice", "Event_amount=5000000000", "Event_args=BF_Rank", "Event_args_2=_c01"], "start_practice" },
        { "map", ["Event_code=watch_ad", "Event_amount=3", "Event_args=shop"], "watch_ad" },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Counter_wrappers_send_their_attribute_sets_durably(string form, string[] expected, string code)
    {
        using var world = new OnlineLoop();
        var backend = FakeBackend.Install();

        switch (form)
        {
            case "plain": GameServicesManagerModel.LogEvent(code); break;
            case "args": GameServicesManagerModel.LogEvent(code, 5_000_000_000, "BF_Rank", "_c01"); break;
            default: GameServicesManagerModel.LogEvent(code, 3, "shop", new Dictionary<string, string> { ["k"] = "v" }); break;
        }

        var sent = Assert.Single(backend.Requests);
        // Whatever the counter, the event key is BF_Event_Count and the counter's own name travels
        // in Event_code.
        Assert.Equal(("log_event", "BF_Event_Count", true), (sent.Op, sent.Code, sent.Durable));
        Assert.Equal(expected, sent.Attrs.Node.Select(p => p.Key + "=" + p.Value!.ToString()).ToArray());
    }

    [Fact]
    public void A_null_text_attribute_is_left_out_and_no_connection_answers_an_error()
    {
        using var world = new OnlineLoop();
        // The second call takes back the value set by the first, so null removes an attribute as
        // well as leaving it out. The cast gives null the string type for overload resolution.
        var request = new LogEventRequest().SetEventKey("X").SetEventAttribute("a", "1").SetEventAttribute("a", (string?)null);
        BackendReply? reply = null;

        // No FakeBackend is installed here, and the reply is read without a step, so the callback
        // must run before Send returns.
        request.Send(r => reply = r);

        Assert.False(request.Attributes.Has("a"));
        Assert.True(reply!.HasErrors);
        Assert.Equal(LogEventRequest.NotSentCode, reply.Errors.GetString("code"));
    }

    [Fact]
    public void The_newest_component_replaces_the_older_one()
    {
        using var world = new OnlineLoop();
        var first = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        using var log = Log.Capture();

        var second = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        world.Step();

        Assert.Same(second, GameServicesManagerModel.instance);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Contains(log.Entries, e => e.Message == "Existed in current UI!");
    }

    /// <summary>
    /// The longer side is divided by the shorter, so turning the screen changes nothing: 2200 /
    /// 1000 = 2.2 passes, while 2.1 and 2.25 are themselves excluded. A zero height answers false
    /// rather than failing.
    /// </summary>
    [Theory]
    [InlineData(2200, 1000, true)]
    [InlineData(1000, 2200, true)]
    [InlineData(2250, 1000, false)]
    [InlineData(2100, 1000, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(100, 0, false)]
    public void Tall_screens_lie_strictly_between_the_two_ratios(int width, int height, bool tall) =>
        Assert.Equal(tall, GameServicesManagerModel.IsTallScreen(width, height));

    [Fact]
    public void Opening_a_shared_popup_closes_the_previous_one()
    {
        using var world = new OnlineLoop();
        var services = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        services.errorPanelPrefab = SinglePopup.BuildTemplate();

        var first = services.GetSinglePopupWindow()!;
        var second = services.GetSinglePopupWindow()!;
        world.Step();

        Assert.True(first.IsDestroyed);
        Assert.Same(second, GameServicesManagerModel.pop);
        // The replacement popup must start without listeners, or a click could run an action meant
        // for the previous one.
        Assert.Equal(0, second.ok_button!.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("Popup_Warning_Desc", false, "Something went wrong. Please try again.")]
    [InlineData("{\"code\":\"Timeout\"}", true, "{\"code\":\"Timeout\"}")]
    public void Error_windows_translate_keys_and_show_other_texts_unchanged(string message, bool warning, string shown)
    {
        // The shipped content is needed because the first row is a key looked up in its text
        // table; the JSON text matches no key.
        using var world = new OnlineLoop(Repository.Content);
        var services = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        services.errorPanelPrefab = SinglePopup.BuildTemplate();

        var popup = services.CreateErrorWindow(message, warning: warning)!;

        Assert.Equal(shown, popup.textArea!.temp_text);
        // A warning hides the ok button, leaving exit as the way out, whereas a plain error can be
        // closed with either.
        Assert.Equal(!warning, popup.ok_button!.SceneObject.ActiveSelf);
        Assert.False(popup.yes_button!.SceneObject.ActiveSelf);
        Assert.True(popup.exit!.ActiveSelf);
        if (!warning)
        {
            popup.ok_button.Click();
            world.Step();
            Assert.True(popup.IsDestroyed);
        }
    }

    [Fact]
    public void Without_a_template_popups_are_null()
    {
        using var world = new OnlineLoop();
        // Null is the answer both before a component exists and when one exists without its
        // errorPanelPrefab, so callers have to check for it.
        Assert.Null(GameServicesManagerModel.CreatePopup_Horizontal());
        var services = new SceneObject("Services").AddComponent<GameServicesManagerModel>();
        Assert.Null(services.GetSinglePopupWindow());
        Assert.Null(services.CreateErrorWindow("x"));
        Assert.Null(GameServicesManagerModel.CreatePopup_Horizontal());
    }
}
