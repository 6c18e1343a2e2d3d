using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>The battle-ground bundles the fight knows (one address per map id) and the one loaded for the current map.</summary>
public static class BattleGrounds
{
    /// <summary>The content folder of the battle-ground bundles.</summary>
    public const string Root = "battlegrounds";

    public static List<string> _battle_ground_bundle_urls { get => PerLoop<FightState>.Current.BattleGroundUrls; set => PerLoop<FightState>.Current.BattleGroundUrls = value; }

    public static BattleGroundBundle? _battle_ground_bundle { get => PerLoop<FightState>.Current.BattleGround; set => PerLoop<FightState>.Current.BattleGround = value; }

    /// <summary>Loads the bundle of a map id (an id outside the list counts as 0); null without any.</summary>
    public static BattleGroundBundle? LoadForMap(ContentLibrary content, int mapId)
    {
        if (_battle_ground_bundle_urls.Count == 0) return _battle_ground_bundle = null;
        if (mapId < 0 || mapId >= _battle_ground_bundle_urls.Count) mapId = 0;
        return _battle_ground_bundle = new BattleGroundBundle(content, _battle_ground_bundle_urls[mapId]);
    }
}
