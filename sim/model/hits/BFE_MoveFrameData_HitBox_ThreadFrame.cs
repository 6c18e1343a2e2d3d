using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A threat record: its boxes warn the opponent of a coming attack. An opponent inside one that
/// holds back and may block starts guarding.
/// </summary>
public sealed class BFE_MoveFrameData_HitBox_ThreadFrame : BFE_MoveFrameData_HitBox<BFE_HitboxEntity_Thread>
{
    protected override string BoxKind => "threat box";

    /// <summary>
    /// A threat box of <paramref name="owner"/> touches a hurt box of <paramref name="target"/>:
    /// the owner's attack flags gather what the hit records of its current move can do (the
    /// collision pass clears them first each tick, so they describe this tick's threats only),
    /// a target that may block and holds back with nothing queued starts guarding at once, and
    /// the target counts as threatened this tick.
    /// </summary>
    public unsafe void Thread(Frame f, EntityRefBFE_CharacterEntity owner, EntityRefBFE_CharacterEntity target)
    {
        var attacker = f.GetBFE_CharacterEntity(owner);
        var victim = f.GetBFE_CharacterEntity(target);
        if (attacker == null || victim == null) return;

        var move = f.GetBFE_MoveEntity(attacker->Current_Move);
        var moveData = move == null ? null : f.FindAsset(move->Move_Data);
        if (moveData != null)
        {
            ref var flags = ref attacker->BFE_CharacterVortex;
            foreach (var link in moveData.move_frame_data)
            {
                if (BFE_GameSystem_Helper.Resolve(f, link) is not BFE_MoveFrameData_HitBox_HitFrame hit) continue;
                flags.Attack_Blockable |= hit.defendable;
                flags.Attack_FHGB |= hit.guard_break;
                flags.Attack_HitAir |= hit.does_hit_air;
                flags.Attack_Grab |= hit.attack_type == BFE_Enum_Attack_Type.Grab;
                flags.Attack_ArmorBreaker |= hit.armor_break;
            }
        }

        ref var input = ref victim->BFE_InputBuffer;
        if (victim->BFE_CharacterVortex.Can_Defence
            && input.Final_Movement == BFE_Enum_MovementInput.Backward
            && input.Final_Movement_State != BFE_Enum_InputState.Not_Touched
            && !victim->BFE_CharacterVortex.Next_Move_Data.IsValid
            && !EnteredGuardThisTick(f, victim))
        {
            BFE_GameSystem_Helper.CharacterChangeMove(f, target, BFE_Enum_Move_Index.Defence_Pose, 1, BFE_Enum_MoveChain_EventCode.None);
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, target, BFE_Enum_MoveChain_EventCode.None);
            victim = f.GetBFE_CharacterEntity(target);
            if (victim == null) return;
            victim->BFE_CharacterMovement.Auto_Correct_Orientation = true;
        }

        victim->BFE_CharacterVortex.Being_Thread = true;
    }

    // A fighter already put into its guard by a threat this tick is not put into it again for the
    // next overlapping box: each guard change makes new hurt boxes that the same pass visits, and
    // re-entering for every one of them would multiply the boxes until the pools run out.
    private static unsafe bool EnteredGuardThisTick(Frame f, BFE_CharacterEntity* victim)
    {
        var move = f.GetBFE_MoveEntity(victim->Current_Move);
        return move != null && move->Start_On_Frame == f.Number
            && BFE_GameSystem_Helper.IsCharacterMove(f, victim, BFE_Enum_Move_Index.Defence_Pose, move->Move_Data);
    }

    /// <summary>Clears the attack flags that threats gather; the threat pass does this on every character before it runs.</summary>
    public static void ClearThreatFlags(ref BFE_CharacterVortex vortex)
    {
        vortex.Attack_Blockable = false;
        vortex.Attack_FHGB = false;
        vortex.Attack_HitAir = false;
        vortex.Attack_Grab = false;
        vortex.Attack_ArmorBreaker = false;
    }
}
