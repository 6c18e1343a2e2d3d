namespace Brackenfall.Backend.Service.Content;

/// <summary>One served content file: where it is on disk, its size and SHA-256 as the manifest lists them.</summary>
public sealed record ContentFile(string FullPath, long Size, string Sha256);
