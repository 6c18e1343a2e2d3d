namespace Brackenfall.Sim;

/// <summary>Holds while something has happened to the character or it is in a given state.</summary>
public sealed unsafe class BFE_Condition_Event : BFE_Condition
{
    public BFE_Enum_Event event_code;

    /// <remarks>
    /// <c>Defending</c>, <c>Not_Defending</c>, <c>Armoring</c> and <c>White_Health</c> hold for every
    /// character, as do <c>Allow_ComboBreaker</c>, <c>Just_Defend_Pose</c> and unknown codes: move
    /// content relies on them never blocking a record. A character that no longer exists holds nothing.
    /// </remarks>
    public override bool IsValid(Frame f, EntityRefBFE_CharacterEntity owner, bool input_already_checked, bool ignore_hit_status)
    {
        var c = f.GetBFE_CharacterEntity(owner);
        if (c == null) return false;
        ref readonly var vortex = ref c->BFE_CharacterVortex;

        switch (event_code)
        {
            case BFE_Enum_Event.None: return true;
            case BFE_Enum_Event.Hit_Confirm: return ignore_hit_status || vortex.Hit_Confirm;
            case BFE_Enum_Event.Ground_Bounce: return vortex.Hit_Ground;
            case BFE_Enum_Event.Wall_Bounce: return WallBounce(f, c);
            case BFE_Enum_Event.Being_Thread: return vortex.Being_Thread;
            case BFE_Enum_Event.Not_Being_Thread: return !vortex.Being_Thread;
            case BFE_Enum_Event.Hit_Defended: return ignore_hit_status || vortex.Hit_Defend;
            case BFE_Enum_Event.Reach_Max_Hit: return ReachMaxHit(f, c);
            case BFE_Enum_Event.On_Ground: return vortex.Body_Position == BFE_Enum_CharacterBodyPosition.Ground;
            case BFE_Enum_Event.In_Air: return vortex.Body_Position == BFE_Enum_CharacterBodyPosition.Air;
            case BFE_Enum_Event.Standing: return vortex.Body_Position == BFE_Enum_CharacterBodyPosition.Stand;
            case BFE_Enum_Event.Allow_Teching:
                return HitRecordOf(f, f.GetBFE_AttackEntity(vortex.Attacked_By)) is { allow_teching: true };
            case BFE_Enum_Event.Just_Walk_Forward: return vortex.MoveChain_EventCode == BFE_Enum_MoveChain_EventCode.Just_Walked_Forward;
            case BFE_Enum_Event.Just_Walk_Back: return vortex.MoveChain_EventCode == BFE_Enum_MoveChain_EventCode.Just_Walked_Backward;
            case BFE_Enum_Event.InComboBreakerMode: return f.Global->ComboBreaker_TeamA > 0 || f.Global->ComboBreaker_TeamB > 0;
            default: return true;
        }
    }

    public override bool IsValidInput(Frame f, EntityRefBFE_CharacterEntity owner) => true;

    // Against the last attacker's record when the attack still exists; without one, any wall
    // touch counts except while recovering in the air.
    private static bool WallBounce(Frame f, BFE_CharacterEntity* c)
    {
        if (!c->BFE_CharacterVortex.Hit_Wall) return false;
        var attack = f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By);
        if (attack != null) return HitRecordOf(f, attack) is { wall_bounce: true };
        return !IsInMove(f, c, BFE_Enum_Move_Index.Recovery_Air);
    }

    // Any live attack of the current move that has landed its last hit.
    private static bool ReachMaxHit(Frame f, BFE_CharacterEntity* c)
    {
        var move = c->Current_Move;
        var attacks = f.GetAllBFE_AttackEntities(false);
        while (attacks.Next())
        {
            var attack = attacks.Current;
            if (attack->Signature.Move_Entity != move) continue;
            if (HitRecordOf(f, attack) is { } record && attack->Fields.Hit_Count >= record.hit_count_max) return true;
        }
        return false;
    }

    private static BFE_MoveFrameData_HitBox_HitFrame? HitRecordOf(Frame f, BFE_AttackEntity* attack) =>
        attack == null ? null : f.FindAsset(attack->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HitFrame;

    // Whether the character's current move is entry `index` of its move list.
    private static bool IsInMove(Frame f, BFE_CharacterEntity* c, BFE_Enum_Move_Index index)
    {
        var moveEntity = f.GetBFE_MoveEntity(c->Current_Move);
        return moveEntity != null && BFE_GameSystem_Helper.IsCharacterMove(f, c, index, moveEntity->Move_Data);
    }
}
