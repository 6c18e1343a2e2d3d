/*
 * Lays an invisible button over each enabled label of a translation build and, when it is pressed,
 * builds a separate canvas for editing that label's text. Install sets the hook, so it has to run
 * before a label is enabled for that label to get an editor. OpenEditor finds the label on the
 * parent object, fills the canvas and wires its buttons to the preview, upload and close steps.
 * Those steps look controls up by path below Canvas, so the names given in BuildCanvas and the
 * paths used elsewhere must change together. A null Canvas means the editor is closed.
 */
using System.Numerics;
using Brackenfall.Backend.Protocol;
using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game.Online;

/// <summary>
/// The translation editor a translation build attaches under every localised label ("TextEdit"):
/// its button opens "TextEditCanvas" over the label with the English text, the current language's
/// text and an edit panel that previews a new text or uploads it. Whether an upload is accepted is
/// the service's decision; a refusal shows its errors in "UploadMsg" and leaves the label as it was.
/// </summary>
public sealed class TextLocalizerEditor : Component
{
    public const string TemplateName = "TextEdit";
    public const string CanvasName = "TextEditCanvas";
    public const string UploadCode = "Z_Utility_UpdateLocalization";
    public static readonly Color CoverColour = new(0f, 0f, 0f, 0.8f);
    public static readonly Color PreviewColour = new(1f, 1f, 1f, 0.3f);

    /// <summary>The open editor canvas, or null.</summary>
    public SceneObject? Canvas { get; private set; }

    /// <summary>The text of the edit panel's input.</summary>
    public string EditText
    {
        // Reads as empty while no canvas is open; setting it then does nothing.
        get => Find("FullPanel/EditPanel/Edit")?.GetComponent<TextLabel>()?.Text ?? "";
        set
        {
            if (Find("FullPanel/EditPanel/Edit")?.GetComponent<TextLabel>() is { } label) label.Text = value;
        }
    }

    /// <summary>
    /// Set on opening and kept when the canvas closes; the editor's destruction clears it.
    /// </summary>
    private TextLocalizer? _label;

    /// <summary>
    /// In a translation build, every label that is enabled gets an editor below it (once) and
    /// receives touches; otherwise labels stay untouchable. The flag is read through the
    /// services' development seam.
    /// </summary>
    public static void Install() =>
        CommonState.Current.LabelEnabled = label =>
        {
            if (label.tmp == null) return;
            if (!GameServicesManagerModel.translation_build)
            {
                label.tmp.RaycastTarget = false;
                return;
            }
            // A label that is enabled again still has its editor as a child, so this stops a
            // second one being stacked on it.
            if (label.SceneObject.GetComponentInChildren<TextLocalizerEditor>() != null) return;
            var edit = SceneObject.CreateUi(TemplateName, label.SceneObject);
            edit.RectTransform!.FillParent();
            // Alpha 0 keeps the label's text visible through the button laid over it.
            edit.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
            var editor = edit.AddComponent<TextLocalizerEditor>();
            edit.AddComponent<Button>().OnClick.AddListener(editor.OpenEditor);
            label.tmp.RaycastTarget = true;
        };

    /// <summary>Opens the editor canvas over the label of this editor's parent.</summary>
    public void OpenEditor()
    {
        // Leaving when a canvas is already open also keeps the listeners below to one set per
        // canvas.
        if (!GameServicesManagerModel.translation_build || Canvas != null) return;
        _label = SceneObject.Parent?.GetComponent<TextLocalizer>();
        if (_label == null) return;
        // Canvas must be assigned before the texts are filled in: Text and EditText search through
        // it and would silently do nothing while it is null.
        Canvas = BuildCanvas();
        // Both texts are read without the label's arguments, so the edit starts from the
        // translation itself and not from one filled-in use of it.
        string english = _label.GetLocalizationString(LocalisationText.English, use_args: false);
        string current = _label.GetLocalizationString(LocalisationText.CurrentLanguage, use_args: false);
        Text("Title", _label.text_key);
        Text("FullPanel/OriginPanel/Text", english);
        Text("FullPanel/CurrentPanel/Title", LocalisationText.CurrentLanguage.ToUpperInvariant() + " Translation");
        Text("FullPanel/CurrentPanel/Text", current);
        EditText = current;
        // The parent is the label, so its own parent may be a button that the label captions. "Go"
        // runs that button's listeners, since the editor's touch area lies over the caption, and
        // is disabled when there is no such button.
        var grandparent = SceneObject.Parent?.Parent?.GetComponent<Button>();
        var go = Find("Go")!.GetComponent<Button>()!;
        go.Interactable = grandparent != null;
        go.OnClick.AddListener(() =>
        {
            grandparent?.OnClick.Invoke();
            CloseEditor();
        });
        Find("BackBtn")!.GetComponent<Button>()!.OnClick.AddListener(CloseEditor);
        // Both "Set" buttons put back the text read at opening, not a later one, because the
        // lambdas capture those strings.
        Find("FullPanel/OriginPanel/Set")!.GetComponent<Button>()!.OnClick.AddListener(() => { EditText = english; _label.Localize(); });
        Find("FullPanel/CurrentPanel/Set")!.GetComponent<Button>()!.OnClick.AddListener(() => { EditText = current; _label.Localize(); });
        Find("FullPanel/EditPanel/Preview")!.GetComponent<Button>()!.OnClick.AddListener(Preview);
        Find("FullPanel/EditPanel/Upload")!.GetComponent<Button>()!.OnClick.AddListener(Upload);
        // The cover stays active when the controls are hidden, so pressing it is the way back from
        // a preview and from an upload message.
        Find("BlackCover")!.GetComponent<Button>()!.OnClick.AddListener(EndPreview);
    }

