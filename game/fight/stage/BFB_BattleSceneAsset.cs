using System.Text.Json.Serialization;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// The battle-ground asset of a bundle: what the stage screens show of it (its picture, its
/// name, the template they place), and what the fight builds from (the stage template, the
/// stage's size and its sounds).
/// </summary>
public sealed class BFB_BattleSceneAsset
{
    public const string NamePrefix = "BattleImage_";

    /// <summary>The stage's shown name.</summary>
    [JsonPropertyName("image_name")] public string image_name { get; set; } = "";

    /// <summary>The name of the stage's template object, which the stage screens place.</summary>
    [JsonPropertyName("prefabName")] public string prefabName { get; set; } = "";

    /// <summary>The stage's picture: the name of an image of the same bundle.</summary>
    [JsonPropertyName("image_sprite")] public string image_sprite { get; set; } = "";

    /// <summary>The template object shown while the stage loads: its name in the same bundle.</summary>
    [JsonPropertyName("loading_prefab")] public string loading_prefab { get; set; } = "";

    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("stage_template")] public string stage_template { get; set; } = "";

    /// <summary>Half the stage's width, as the fight's stage record has it.</summary>
    [JsonPropertyName("statium_width")] public int statium_width { get; set; }

    /// <summary>The stage's height, as the fight's stage record has it.</summary>
    [JsonPropertyName("statium_height")] public int statium_height { get; set; }

    /// <summary>Content path of the stage's sound bank, and its music and ambience items.</summary>
    [JsonPropertyName("sound_bank")] public string sound_bank { get; set; } = "";
    [JsonPropertyName("music")] public string music { get; set; } = "";
    [JsonPropertyName("ambience")] public string ambience { get; set; } = "";
}
