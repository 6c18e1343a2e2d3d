using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>The root component of an entity's scene object: which template asset (by GUID) it was made from.</summary>
public sealed class EntityTemplateRoot : Component
{
    public string AssetGuid { get; set; } = "";
}