    public void CloseEditor()
    {
        // Clearing Canvas lets OpenEditor build a new one and makes an upload reply that arrives
        // afterwards return early.
        Canvas?.Destroy();
        Canvas = null;
    }

    public void Preview()
    {
        // The cover goes from 80% black to 30% white and the panels disappear, so the label
        // underneath can be seen with the new text.
        if (_label == null) return;
        _label.temp_text = EditText;
        Find("BlackCover")!.GetComponent<Image>()!.Color = PreviewColour;
        ShowControls(false);
    }

    private void EndPreview()
    {
        Find("BlackCover")!.GetComponent<Image>()!.Color = CoverColour;
        ShowControls(true);
        Find("UploadMsg")?.SetActive(false);
    }

    /// <summary>Sends the edit with the attributes its kind needs; the reply's outcome shows in "UploadMsg".</summary>
    public void Upload()
    {
        if (_label == null) return;
        Log.Info("upload");
        // Hiding the panels also takes the "Upload" button away until the cover is pressed.
        ShowControls(false);
        var message = Find("UploadMsg")!;
        message.SetActive(true);
        message.GetComponent<TextLocalizer>()!.Localize("Edit_Uploading");
        var request = UploadRequest(_label, EditText, LocalisationText.CurrentLanguage, GameServicesManagerModel._mainCharacter);
        request.Send(reply =>
        {
            // The message object was destroyed with the canvas, so a reply that finds the editor
            // closed is dropped.
            if (Canvas == null) return;
            if (reply.HasErrors) message.GetComponent<TextLocalizer>()!.Localize(reply.ErrorsJson);
            else message.GetComponent<TextLocalizer>()!.Localize("Edit_UploadCompleted");
        });
    }

    /// <summary>The upload of a label's new text: by kind, the group, level, lesson and step it belongs to.</summary>
    public static LogEventRequest UploadRequest(TextLocalizer label, string text, string language, string mainCharacter)
    {
        var request = new LogEventRequest().SetEventKey(UploadCode)
            .SetEventAttribute("code", label.text_key).SetEventAttribute("lang", language).SetEventAttribute("text", text);
        string kind = label.type_key;
        switch (kind)
        {
            case TextLocalizer.Item_Desc or TextLocalizer.Item_Title or TextLocalizer.Item_Effect:
                request.SetEventAttribute("group", label.group_key);
                break;
            case "MissionTitle" or "MissionDesc":
                request.SetEventAttribute("group", label.group_key).SetEventAttribute("index", label.index);
                break;
            // The lesson is identified by the label's text key, so the same value goes out as both
            // "code" and "lesson".
            case "TutorialLessonTitle" or "TutorialLessonDesc":
                request.SetEventAttribute("character", mainCharacter).SetEventAttribute("group", label.group_key).SetEventAttribute("lesson", label.text_key);
                break;
            case "TutorialGroup":
                request.SetEventAttribute("character", mainCharacter).SetEventAttribute("group", label.group_key);
                break;
            case "TutorialStep":
                // Character, group and lesson come from the lesson being played, not from the
                // label; all three are null when none is.
                var lesson = GameServicesManagerModel.PlayingLesson;
                request.SetEventAttribute("character", lesson?._character).SetEventAttribute("group", lesson?._group).SetEventAttribute("lesson", lesson?._name)
                    .SetEventAttribute("session", label.session_id).SetEventAttribute("step", label.step_id).SetEventAttribute("index", label.index);
                break;
            // A kind not listed above is sent as "General" with only code, language and text. This
            // is why "type" is set after the switch.
            default:
                kind = "General";
                break;
        }
        return request.SetEventAttribute("type", kind);
    }

    protected override void OnDestroyed()
    {
        // The canvas has no parent, so destroying the editor's object would not take it along; it
        // has to be closed here.
        _label = null;
        CloseEditor();
    }

