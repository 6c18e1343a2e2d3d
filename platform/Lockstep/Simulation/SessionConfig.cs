namespace Brackenfall.Lockstep;

/// <summary>The engine's session settings shared by every frame of a session.</summary>
public sealed class SessionConfig
{
    /// <summary>Players in the session; inputs are applied for players 0 to PlayerCount - 1.</summary>
    public int PlayerCount { get; init; } = 2;

    /// <summary>
    /// When set, frames are checksummed over their serialised form instead of their raw blocks,
    /// so peers on different platforms agree even if their memory layouts differ.
    /// </summary>
    public bool ChecksumCrossPlatformDeterminism { get; init; }
}

/// <summary>
/// What the engine tells every frame it builds about the session it belongs to. The prediction
/// culling area is used only on predicted frames.
/// </summary>
public sealed class FrameContext
{
    public bool CullingEnabled { get; set; }

    /// <summary>Centre of the area kept in full detail on predicted frames; X and Z are used.</summary>
    public FPVector3 PredictionAreaCenter { get; set; }

    public FP PredictionAreaRadius { get; set; }
}

/// <summary>What a session records for its replay.</summary>
[Flags]
public enum RecordingFlags
{
    None = 0,
    Input = 1,
    Checksums = 2,
    Default = 3,
    All = 255,
}
