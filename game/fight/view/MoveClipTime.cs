using Brackenfall.Sim;

namespace Brackenfall.Game.Fight;

/// <summary>
/// The time in a move's clip that shows a local frame of the move: frames run at 60 a second,
/// and each animation key from its first frame on multiplies the speed (a positive modifier S by
/// 1 + S, a negative one divides by 1 + |S|). The caller clamps the result to the clip.
/// </summary>
public static class MoveClipTime
{
    public const float FrameRate = 60f;

    /// <summary>Seconds for <paramref name="localFrame"/> under <paramref name="keys"/> (any order).</summary>
    public static float Seconds(int localFrame, IEnumerable<BFE_MoveFrameData_AnimKeyFrame> keys)
    {
        float t = 0f, w = 1f;
        var p = 0;
        foreach (var key in keys.OrderBy(k => k.frame_begin.RawValue))
        {
            var b = key.Frame_Begin_Int;
            if (b > localFrame) break;
            t += w * (b - p) / FrameRate;
            var s = key.Speed_Modifier.AsFloat;
            if (s > 0f) w *= 1f + s;
            else if (s < 0f) w /= 1f + MathF.Abs(s);
            p = b;
        }
        return t + w * (localFrame - p) / FrameRate;
    }

    /// <summary>The animation keys of a move, in list order; links to other records or to nothing are skipped.</summary>
    public static List<BFE_MoveFrameData_AnimKeyFrame> Keys(BFE_MoveData move, Func<string, object?> resolve)
    {
        var keys = new List<BFE_MoveFrameData_AnimKeyFrame>();
        foreach (var link in move.move_frame_data)
            if (!string.IsNullOrEmpty(link.Guid) && resolve(link.Guid) is BFE_MoveFrameData_AnimKeyFrame key) keys.Add(key);
        return keys;
    }
}
