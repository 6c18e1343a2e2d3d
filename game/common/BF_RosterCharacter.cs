using System.Text.Json.Serialization;

namespace Brackenfall.Game;

public sealed class BF_RosterCharacter
{
    /// <summary>"_c" and two digits.</summary>
    [JsonPropertyName("id")] public string Id { get; set; } = "";

    /// <summary>"skin_" and two digits.</summary>
    [JsonPropertyName("skin")] public string Skin { get; set; } = "";

    /// <summary>GUID of the character's <c>BFE_CharacterData</c>.</summary>
    [JsonPropertyName("character")] public string CharacterGuid { get; set; } = "";
}
