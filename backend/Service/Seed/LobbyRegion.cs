namespace Brackenfall.Backend.Service.Seed;

/// <summary>A lobby region and the name of its LIVE group.</summary>
public sealed record LobbyRegion(string Name, string LiveGroup);
