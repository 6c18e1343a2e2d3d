using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

/// <summary>
/// A row's button on the remapping screen: the element it shows and edits, for one player and
/// one action. Clicking it (through the interface button on its object) opens editing, unless
/// the screen's controls are locked while another row is edited.
/// </summary>
public abstract class RemapRowButton : Component
{
    public InputPlayer? selectedPlayer;

    /// <summary>The element shown and edited, or none.</summary>
    public ActionElementMap? elementMap;

    public int actionId { get; set; }

    /// <summary>The interface button on the same object.</summary>
    public Button? Button => SceneObject.GetComponent<Button>();

    public bool Interactable
    {
        get => Button?.Interactable ?? false;
        set
        {
            if (Button is { } b) b.Interactable = value;
        }
    }

    /// <summary>The text shown: the first label among the object's children.</summary>
    public string Text => Label?.Text ?? "";

    private TextLabel? Label => SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true);

    protected override void OnStart() => Button?.OnClick.AddListener(Clicked);

    private void Clicked()
    {
        if (InputRemap.instance?._canvasGroup is { Interactable: false }) return;
        Press();
    }

    /// <summary>Opens editing for this row.</summary>
    public abstract void Press();

    public abstract void RefreshInfo();

    protected void Show(string text)
    {
        if (Label is { } l) l.Text = text;
    }
}
