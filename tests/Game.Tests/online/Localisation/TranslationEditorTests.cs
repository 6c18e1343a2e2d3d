/*
 * Checks the in-game translation editor: which attributes an upload carries for a label's kind,
 * when a label gets an editor, and what a refused upload does. The request test calls
 * UploadRequest directly and compares attribute names, so it needs neither an installed editor nor
 * a backend. The other two depend on order: Install first, then the translation_build setting, and
 * only then the label that should be editable. Every test opens its own OnlineLoop before it
 * builds a label.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online.Localisation;

/// <summary>The translation editor: attached only in a translation build, its upload by kind, and a refused upload.</summary>
public sealed class TranslationEditorTests
{
    /// <summary>
    /// The fields are set after the localizer is attached, so a test that wants an editor must have
    /// installed it and enabled the setting before calling this.
    /// </summary>
    private static TextLocalizer Label(string key, string kind = "")
    {
        var o = SceneObject.CreateUi("Label");
        o.AddComponent<TextLabel>();
        var localizer = o.AddComponent<TextLocalizer>();
        localizer.type_key = kind;
        localizer.text_key = key;
        return localizer;
    }

    /// <summary>
    /// A kind outside the known ones, such as "Anything", goes out as "General" with nothing
    /// further. The last column must be comma-joined without spaces and in ordinal order, because
    /// the test compares it as one string.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        // kind, type sent, the further attributes sent (sorted)
        { "", "General", "" },
        { "Anything", "General", "" },
        { "ItemTitle", "ItemTitle", "group" },
        { "MissionDesc", "MissionDesc", "group,index" },
        { "TutorialLessonTitle", "TutorialLessonTitle", "character,group,lesson" },
        { "TutorialGroup", "TutorialGroup", "character,group" },
        { "TutorialStep", "TutorialStep", "character,group,index,lesson,session,step" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_upload_carries_what_its_kind_needs(string kind, string type, string further)
    {
        using var loop = new OnlineLoop();
        GameServicesManagerModel.PlayingLesson = new TutorialDetail { _character = "GEN", _group = "GEN", _name = "Lesson_00_0" };
        var label = Label("Login_Welcome", kind);
        label.group_key = "g";

        var attrs = TextLocalizerEditor.UploadRequest(label, "Hi", "zh-cn", "_c02").Attributes;

        Assert.Equal(type, attrs.GetString("type"));
        Assert.Equal(("Login_Welcome", "zh-cn", "Hi"), (attrs.GetString("code"), attrs.GetString("lang"), attrs.GetString("text")));
        // Taking away the four attributes common to all kinds leaves only the extras: "group" for
        // ItemTitle, and an empty string for General.
        var rest = attrs.Node.Select(p => p.Key).Except(["type", "code", "lang", "text"]).Order(StringComparer.Ordinal);
        Assert.Equal(further, string.Join(",", rest));
        // The character must be the "_c02" given to UploadRequest and not the "GEN" of the lesson
        // being played.
        if (kind is "TutorialLessonTitle" or "TutorialGroup") Assert.Equal("_c02", attrs.GetString("character"));
    }

    [Fact]
    public void Labels_get_an_editor_only_in_a_translation_build()
    {
        using var loop = new OnlineLoop();
        TextLocalizerEditor.Install();
        var plain = Label("A");
        DevelopmentSettings.Current.Enable("translation_build");
        var edited = Label("B");

        Assert.Null(plain.SceneObject.GetComponentInChildren<TextLocalizerEditor>());
        Assert.False(plain.tmp!.RaycastTarget);
        Assert.NotNull(edited.SceneObject.GetComponentInChildren<TextLocalizerEditor>());
        Assert.True(edited.tmp!.RaycastTarget);
        // Switching the object off and on must not attach a second editor, so exactly one child
        // may carry it afterwards.
        edited.SceneObject.SetActive(false);
        edited.SceneObject.SetActive(true);
        Assert.Single(edited.SceneObject.Children, c => c.GetComponent<TextLocalizerEditor>() != null);
    }

    [Fact]
    public void A_refused_upload_shows_the_errors_and_leaves_the_label_as_it_was()
    {
        using var loop = new OnlineLoop();
        var backend = FakeBackend.Install();
        TextLocalizerEditor.Install();
        DevelopmentSettings.Current.Enable("translation_build");
        var label = Label("Login_Welcome");
        label.temp_text = "Welcome back";
        var editor = label.SceneObject.GetComponentInChildren<TextLocalizerEditor>()!;

        editor.OpenEditor();
        Assert.NotNull(editor.Canvas!.Find("FullPanel/OriginPanel"));
        Assert.NotNull(editor.Canvas.Find("FullPanel/CurrentPanel"));
        Assert.NotNull(editor.Canvas.Find("FullPanel/EditPanel"));
        editor.EditText = "Hello again";
        editor.Upload();
        // Single also proves that Upload sent exactly one request. The reply is delivered by hand,
        // so the refusal is complete before the checks below.
        backend.Requests.Single().Callback(new ReplyFrame(0, true, new BackendData().Set("code", ErrorCodes.Forbidden), new BackendData()));

        var message = editor.Canvas.Find("UploadMsg")!.GetComponent<TextLabel>()!;
        Assert.Contains(ErrorCodes.Forbidden, message.Text);
        Assert.Equal("Welcome back", label.temp_text);
    }
}
