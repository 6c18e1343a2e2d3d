using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Game;

/// <summary>
/// A stage: its size as the fight's settings carry it. The stage's GUID travels as the settings'
/// map, so every peer names the same stage; the fight itself only reads the three numbers.
/// </summary>
public class BF_StageData : AssetObject
{
    public string? stage_name;

    /// <summary>Half width: the fight area runs from -statium_width to +statium_width.</summary>
    [ContentRequired] public int statium_width;

    /// <summary>Depth of the stage, the room for depth movement.</summary>
    public int statium_height;

    /// <summary>Greatest distance between the two fighters.</summary>
    [ContentRequired] public int distance_max;
}
