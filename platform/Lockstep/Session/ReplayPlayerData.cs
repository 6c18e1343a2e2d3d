using System.Text.Json.Serialization;

namespace Brackenfall.Lockstep;

/// <summary>One player's settings payload as recorded, with the tick that delivered it.</summary>
public sealed class ReplayPlayerData
{
    [JsonPropertyName("tick")] public int Tick { get; set; }

    [JsonPropertyName("player")] public int Player { get; set; }

    /// <summary>The payload as delivered (settings bytes and actor number), base64.</summary>
    [JsonPropertyName("payload")] public string Payload { get; set; } = "";
}
