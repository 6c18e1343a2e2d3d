using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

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
