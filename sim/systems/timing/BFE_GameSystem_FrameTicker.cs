using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Move timing and hit-stop, late in the tick: advances the global freeze timers, starts the
/// hit-stop of the hits landed this tick, counts down the combo breakers, advances every unfrozen
/// character's move by one frame (starting its follow-up when it has run its length, or carrying
/// out the change queued during the tick), and counts down the attacks' re-hit cooldowns.
/// </summary>
/// <remarks>
/// A hit landing in tick T sets a one-tick delay, so the characters still act in T; from T+1
/// everybody is frozen and the no-exception freeze counts down from T+2. A move's local frame
/// therefore counts the ticks in which its character was not frozen.
/// </remarks>
public sealed unsafe class BFE_GameSystem_FrameTicker : SystemBase<Frame>
{
    /// <summary>Freeze of a knock-out in a ranked or survival fight.</summary>
    public const int KnockOutFreeze = 120;

    /// <summary>Delay before the freeze of a destroyed object.</summary>
    public const int ObjectKnockOutDelay = 3;

    public override void Update(Frame f)
    {
        AdvanceFreezeTimers(f);
        bool clearExceptions = StartHitStops(f);
        CountDownComboBreakers(f);
        AdvanceMoves(f, clearExceptions);
        AttackEntityCooldown(f);
    }

    // ---- freeze timers -------------------------------------------------------------------------

