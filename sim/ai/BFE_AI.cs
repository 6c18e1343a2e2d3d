using Brackenfall.Lockstep;
using Brackenfall.Lockstep.Assets;

namespace Brackenfall.Sim;

/// <summary>
/// A computer-opponent profile, listed by difficulty in a character's <c>character_AI_list</c>
/// (entry k serves difficulty k): weighted strategies, each holding a preferred distance to the
/// opponent and weighted scripted input sequences.
/// </summary>
public class BFE_AI : AssetObject
{
    public string? name = "New AI";

    /// <summary>The profile's strategies; one is drawn by weight whenever the opponent needs a new one.</summary>
    public List<BFE_AI_Strategy> strategy_list = new();

    /// <summary>
    /// The profile a link names, in the frame's asset database (or the link's own when the frame
    /// has none); null for an empty link or one that names nothing.
    /// </summary>
    public static BFE_AI? Resolve(Frame f, BFE_AILink link)
    {
        if (string.IsNullOrEmpty(link.Guid)) return null;
        return f.Assets != null ? link.Resolve(f.Assets) : link.Instance;
    }
}

/// <summary>One way of playing: a distance to keep and the scripted sequences to choose from.</summary>
public class BFE_AI_Strategy
{
    public string? name = "New Strategy";

    /// <summary>Chance weight among the profile's strategies.</summary>
    public int weight;

    /// <summary>Preferred horizontal distance to the opponent.</summary>
    public FP optimal_distance;

    /// <summary>Tolerance around <see cref="optimal_distance"/> before the opponent walks.</summary>
    public FP optimal_distance_area;

    public List<BFE_AI_InputSequence> sequences = new();

    /// <summary>Chance weight of playing no sequence when one could start.</summary>
    public int non_sequence_weight;
}

/// <summary>A scripted time line of inputs, playable while its precondition holds.</summary>
public class BFE_AI_InputSequence
{
    public string? name = "New Sequence";

    /// <summary>Chance weight among the strategy's playable sequences.</summary>
    public int weight;

    /// <summary>
    /// Entry 0 is the sequence's precondition; the other entries are reached from group
    /// conditions by their index in this list.
    /// </summary>
    public List<BFE_AI_Condition> conditions = new();

    /// <summary>The time line, counted from the tick the sequence was chosen; none in a new record.</summary>
    public List<BFE_AI_Input>? inputs;
}
