using System.Text.Json.Serialization;

namespace Brackenfall.Lockstep;

/// <summary>How a recorded session ended: its last tick, that tick's frame checksum, and the game's result line when the game gave one.</summary>
public sealed class ReplayEnd
{
    [JsonPropertyName("tick")] public int Tick { get; set; }

    /// <summary>The frame checksum of the last tick as 16 lower-case hexadecimal digits (empty for a recording of no ticks).</summary>
    [JsonPropertyName("checksum")] public string? Checksum { get; set; } = "";

    /// <summary>The game's own words for the result (for a fight, its result line); null when the game gave none.</summary>
    [JsonPropertyName("result")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Result { get; set; }
}
