using System.Text.Json.Serialization;

namespace Brackenfall.Game;

[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, RespectNullableAnnotations = true, WriteIndented = true)]
[JsonSerializable(typeof(BF_Roster))]
internal sealed partial class BF_RosterJsonContext : JsonSerializerContext;
