using Brackenfall.Engine;
using Brackenfall.Game.Localisation;

namespace Brackenfall.Game.Online;

/// <summary>
/// The persistent profile manager: the current language, and the settings panels several scenes
/// open from their settings buttons (language selector, account, QR gallery, controller mapping,
/// default avatars).
/// </summary>
public partial class PlayerProfileManager : Component
{
    public const string PreferedLanguageKey = "PreferedLanguage";
    public const string SimplifiedChinese = "zh-cn";
    public const string ClickSound = "UI_Click3";

    /// <summary>This device's own account, or null before sign-in.</summary>
    public static BF_PlayerProfile_Single? _my_profile { get => CommonState.Current.OwnProfile; set => CommonState.Current.OwnProfile = value; }

    /// <summary>The current language code ("en", "zh-cn", ...) every localised label uses; empty until set up.</summary>
    public static string language
    {
        get => CommonState.Current.Language;
        set => CommonState.Current.Language = value ?? "";
    }

    /// <summary>The language labels render in: <see cref="language"/>, or English while none is set up (a fight opened without the title scene).</summary>
    public static string CurrentLanguage => LocalisationText.CurrentLanguage;

    public SceneObject? _language_selector { get; set; }
    public SceneObject? _account_object { get; set; }
    public SceneObject? qr_gallery_panel { get; set; }
    public SceneObject? _control_mapper { get; set; }
    public SceneObject? _save_account { get; set; }
    public SceneObject? _default_avatars_object { get; set; }

    /// <summary>
    /// The stored preference, else "zh-cn" on a simplified-Chinese system and "en" on any other,
    /// which is then stored.
    /// </summary>
    public static void SetupLanaguage(bool? systemIsSimplifiedChinese = null)
    {
        language = Preferences.GetString(PreferedLanguageKey, "");
        if (language.Length > 0) return;
        language = systemIsSimplifiedChinese ?? SystemIsSimplifiedChinese() ? SimplifiedChinese : LocalisationText.English;
        Preferences.SetString(PreferedLanguageKey, language);
    }

    public static bool LanguageSetupCompleted() => language.Length > 0;

    /// <summary>The desktop's system language from the locale variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG).</summary>
    public static bool SystemIsSimplifiedChinese()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            var first = value.Split(':')[0].Replace('-', '_');
            return first.StartsWith("zh_CN", StringComparison.OrdinalIgnoreCase) || first.StartsWith("zh_Hans", StringComparison.OrdinalIgnoreCase)
                || first.StartsWith("zh_SG", StringComparison.OrdinalIgnoreCase);
        }
        return false;
    }

    /// <summary>Chooses a language: stores it, closes the selector and re-renders every localised label.</summary>
    public void LanguageSelector_SetLanguage(string code)
    {
        Click();
        language = code ?? "";
        Preferences.SetString(PreferedLanguageKey, language);
        CloseLanguageSelector();
        RenderAllLabels();
    }

    /// <summary>Re-renders every live localised label of this loop in the current language.</summary>
    public static void RenderAllLabels()
    {
        foreach (var localizer in TextLocalizer.Live.ToArray()) localizer.Localize();
    }

    public void OpenLanguageSelector() => Show(_language_selector, true);
    public void CloseLanguageSelector() => Show(_language_selector, false);
    public void CloseAccountPopup() => Show(_account_object, false);
    public void SaveAccountPopup() => Show(_save_account, true);
    public void OpenQRGalleryPanel() => Show(qr_gallery_panel, true);
    public void CloseQRGalleryPanel() => Show(qr_gallery_panel, false);
    public void CloseControlPopup() => Show(_control_mapper, false);
    public void OpenDefaultAvatarsPanel() => Show(_default_avatars_object, true);

    /// <summary>Shows the account panel; the panel's own tutorial and e-mail parts hook in through <see cref="AccountPopupOpened"/>.</summary>
    public void OpenAccountPopup(bool force_tutorial)
    {
        Show(_account_object, true);
        AccountPopupOpened?.Invoke(force_tutorial);
        CloseQRGalleryPanel();
    }

    public event Action<bool>? AccountPopupOpened;

    /// <summary>Shows the control-mapper panel and the two per-player remapping panels inside it.</summary>
    public void OpenControlPopup()
    {
        Show(_control_mapper, true);
        var inner = _control_mapper?.ChildCount > 0 ? _control_mapper.GetChild(0) : null;
        var panel = inner?.ChildCount > 0 ? inner.GetChild(0) : null;
        if (panel == null) return;
        for (int i = 0; i < Math.Min(2, panel.ChildCount); i++) panel.GetChild(i).SetActive(true);
    }

    /// <summary>Hides the default-avatar panel; the screens that show avatars redraw on <see cref="DefaultAvatarsClosed"/>.</summary>
    public void CloseDefaultAvatarsPanel()
    {
        Show(_default_avatars_object, false);
        DefaultAvatarsClosed?.Invoke();
    }

    public event Action? DefaultAvatarsClosed;

    private void Show(SceneObject? panel, bool visible)
    {
        Click();
        panel?.SetActive(visible);
    }

    private void Click() => AudioToolkit.Play(Loop, ClickSound);
}
