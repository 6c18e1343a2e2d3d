using Brackenfall.Engine;

namespace Brackenfall.Game.Localisation;

/// <summary>
/// Shows localised text on the label of its object: a key looked up in the localisation table in
/// the current language (English, then the key itself, as fallbacks), or a text the caller gives
/// per language (item, mission and lesson texts). A key set while the object is inactive is shown
/// when it is next enabled. A language change re-renders every live localiser.
/// </summary>
public sealed class TextLocalizer : Component
{
    public const string Item_Title = "ItemTitle";
    public const string Item_Desc = "ItemDesc";
    public const string Item_Effect = "ItemEffect";

    /// <summary>The kinds whose text the caller supplies; no table lookup is made for them.</summary>
    public static readonly IReadOnlySet<string> CallerTextKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "MissionTitle", "MissionDesc", "TutorialGroup", "TutorialStep", "TutorialLessonTitle", "TutorialLessonDesc",
        Item_Title, Item_Desc, Item_Effect,
    };

    private TextLabel? _tmp;

    /// <summary>The kind of text: a caller-text kind, or anything else (usually empty) for a table lookup.</summary>
    public string type_key { get; set; } = "";

    /// <summary>The table key, or the item id, mission name or lesson key of caller texts.</summary>
    public string text_key { get; set; } = "";

    public string group_key { get; set; } = "";
    public int session_id { get; set; }
    public int step_id { get; set; }
    public int index { get; set; }

    /// <summary>Format arguments; null leaves the text unformatted.</summary>
    public object?[]? args { get; set; }

    public string? orignal_text { get; set; }
    public string? orignal_en_text { get; set; }

    /// <summary>The label on the same object (fetched when first needed); null when it has none.</summary>
    public TextLabel? tmp => _tmp ??= IsAlive(this) ? SceneObject.GetComponent<TextLabel>() : null;

    /// <summary>The label's text, read or written directly, without lookup.</summary>
    public string temp_text
    {
        get => tmp?.Text ?? "";
        set
        {
            if (tmp != null) tmp.Text = value;
        }
    }

    /// <summary>Shows <paramref name="key"/> with <paramref name="arguments"/>: now when the object is active, else when it is next enabled.</summary>
    public void Localize(string key, params object?[]? arguments)
    {
        text_key = key ?? "";
        args = arguments;
        Localize();
    }

    /// <summary>Renders again with the stored key and arguments (after a language change).</summary>
    public void Localize()
    {
        if (IsAlive(this) && SceneObject.ActiveInHierarchy) ExecuteLocalization();
    }

    public void LocalizeItemTitle(string itemId, string group, string? englishText, string? text) =>
        SetCallerText(Item_Title, itemId, group, englishText, text, null);

    public void LocalizeItemDesc(string itemId, string group, string? englishText, string? text) =>
        SetCallerText(Item_Desc, itemId, group, englishText, text, null);

    public void LocalizeItemEffect(string itemId, string group, string? englishText, string? text, params object?[]? arguments) =>
        SetCallerText(Item_Effect, itemId, group, englishText, text, arguments);

    public void LocalizeTutorMission(string type, string group, string missionName, int level, string? englishText, string? text)
    {
        index = level;
        SetCallerText(type, missionName, group, englishText, text, args);
    }

    public void LocalizeTutorGroup(string type, string key, string group, string? englishText, string? text) =>
        SetCallerText(type, key, group, englishText, text, args);

    public void LocalizeTutorStep(string type, int session, int step, string key, int textIndex, string group, string? text, string? englishText, params object?[]? arguments)
    {
        session_id = session;
        step_id = step;
        index = textIndex;
        SetCallerText(type, key, group, englishText, text, arguments);
    }

    /// <summary>The text this label shows in <paramref name="language"/>, formatted when asked and arguments are set.</summary>
    public string GetLocalizationString(string language, bool use_args)
    {
        string text;
        if (CallerTextKinds.Contains(type_key ?? ""))
        {
            text = (language == LocalisationText.English ? orignal_en_text : orignal_text) ?? "";
        }
        else
        {
            if (CommonState.Current.Localization == null) LocalisationCache.TakeOfflineTable();
            text = LocalisationText.Lookup(CommonState.Current.Localization, text_key, language);
        }
        return use_args ? LocalisationText.Format(text, args) : text;
    }

    /// <summary>Writes the text in the current language (English before any is set up) into the label.</summary>
    public void ExecuteLocalization() => temp_text = GetLocalizationString(LocalisationText.CurrentLanguage, use_args: true);

    protected override void OnCreated()
    {
        // A localised label never takes touches (the translation editor, where it exists, does).
        if (tmp != null) tmp.RaycastTarget = false;
        CommonState.Current.Localizers.Add(this);
    }

    protected override void OnEnabled()
    {
        ExecuteLocalization();
        CommonState.Current.LabelEnabled?.Invoke(this);
    }

    protected override void OnDestroyed() => CommonState.Current.Localizers.Remove(this);

    /// <summary>Every live localiser of this loop, in creation order.</summary>
    internal static IReadOnlyList<TextLocalizer> Live => CommonState.Current.Localizers;

    private void SetCallerText(string type, string key, string group, string? englishText, string? text, object?[]? arguments)
    {
        type_key = type ?? "";
        text_key = key ?? "";
        group_key = group ?? "";
        orignal_en_text = englishText;
        orignal_text = text;
        args = arguments;
        // Caller texts render at once, even on an inactive object.
        ExecuteLocalization();
    }
}
