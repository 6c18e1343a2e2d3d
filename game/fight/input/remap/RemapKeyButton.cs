/*
 * Shows the name of the row's bound key, blank without an element, and passes itself to InputRemap
 * for editing.
 */
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

/// <summary>A row's keyboard key.</summary>
public sealed class RemapKeyButton : RemapRowButton
{
    public ControllerMap? keyboardMap { get; set; }

    public override void RefreshInfo() => Show(elementMap?.ElementIdentifierName ?? "");

    public override void Press() => InputRemap.OpenModifyMode(this);
}
