using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

/// <summary>Locks the screen's controls while a row is edited (the delete control stays usable).</summary>
public sealed class RemapCanvasGroup : Component
{
    public bool Interactable { get; set; } = true;
}
