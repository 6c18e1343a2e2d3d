using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Input.Remap;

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
