using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// An object record: at its begin it spawns a projectile or other object as a character of type
/// <c>Scene_Object</c> on its owner's team, queues the object's first move and gives it the
/// owner's facing. The object then lives as a character of its own.
/// </summary>
public sealed unsafe class BFE_MoveFrameData_ObjectFrame : BFE_MoveFrameData
{
    /// <summary>Authored only: the object always takes its owner's team.</summary>
    public BFE_Enum_CharacterTeam object_team;

    /// <summary>What <see cref="create_position"/> is measured from.</summary>
    public BFE_Enum_PlayerRelation relate_to_player;

    /// <summary>Where the object is created; x is authored for an owner facing right.</summary>
    public FPVector2 create_position;

    /// <summary>The object's character asset (meters and move list).</summary>
    public BFE_CharacterDataLink object_data;

    /// <summary>The object's first move.</summary>
    public BFE_MoveChain move_chain = new();

    public override void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;

        var position = BFE_GameSystem_Helper.GetRelativePosition(f, create_position, o, relate_to_player);

        // A full character or move pool gives no entity: the spawn is skipped (the factory logs
        // why). The pools are part of the frame, so every peer skips the same spawn.
        var obj = BFE_GameSystem_Helper.CreateCharacter(f, o->Player, BFE_Enum_CharacterType.Scene_Object, o->Current_Team, object_data, position);
        if (obj == null)
        {
            Log.Error($"{this}: the object of character {owner} is not spawned.");
            return;
        }

        // The first move starts at once when it is excute_immediately (still with the facing of a
        // new entity), else it waits for the frame ticker.
        var move = FirstMove(f, obj);
        if (move != null)
            BFE_GameSystem_Helper.CharacterChangeMove(f, obj, move, move_chain.start_frame, move_chain.move_chain_event_code, null);

        obj->BFE_CharacterVortex.Body_Orientation = o->BFE_CharacterVortex.Body_Orientation;
    }

    // The chain's custom move above index 44, else that entry of the object's own move list.
    private BFE_MoveData? FirstMove(Frame f, BFE_CharacterEntity* obj)
    {
        var move = move_chain.UsesCustomMove
            ? BFE_GameSystem_Helper.Resolve(f, move_chain.change_to_custom_move)
            : BFE_GameSystem_Helper.GetCharacterMove(f, obj, (int)move_chain.change_to_default_move);
        if (move == null)
            Log.Error($"{this}: the object's first move ({move_chain.change_to_default_move}) names no move; the object stays in its starting move.");
        return move;
    }
}
