using System.Text.Json.Serialization;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>One parallax layer of a stage template; positions in the stage's plane (x right, y up).</summary>
public sealed class StageLayer
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("image")] public string image { get; set; } = "";
    [JsonPropertyName("pixels_per_unit")] public float pixels_per_unit { get; set; } = 100f;
    [JsonPropertyName("x")] public float x { get; set; }
    [JsonPropertyName("y")] public float y { get; set; }
    [JsonPropertyName("z")] public float z { get; set; }
    [JsonPropertyName("scroll_x")] public float scroll_x { get; set; }
    [JsonPropertyName("scroll_z")] public float scroll_z { get; set; }
}
