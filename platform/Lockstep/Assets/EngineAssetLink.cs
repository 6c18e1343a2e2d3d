namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// A link to one of the engine's own assets (a map, the simulation settings), carried by GUID.
/// The simulation never resolves these; they travel with the session's settings so every peer names
/// the same assets.
/// </summary>
public readonly record struct EngineAssetLink(string? Guid)
{
    public static EngineAssetLink None => default;

    public override string ToString() => Guid ?? "";
}
