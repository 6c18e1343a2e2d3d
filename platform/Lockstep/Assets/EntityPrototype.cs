namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// An entity template: the asset an entity's <see cref="Prefab"/> component names by runtime id,
/// which the client shows with the scene template of the same GUID.
/// </summary>
public sealed class EntityPrototype : AssetObject
{
    /// <summary>The template's name, for logs.</summary>
    public string? name;
}
