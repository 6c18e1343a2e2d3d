using Brackenfall.Engine;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Game.Fight.View.Assets;

/// <summary>
/// The client's wrapper of an entity template: the scene template that the view instantiates for
/// every entity whose template component names this asset. Its root carries an
/// <see cref="EntityTemplateRoot"/>.
/// </summary>
public sealed class EntityTemplateAsset : EngineAsset
{
    public EntityPrototype? Settings;

    /// <summary>The template object; null leaves the entities of this template without an object.</summary>
    public SceneObject? Template;

    public override AssetObject? AssetObject => Settings;

    public override void Reset() => Settings = ResetRecord(Settings);
}
