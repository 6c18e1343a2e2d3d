namespace Brackenfall.Backend.Service.Seed;

/// <summary>One served content file: its path, SHA-256 and size.</summary>
public sealed record ManifestEntry(string Path, string Sha256, long Size);
