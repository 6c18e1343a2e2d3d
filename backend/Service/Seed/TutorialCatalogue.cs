using System.Text.Json.Nodes;

namespace Brackenfall.Backend.Service.Seed;

/// <summary>
/// The lessons of one key ("GEN" or a character id): the groups as served (server-only keys
/// stripped), the version derived from the file's hash, and the server's view of each group.
/// </summary>
public sealed record TutorialCatalogue(string Key, string Version, JsonArray Groups, IReadOnlyList<TutorialGroup> Rules);
