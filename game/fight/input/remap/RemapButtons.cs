using Brackenfall.Engine;

namespace Brackenfall.Game.Fight;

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

/// <summary>A row's keyboard key.</summary>
public sealed class RemapKeyButton : RemapRowButton
{
    public ControllerMap? keyboardMap { get; set; }

    public override void RefreshInfo() => Show(elementMap?.ElementIdentifierName ?? "");

    public override void Press() => InputRemap.OpenModifyMode(this);
}

/// <summary>A row's game pad element; an axis element shows "-" when inverted, else "+".</summary>
public sealed class RemapJSButton : RemapRowButton
{
    public ControllerMap? joystickMap { get; set; }

    public override void RefreshInfo() => Show(TextOf(elementMap));

    public override void Press()
    {
        if (selectedPlayer != null) InputRemap.OpenModifyMode_JS(this, selectedPlayer.Id);
    }

    public static string TextOf(ActionElementMap? e) =>
        e == null ? "" : e.ElementType == ControllerElementType.Axis ? e.ElementIdentifierName + (e.Invert ? "-" : "+") : e.ElementIdentifierName;
}

/// <summary>One action row: its label, glyph and the keyboard and pad buttons.</summary>
public sealed class RemapElementGUI : Component
{
    public RemapKeyButton? modifyButton;
    public RemapJSButton? modifyJSButton;
    public Transform? symbolArea;
    public TextLabel? actionDescriptName;
    public InputActionType actionType = InputActionType.Button;

    /// <summary>Places the glyph template found at <paramref name="path"/> in the row; a path without one leaves the row without a glyph.</summary>
    public void CreateSymbolGUI(string path)
    {
        if (symbolArea != null && RemapGlyphs.Load(path) is { } template) SceneObject.Instantiate(template, symbolArea.SceneObject);
    }
}

/// <summary>Locks the screen's controls while a row is edited (the delete control stays usable).</summary>
public sealed class RemapCanvasGroup : Component
{
    public bool Interactable { get; set; } = true;
}
