using System.Text.Json.Serialization;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>A stage template: its background skeleton and its layers, farthest first.</summary>
public sealed class StageTemplate
{
    public const string FileSuffix = ".template.json";

    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("skeleton")] public string skeleton { get; set; } = "";
    [JsonPropertyName("layers")] public List<StageLayer> layers { get; set; } = new();
}
