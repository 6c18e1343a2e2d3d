using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// Makes the stage of the loaded battle-ground bundle under <see cref="_backParent"/>, replacing
/// the one it made before. The map id only decides whether a stage is made: the stage always
/// comes from the bundle that is loaded.
/// </summary>
public sealed class BF_BattleSceneCreator : Component
{
    public SceneObject? _backParent;
    public SceneObject? _activeMap;

    /// <summary>The current match's map id, read at creation (0 without a match).</summary>
    public int MapId { get; set; }

    protected override void OnStart() => CreateMap(MapId);

    public void CreateMap(int index)
    {
        if (_activeMap != null && SceneObject.IsAlive(_activeMap)) _activeMap.Destroy();
        _activeMap = null;
        var urls = BattleGrounds._battle_ground_bundle_urls;
        if (index >= urls.Count) index = 0;
        if (index >= urls.Count) return;
        if (BattleGrounds._battle_ground_bundle is not { } bundle)
        {
            Log.Warning("no battle-ground bundle is loaded; no stage");
            return;
        }
        _activeMap = StageBuilder.Build(bundle, _backParent ?? SceneObject, out _);
    }
}
