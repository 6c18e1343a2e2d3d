using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// An animation key: from its integer frame_begin on, the client plays the move's clip faster by
/// the factor 1 + S for S &gt; 0 and slower by 1 + |S| for S &lt; 0. The fight never acts on it.
/// </summary>
public class BFE_MoveFrameData_AnimKeyFrame : BFE_MoveFrameData
{
    public FP Speed_Modifier;
}