    private void ShowControls(bool visible)
    {
        // The title, the cover and "UploadMsg" are left alone, so they keep their state during a
        // preview or an upload.
        Find("Go")?.SetActive(visible);
        Find("BackBtn")?.SetActive(visible);
        Find("FullPanel")?.SetActive(visible);
    }

    private SceneObject? Find(string path) => Canvas?.Find(path);

    private void Text(string path, string text)
    {
        // A missing control is skipped without an error, so a renamed path shows up only as a text
        // that stays unfilled.
        if (Find(path)?.GetComponent<TextLabel>() is { } label) label.Text = text;
    }

    /// <summary>The editor canvas: the cover, the title, "Go" and "BackBtn", three panels and the upload message.</summary>
    private static SceneObject BuildCanvas()
    {
        var root = SceneObject.CreateUi(CanvasName, null);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 200;
        // Sizes and positions below are in these units, with offsets from the centre: the title at
        // y 560 and 90 high ends at 605, inside the half height of 640.
        canvas.ReferenceResolution = new Vector2(2272, 1280);
        root.RectTransform!.FillParent();
        // Much larger than the reference resolution, so the cover still reaches the edges on
        // screens of other proportions.
        var cover = Child(root, "BlackCover", new Vector2(4000, 4000), Vector2.Zero);
        cover.AddComponent<Image>().Color = CoverColour;
        cover.AddComponent<Button>();
        Label(root, "Title", new Vector2(1800, 90), new Vector2(0, 560), 56f);
        MakeButton(root, "Go", new Vector2(200, 100), new Vector2(-900, 560), "GO");
        MakeButton(root, "BackBtn", new Vector2(200, 100), new Vector2(900, 560), "BACK");
        // Three panels 660 wide at -700, 0 and 700 span -1030 to 1030, which leaves 40 between
        // them and 20 at each side of the 2100.
        var full = Child(root, "FullPanel", new Vector2(2100, 900), new Vector2(0, -60));
        Panel(full, "OriginPanel", new Vector2(-700, 0), "English", withSet: true);
        // The title stays empty here because it names the current language, which OpenEditor fills
        // in.
        Panel(full, "CurrentPanel", new Vector2(0, 0), "", withSet: true);
        var edit = Panel(full, "EditPanel", new Vector2(700, 0), "Edit", withSet: false);
        // This label is what EditText reads and writes, so its name and place in the panel are
        // part of that path.
        Label(edit, "Edit", new Vector2(620, 500), new Vector2(0, 20), 36f);
        MakeButton(edit, "Preview", new Vector2(280, 100), new Vector2(-160, -350), "Preview");
        MakeButton(edit, "Upload", new Vector2(280, 100), new Vector2(160, -350), "Upload");
        var message = Label(root, "UploadMsg", new Vector2(1800, 120), new Vector2(0, -540), 44f);
        // Upload calls Localize on this component, so the message needs it although it starts
        // hidden.
        message.SceneObject.AddComponent<TextLocalizer>();
        message.SceneObject.SetActive(false);
        return root;
    }

    private static SceneObject Panel(SceneObject parent, string name, Vector2 position, string title, bool withSet)
    {
        var panel = Child(parent, name, new Vector2(660, 880), position);
        panel.AddComponent<Image>().Color = new Color(0.14f, 0.15f, 0.19f, 0.97f);
        Label(panel, "Title", new Vector2(620, 80), new Vector2(0, 380), 40f).Text = title;
        if (withSet)
        {
            // The edit panel goes without these two, as its input and its own two buttons take the
            // same places.
            Label(panel, "Text", new Vector2(620, 560), new Vector2(0, 20), 36f);
            MakeButton(panel, "Set", new Vector2(280, 100), new Vector2(0, -350), "Set");
        }
        return panel;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 size, Vector2 position)
    {
        var obj = SceneObject.CreateUi(name, parent);
        // The anchor of 0.5 on both axes makes every position an offset from the parent's centre.
        obj.RectTransform!.Pin(new Vector2(0.5f), size, position);
        return obj;
    }

    private static TextLabel Label(SceneObject parent, string name, Vector2 size, Vector2 position, float fontSize)
    {
        var label = Child(parent, name, size, position).AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = Color.White;
        return label;
    }

    private static void MakeButton(SceneObject parent, string name, Vector2 size, Vector2 position, string caption)
    {
        var obj = Child(parent, name, size, position);
        obj.AddComponent<Image>().Color = new Color(0.25f, 0.45f, 0.7f);
        obj.AddComponent<Button>();
        // The caption has the button's own size and no offset, so it covers the whole button.
        Label(obj, "Label", size, Vector2.Zero, 36f).Text = caption;
    }
}
