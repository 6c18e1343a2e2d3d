using System.Text.Json.Nodes;

namespace Brackenfall.Backend.Service.Seed;

/// <summary>
/// The immutable snapshot of seed content the handlers serve: the game properties (server-only
/// keys stripped, addresses resolved), the localisation table, regions and the content manifest.
/// </summary>
public sealed class GameData
{
    public required string Version { get; init; }
    public required long Build { get; init; }

    /// <summary>The properties as clients receive them.</summary>
    public required JsonObject Properties { get; init; }

    /// <summary>The full properties, server-only keys kept, for the service's own rules.</summary>
    public required JsonObject ServerProperties { get; init; }

    /// <summary>key → {lang → text}.</summary>
    public required JsonObject Localization { get; init; }

    /// <summary>Derived from the hashes of the localisation files: changes whenever they do.</summary>
    public required string LocalizationVersion { get; init; }

    public required IReadOnlyList<string> Languages { get; init; }
    public required IReadOnlyList<LobbyRegion> LobbyRegions { get; init; }
    public required IReadOnlyList<string> RealtimeRegions { get; init; }
    public required int OptimalDownloadIndex { get; init; }

    /// <summary>Properties served by name through the <c>property</c> request.</summary>
    public required IReadOnlyDictionary<string, JsonObject> NamedProperties { get; init; }

    /// <summary>The roster as the ownership rules see it, in catalogue order.</summary>
    public required IReadOnlyList<RosterShape> Roster { get; init; }

    /// <summary>What a new account starts with: currency → balance.</summary>
    public required IReadOnlyDictionary<string, long> StartBalances { get; init; }

    /// <summary>The default avatar file names a player may choose.</summary>
    public required IReadOnlyList<string> DefaultAvatars { get; init; }

    /// <summary>The lesson catalogues by key ("GEN" or a character id), in catalogue order.</summary>
    public required IReadOnlyDictionary<string, TutorialCatalogue> Tutorials { get; init; }

    /// <summary>Every served content file: its path, SHA-256 and size.</summary>
    public required IReadOnlyList<ManifestEntry> Manifest { get; init; }

    /// <summary>The full path of the folder the manifest's paths are relative to; null when no content is served.</summary>
    public string? ContentRoot { get; init; }
}
