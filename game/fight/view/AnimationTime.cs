using Brackenfall.Lockstep.Assets;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.View;

/// <summary>
/// The time in a move's clip that shows a local frame of the move. Frames run at
/// <see cref="FrameRate"/> a second; from each animation key's first frame on, the speed is
/// multiplied by 1 + S for a positive modifier S and divided by 1 + |S| for a negative one, so the
/// factors of successive keys multiply. Single-precision arithmetic throughout; nothing allocates.
/// </summary>
public static class AnimationTime
{
    public const float FrameRate = 60f;

    private static readonly IComparer<BFE_MoveFrameData_AnimKeyFrame> ByFrameBegin =
        Comparer<BFE_MoveFrameData_AnimKeyFrame>.Create((a, b) => a.frame_begin.RawValue.CompareTo(b.frame_begin.RawValue));

    /// <summary>
    /// Seconds for <paramref name="localFrame"/> under <paramref name="keys"/>, which must be sorted
    /// by their first frame (see <see cref="CollectKeys"/>); not clamped to any clip.
    /// </summary>
    public static float Seconds(int localFrame, IReadOnlyList<BFE_MoveFrameData_AnimKeyFrame> keys, float frameRate = FrameRate)
    {
        float t = 0f, w = 1f;
        var p = 0;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            var b = key.Frame_Begin_Int;
            if (b > localFrame) break;
            t += w * (b - p) / frameRate;
            var s = key.Speed_Modifier.AsFloat;
            if (s > 0f) w *= 1f + s;
            else if (s < 0f) w /= 1f + MathF.Abs(s);
            p = b;
        }
        return t + w * (localFrame - p) / frameRate;
    }

    /// <summary>The time clamped to a clip of <paramref name="clipLength"/> seconds.</summary>
    public static float Clamp(float seconds, float clipLength) => Math.Clamp(seconds, 0f, Math.Max(0f, clipLength));

    /// <summary>
    /// Fills <paramref name="keys"/> with the move's animation keys sorted by first frame (keys
    /// with equal first frames in either order); links to other records, or to nothing, are skipped.
    /// </summary>
    public static void CollectKeys(BFE_MoveData move, AssetDB assets, List<BFE_MoveFrameData_AnimKeyFrame> keys)
    {
        keys.Clear();
        var links = move.move_frame_data;
        for (var i = 0; i < links.Count; i++)
            if (assets.TryGet(links[i].Guid, out var record) && record is BFE_MoveFrameData_AnimKeyFrame key) keys.Add(key);
        if (keys.Count > 1) keys.Sort(ByFrameBegin);
    }
}
