using System.Text.Json.Serialization;

namespace Brackenfall.Game;

public sealed class BF_RosterStage
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";

    /// <summary>GUID of the stage's <see cref="BF_StageData"/>.</summary>
    [JsonPropertyName("stage")] public string StageGuid { get; set; } = "";
}
