using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>The animation-time rule of <see cref="AnimationTime"/> for keys in any order, as tools and content checks use it.</summary>
public static class MoveClipTime
{
    public const float FrameRate = AnimationTime.FrameRate;

    /// <summary>Seconds for <paramref name="localFrame"/> under <paramref name="keys"/> (any order).</summary>
    public static float Seconds(int localFrame, IEnumerable<BFE_MoveFrameData_AnimKeyFrame> keys) =>
        AnimationTime.Seconds(localFrame, keys.OrderBy(k => k.frame_begin.RawValue).ToList());

    /// <summary>The animation keys of a move, in list order; links to other records or to nothing are skipped.</summary>
    public static List<BFE_MoveFrameData_AnimKeyFrame> Keys(BFE_MoveData move, Func<string, object?> resolve)
    {
        var keys = new List<BFE_MoveFrameData_AnimKeyFrame>();
        foreach (var link in move.move_frame_data)
            if (!string.IsNullOrEmpty(link.Guid) && resolve(link.Guid) is BFE_MoveFrameData_AnimKeyFrame key) keys.Add(key);
        return keys;
    }
}
