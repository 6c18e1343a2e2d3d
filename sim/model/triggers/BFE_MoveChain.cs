namespace Brackenfall.Sim;

/// <summary>A follow-up move: an entry of the character's move list, or a linked move for <c>Custom</c>.</summary>
public class BFE_MoveChain
{
    /// <summary>Index into the move list; above <see cref="BFE_Enum_Move_Index.Activation"/> the custom link is used.</summary>
    public BFE_Enum_Move_Index change_to_default_move;

    public BFE_MoveDataLink change_to_custom_move;

    /// <summary>Local frame at which the follow-up starts.</summary>
    public int start_frame;

    /// <summary>When the chain is fired by a trigger, the owner's current attack input counts as used.</summary>
    public bool reset_input_buffer;

    public BFE_Enum_MoveChain_EventCode move_chain_event_code;

    /// <summary>Whether the chain names its move by link rather than by list index.</summary>
    public bool UsesCustomMove => change_to_default_move > BFE_Enum_Move_Index.Activation;
}
