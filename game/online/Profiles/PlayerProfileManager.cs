using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>The persistent profile manager: the current language and the settings panels it carries.</summary>
public partial class PlayerProfileManager : Component
{
    /// <summary>The current language code ("en", "zh-cn", ...) every localised label uses; empty until set up.</summary>
    public static string language
    {
        get => GameServicesManagerModel.Statics.language;
        set => GameServicesManagerModel.Statics.language = value ?? "";
    }

    /// <summary>The language labels render in: <see cref="language"/>, or English while none is set up (a fight opened without the title scene).</summary>
    public static string CurrentLanguage => language.Length > 0 ? language : Localisation.LocalisationText.English;
}
