using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Trigger processing: watches the pending branches of every character's move, latches the input
/// part of a branch's condition as soon as it is seen, marks a branch valid once its whole
/// condition holds, and fires at most one valid branch per character per tick.
/// </summary>
/// <remarks>
/// Characters are taken in pool order and branches in pool order; both orders, and the single
/// random draw of the computer opponent's combo pass, are part of the deterministic result.
/// </remarks>
public sealed unsafe class BFE_GameSystem_TriggerProcessor : SystemBase<Frame>
{
    public override void Update(Frame f)
    {
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            var p = characters.Current;
            var move = f.GetBFE_MoveEntity(p->Current_Move);
            if (move == null) continue;
            int l = move->Local_Frame;
            Latch(f, p, l);
            if (!BFE_GameSystem_Helper.IsCharacterFreezed(f, p)) Choose(f, p, l);
        }
    }

    // Pass 1: latch inputs and mark branches valid. A branch without a resolvable condition is
    // valid the first time it is seen.
    private static void Latch(Frame f, BFE_CharacterEntity* p, int l)
    {
        var owner = p->EntityRef;
        var triggers = f.GetAllBFE_TriggerEntities(false);
        while (triggers.Next())
        {
            var t = triggers.Current;
            if (t->Signature.Owner != owner || t->Fields.Condition_Valid) continue;
            if (f.FindAsset(t->Signature._Frame_Data) is not BFE_MoveFrameData_TriggerFrame record) continue;

            var condition = record.Condition(f);
            if (condition != null)
            {
                if (!t->Fields.Input_Contition_Valid)
                {
                    if (condition.IsValidInput(f, owner)) t->Fields.Input_Contition_Valid = true;
                    else ComboPass(f, p, t, record, l);
                }
                if (!t->Fields.Input_Contition_Valid || !condition.IsValid(f, owner, true, false)) continue;
            }
            t->Fields.Condition_Valid = true;
            t->Fields.Condition_Valid_Since_Frame = l;
        }
    }

    // The computer opponent's help through combos: a chain due on the next frame, while its
    // combo is running, may have its input granted by a single draw weighed by the difficulty.
    private static void ComboPass(Frame f, BFE_CharacterEntity* p, BFE_TriggerEntity* t, BFE_MoveFrameData_TriggerFrame record, int l)
    {
        if (p->Character_Type != BFE_Enum_CharacterType.AI_Character) return;
        if (!record.trigger_reaction.move_chain_change) return;
        if (record.Frame_Trigger_Int != l + 1) return;
        var config = f.RuntimeConfig;
        if (config.bfe_game_mode is not (BFE_Enum_GameMode.BF or BFE_Enum_GameMode.Survival)) return;
        ref readonly var vortex = ref p->BFE_CharacterVortex;
        int combo = p->BFE_CharacterMeter.Combo;
        if (combo <= 0 && !vortex.Hit_Confirm && !vortex.Hit_Defend) return;
        if (IsIdleLike(f, p)) return;
        int fuzzy = config.AI_difficulty_fuzzy;
        if (!(fuzzy + 5 > combo)) return;

        FP v = f.RNG->Next() * FP._1000 % FP._10;
        if (v <= (FP)fuzzy)
        {
            t->Fields.Input_Contition_Valid = true;
            t->Fields.Condition_Valid_Probability = v.AsInt;
        }
    }

    // Idle, the two walks, landing and the two ground recoveries, or a move marked as idle.
    private static readonly BFE_Enum_Move_Index[] IdleMoves =
    [
        BFE_Enum_Move_Index.Idle, BFE_Enum_Move_Index.Walk_Forward, BFE_Enum_Move_Index.Walk_Backward,
        BFE_Enum_Move_Index.Jump_Landing, BFE_Enum_Move_Index.Recovery_Ground_FaceUp, BFE_Enum_Move_Index.Recovery_Ground_FaceDown,
    ];

    private static bool IsIdleLike(Frame f, BFE_CharacterEntity* p)
    {
        var moveEntity = f.GetBFE_MoveEntity(p->Current_Move);
        var move = moveEntity == null ? null : f.FindAsset(moveEntity->Move_Data);
        if (move == null) return false;
        if (move.treat_as_idle) return true;
        foreach (var index in IdleMoves)
            if (BFE_GameSystem_Helper.IsCharacterMove(f, p, index, moveEntity->Move_Data)) return true;
        return false;
    }

    // Pass 2: pick the branch to fire. Later validity wins; a computer character on a branch's own
    // trigger frame compares drawn digits instead; ties go to the branch visited later.
    private static void Choose(Frame f, BFE_CharacterEntity* p, int l)
    {
        var owner = p->EntityRef;
        BFE_TriggerEntity* best = null;
        BFE_MoveFrameData_TriggerFrame? bestRecord = null;
        bool isAi = p->Character_Type == BFE_Enum_CharacterType.AI_Character;

        var triggers = f.GetAllBFE_TriggerEntities(false);
        while (triggers.Next())
        {
            var t = triggers.Current;
            if (!t->Fields.Condition_Valid || t->Signature.Owner != owner) continue;
            if (f.FindAsset(t->Signature._Frame_Data) is not BFE_MoveFrameData_TriggerFrame record) continue;

            if (record.delete_entity)
            {
                // Removes the owner and its branches; the walk passes over the removed ones.
                BFE_GameSystem_Helper.DeleteObject(f, p);
                continue;
            }
            if (l < record.Frame_Trigger_Int) continue;

            if (best != null)
            {
                bool byDraw = isAi && l == record.Frame_Trigger_Int;
                int value = byDraw ? t->Fields.Condition_Valid_Probability : t->Fields.Condition_Valid_Since_Frame;
                int bestValue = byDraw ? best->Fields.Condition_Valid_Probability : best->Fields.Condition_Valid_Since_Frame;
                if (value < bestValue) continue;
            }
            best = t;
            bestRecord = record;
        }

        // A removed owner fires nothing.
        if (best == null || bestRecord == null || f.GetBFE_CharacterEntity(owner) == null) return;
        bestRecord.OnFrameWithTrigger(f, l, best, p);
    }
}
