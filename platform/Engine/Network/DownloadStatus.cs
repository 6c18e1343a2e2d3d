namespace Brackenfall.Engine;

/// <summary>The events of a file transfer: its three endings and its progress reports.</summary>
public enum DownloadStatus
{
    Completed = 0,
    Cancelled = 1,
    Failed = 2,
    Progress = 3,
}
