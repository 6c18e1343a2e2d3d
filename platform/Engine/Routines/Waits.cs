namespace Brackenfall.Engine;

/// <summary>
/// What a routine may yield:
/// <list type="bullet">
/// <item><c>null</c>: continue next frame, after the per-frame updates.</item>
/// <item><see cref="WaitSeconds"/> / <see cref="WaitRealSeconds"/>: continue in the first later frame at which that much
/// scaled (game) or unscaled (real) time has passed since the yield.</item>
/// <item><see cref="WaitEndOfFrame"/>: continue at the end of this frame, after drawing.</item>
/// <item><see cref="WaitUntil"/>, <see cref="WaitWhile"/>, any <see cref="IWaitCondition"/> (a scene load),
/// another <see cref="Routine"/>: checked at once, then once per frame after the updates; a condition that
/// already holds does not cost a frame.</item>
/// <item>Another <see cref="System.Collections.IEnumerator"/>: runs inside this routine at once; this routine continues
/// as soon as it ends.</item>
/// </list>
/// Anything else counts as <c>null</c>.
/// </summary>
public interface IWaitCondition
{
    /// <summary>True once the routine may go on.</summary>
    bool IsDone { get; }
}

/// <summary>Waits for an amount of game time, which follows the global time scale. Reusable.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for an amount of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool IsDone => condition();
}

/// <summary>Waits as long as a condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool IsDone => !condition();
}
