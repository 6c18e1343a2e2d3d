using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The router's simple horizontal popup: a title, a content line, an ok button (with its label), a
/// second button callers usually hide and a close button. Callers fill the texts and attach the
/// handlers themselves.
/// </summary>
public sealed class BF_Static_PopupComp : Component
{
    public Button? _okButton;
    public Button? _localButton;
    public TextLabel? _title;
    public TextLabel? _content;
    public Button? _close;
    public TextLabel? _ok_Button_Text;

    /// <summary>Hides the popup and destroys it.</summary>
    public void CloseSelf()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }
}