    private static void AdvanceFreezeTimers(Frame f)
    {
        var g = f.Global;
        if (g->Till_Freeze_Frame >= 1)
        {
            g->Till_Freeze_Frame--;
            return;
        }
        if (!BFE_GameSystem_Helper.IsFreezed(f)) return;

        if (g->No_Except_Freeze_Frame > 0) g->No_Except_Freeze_Frame--;
        else g->Freeze_Frame--;

        if (BFE_GameSystem_Helper.IsFreezed(f)) return;
        g->Freeze_Exception_Target = BFE_Enum_FreezeExceptionTarget.None;
        g->Freeze_Starter_Team = BFE_Enum_CharacterTeam.Spectator;
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next()) characters.Current->Freeze_Except = false;
    }

    // ---- hit-stop ------------------------------------------------------------------------------

    /// <summary>
    /// Starts the hit-stop of every hit landed this tick, victims in pool order (the last one's
    /// values stand). Returns whether a clean hit cancelled the running freeze exceptions.
    /// </summary>
    private static bool StartHitStops(Frame f)
    {
        var g = f.Global;
        bool clearExceptions = false;
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            var victim = characters.Current;
            var attack = f.GetBFE_AttackEntity(victim->BFE_CharacterVortex.Attacked_By);
            if (attack == null || attack->Fields.Last_Hit_Frame != f.Number) continue;

            // A clean hit during a running freeze cancels its no-exception part and every exception.
            if (attack->Fields.Hit_Status != BFE_Enum_Attack_HitStatus.Defended && g->Till_Freeze_Frame == 0)
            {
                g->No_Except_Freeze_Frame = 0;
                clearExceptions = true;
            }
            g->Till_Freeze_Frame = 1;

            KnockOutEffects(f, victim, attack);
            HitStopOfRecord(f, attack);
        }
        return clearExceptions;
    }

    private static void KnockOutEffects(Frame f, BFE_CharacterEntity* victim, BFE_AttackEntity* attack)
    {
        var g = f.Global;
        if (victim->BFE_CharacterMeter.HP_Recoverable > FP._0) return;

        if (victim->Character_Type == BFE_Enum_CharacterType.Scene_Object)
        {
            g->Till_Freeze_Frame = ObjectKnockOutDelay;
            RaiseKnockOutEffect(f, victim, attack, BFE_Effect_Type.Throw_Tech);
            return;
        }

        var mode = f.RuntimeConfig.bfe_game_mode;
        if ((mode == BFE_Enum_GameMode.BF || mode == BFE_Enum_GameMode.Survival) && g->Game_Progress == BFE_Enum_GameProgress.PLAY)
        {
            g->No_Except_Freeze_Frame = KnockOutFreeze;
            RaiseKnockOutEffect(f, victim, attack, BFE_Effect_Type.Super);
        }
    }

    private static void RaiseKnockOutEffect(Frame f, BFE_CharacterEntity* victim, BFE_AttackEntity* attack, BFE_Effect_Type type) =>
        f.Events.BFE_Effect(f.Number, attack->Fields.Hit_Position, attack->Fields.Hit_Angle, type, victim->EntityRef, 0);

    /// <summary>The hit-stop of the hit record behind the attack; a record that sets nothing keeps what is set.</summary>
    private static void HitStopOfRecord(Frame f, BFE_AttackEntity* attack)
    {
        if (f.FindAsset(attack->Signature.Frame_Data) is not BFE_MoveFrameData_HitBox_HitFrame hit) return;
        var g = f.Global;

        if (hit.attack_type == BFE_Enum_Attack_Type.Counter)
        {
            g->No_Except_Freeze_Frame = 20;
            return;
        }
        switch (hit.hit_type)
        {
            case BFE_Enum_Hit_Type.Grab:
                g->Till_Freeze_Frame = 2;
                g->No_Except_Freeze_Frame = 10;
                return;
            case BFE_Enum_Hit_Type.Custom:
                return;
        }
        switch (hit.attack_strength)
        {
            case BFE_Enum_Attack_Strength.Crush: g->No_Except_Freeze_Frame = 25; break;
            case BFE_Enum_Attack_Strength.Heavy: g->No_Except_Freeze_Frame = 16; break;
            case BFE_Enum_Attack_Strength.Light: g->No_Except_Freeze_Frame = 6; break;
        }
    }

    // ---- combo breakers ------------------------------------------------------------------------

    private static void CountDownComboBreakers(Frame f)
    {
        var g = f.Global;
        if (g->ComboBreaker_TeamA > 0) g->ComboBreaker_TeamA--;
        if (g->ComboBreaker_TeamB > 0) g->ComboBreaker_TeamB--;
    }

    // ---- move timing ---------------------------------------------------------------------------

    private static void AdvanceMoves(Frame f, bool clearExceptions)
    {
        var g = f.Global;
        var characters = f.GetAllBFE_CharacterEntities(false);
        while (characters.Next())
        {
            var c = characters.Current;
            if (clearExceptions) c->Freeze_Except = false;

            // Out of a combo-breaker window the low-health threshold returns to the fight's value.
            if ((c->Current_Team == BFE_Enum_CharacterTeam.Team_A && g->ComboBreaker_TeamA == 0) ||
                (c->Current_Team == BFE_Enum_CharacterTeam.Team_B && g->ComboBreaker_TeamB == 0))
                c->BFE_CharacterMeter.HP_GuardBreakAmount = g->Guard_Break_Amount;

            if (BFE_GameSystem_Helper.IsCharacterFreezed(f, c)) continue;

            // A move entity made in this tick starts counting in the next one.
            var move = f.GetBFE_MoveEntity(c->Current_Move);
            bool advanced = false;
            if (move != null && move->Start_On_Frame != f.Number)
            {
                move->Local_Frame++;
                advanced = true;
            }

            if (c->BFE_CharacterVortex._Next_Move_Data.IsValid)
            {
                BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
                continue;
            }

            if (move == null) continue;
            var data = f.FindAsset(move->Move_Data);
            if (data == null || (FP)move->Local_Frame < data.move_duration) continue;
            FollowUp(f, c, data, move->Local_Frame, advanced);
        }
    }

    /// <summary>Queues and carries out the move's follow-up once it has run its length.</summary>
    private static void FollowUp(Frame f, BFE_CharacterEntity* c, BFE_MoveData data, int localFrame, bool advanced)
    {
        var chain = data.move_next;
        var next = ChainMove(f, c, chain);
        if (next == null)
        {
            // Reported once, in the first tick the move is at its length, not on every tick after.
            if (!advanced || (FP)(localFrame - 1) < data.move_duration)
                Log.Error($"{data}: the follow-up ({chain.change_to_default_move}) names no move; the character stays in the move.");
            return;
        }

        BFE_GameSystem_Helper.CharacterChangeMove(f, c, next, chain.start_frame, BFE_Enum_MoveChain_EventCode.None, null);
        // A follow-up with excute_immediately has already been carried out by the queueing.
        if (c->BFE_CharacterVortex._Next_Move_Data.IsValid)
            BFE_GameSystem_Helper.ExecuteCharacterChangeMove(f, c, BFE_Enum_MoveChain_EventCode.None);
    }

    // The chain's custom move above index 44, else that entry of the character's move list.
    private static BFE_MoveData? ChainMove(Frame f, BFE_CharacterEntity* c, BFE_MoveChain chain) =>
        chain.UsesCustomMove
            ? BFE_GameSystem_Helper.Resolve(f, chain.change_to_custom_move)
            : BFE_GameSystem_Helper.GetCharacterMove(f, c, (int)chain.change_to_default_move);

    // ---- attack cooldowns ----------------------------------------------------------------------

    /// <summary>Counts every attack's re-hit cooldown down to 0, except while its owner is frozen.</summary>
    public static void AttackEntityCooldown(Frame f)
    {
        var attacks = f.GetAllBFE_AttackEntities(false);
        while (attacks.Next())
        {
            var attack = attacks.Current;
            var owner = f.GetBFE_CharacterEntity(attack->Signature.Owner);
            if (owner != null && BFE_GameSystem_Helper.IsCharacterFreezed(f, owner)) continue;
            int cooldown = attack->Fields.Hit_Cooldown - 1;
            attack->Fields.Hit_Cooldown = cooldown < 0 ? 0 : cooldown;
        }
    }
}
