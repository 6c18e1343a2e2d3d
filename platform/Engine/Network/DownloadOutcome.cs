namespace Brackenfall.Engine;

/// <summary>How a transfer ended: its status, the reason when it did not complete, and the bytes received.</summary>
public sealed record DownloadOutcome(DownloadStatus Status, string? Error, long Bytes)
{
    public bool Succeeded => Status == DownloadStatus.Completed;

    /// <summary>Whether the failure may pass on a later try: no answer, a silence, a server error.</summary>
    public bool MayPass { get; init; }
}
