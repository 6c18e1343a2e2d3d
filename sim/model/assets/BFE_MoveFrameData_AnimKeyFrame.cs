using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// An animation key: from its integer frame_begin on, the client plays the move's clip faster by
/// the factor 1 + S for S &gt; 0 and slower by 1 + |S| for S &lt; 0; the factors of successive
/// keys multiply. Only the client reads it: the fight never acts on an animation key, so all
/// three hooks are the base's and do nothing.
/// </summary>
public sealed class BFE_MoveFrameData_AnimKeyFrame : BFE_MoveFrameData
{
    /// <summary>Playback speed change from this key on; 0 in a new record.</summary>
    public FP Speed_Modifier;
}
