using Brackenfall.Engine;
using Brackenfall.Lockstep;

namespace Brackenfall.Game.Online;

/// <summary>The analytics counter wrappers and the popup operations.</summary>
public partial class GameServicesManagerModel
{
    /// <summary>A plain counter with amount 0.</summary>
    public static void LogEvent(string code) =>
        SendCounter(new LogEventRequest().SetEventKey(EventCountCode)
            .SetEventAttribute("Event_code", code)
            .SetEventAttribute("Event_amount", 0));

    public static void LogEvent(string code, long amount, string? args, string? args_2) =>
        SendCounter(new LogEventRequest().SetEventKey(EventCountCode)
            .SetEventAttribute("Event_code", code)
            .SetEventAttribute("Event_amount", amount)
            .SetEventAttribute("Event_args", args)
            .SetEventAttribute("Event_args_2", args_2));

    /// <summary>The map is accepted for the callers' convenience and not sent.</summary>
    public static void LogEvent(string code, long amount, string? args, IReadOnlyDictionary<string, string>? extra) =>
        SendCounter(new LogEventRequest().SetEventKey(EventCountCode)
            .SetEventAttribute("Event_code", code)
            .SetEventAttribute("Event_amount", amount)
            .SetEventAttribute("Event_args", args));

    /// <summary>Counters are durable; the reply is only checked for its error flag and never shown.</summary>
    private static void SendCounter(LogEventRequest request) =>
        request.SetDurable(true).Send(reply =>
        {
            if (reply.HasErrors) Log.Info($"counter {request.Attributes.GetString("Event_code")} not acknowledged: {reply.ErrorsJson}");
        });

    /// <summary>
    /// The one shared popup: closes the previous one, instantiates the template and clears the
    /// ok, yes and no listeners; the caller sets the text and listeners. Null without a template.
    /// </summary>
    public SinglePopup? GetSinglePopupWindow()
    {
        if (Component.IsAlive(pop)) pop!.SceneObject.Destroy();
        pop = null;
        var popup = NewPopup();
        if (popup == null) return null;
        pop = popup;
        popup.ok_button?.OnClick.RemoveAllListeners();
        popup.yes_button?.OnClick.RemoveAllListeners();
        popup.no_button?.OnClick.RemoveAllListeners();
        return popup;
    }

    /// <summary>
    /// A new, unshared error popup showing <paramref name="errorMsg"/> (a key is translated; any
    /// other text, a reply's JSON for one, shows as it is). A warning shows only the close button;
    /// otherwise ok closes it.
    /// </summary>
    public SinglePopup? CreateErrorWindow(string errorMsg, bool vertical = false, bool warning = false)
    {
        var popup = NewPopup();
        if (popup == null) return null;
        AudioToolkit.Play(Loop, "UI_Error");
        popup.textArea?.Localize(errorMsg);
        if (warning)
        {
            popup.ok_button?.SceneObject.SetActive(false);
            popup.yes_button?.SceneObject.SetActive(false);
            popup.no_button?.SceneObject.SetActive(false);
            popup.exit?.SetActive(true);
        }
        else
        {
            popup.yes_button?.SceneObject.SetActive(false);
            popup.no_button?.SceneObject.SetActive(false);
            popup.ok_button?.SceneObject.SetActive(true);
            popup.ok_button?.OnClick.AddListener(popup.CloseSelf);
        }
        return popup;
    }

    /// <summary>A new, unshared popup with its listeners untouched; null when no backend client exists.</summary>
    public static SinglePopup? CreatePopup_Horizontal()
    {
        var live = instance;
        if (live == null) return null;
        var popup = live.NewPopup();
        if (popup != null) AudioToolkit.Play(live.Loop, "UI_Appear");
        return popup;
    }

    private SinglePopup? NewPopup()
    {
        if (errorPanelPrefab == null) return null;
        var popup = SceneObject.Instantiate(errorPanelPrefab).GetComponent<SinglePopup>();
        if (popup == null) Log.Error("the popup template has no SinglePopup");
        return popup;
    }
}
