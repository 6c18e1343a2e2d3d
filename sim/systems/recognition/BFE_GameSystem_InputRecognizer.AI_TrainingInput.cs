namespace Brackenfall.Sim;

// The training dummy: a scripted opponent whose reactions the player picks in the training panel
// (settings in RuntimeConfig, read every tick). It keeps no state: each tick its buttons follow
// from the settings and the fighter's state alone.
public sealed unsafe partial class BFE_GameSystem_InputRecognizer
{
    private static readonly BFE_Enum_Move_Index[] DummyIdleMoves =
    [
        BFE_Enum_Move_Index.Idle,
        BFE_Enum_Move_Index.Walk_Forward,
        BFE_Enum_Move_Index.Walk_Backward,
        BFE_Enum_Move_Index.Jump_Landing,
    ];

    private static readonly BFE_Enum_Move_Index[] GuardMoves =
    [
        BFE_Enum_Move_Index.Defence_Pose,
        BFE_Enum_Move_Index.Defence_Low,
        BFE_Enum_Move_Index.Defence_Mid,
        BFE_Enum_Move_Index.Defence_High,
    ];

    private static readonly BFE_Enum_Move_Index[] GroundRecoveryMoves =
    [
        BFE_Enum_Move_Index.Recovery_Ground_FaceUp,
        BFE_Enum_Move_Index.Recovery_Ground_FaceDown,
    ];

    private static readonly BFE_Enum_Move_Index[] QuickStandMoves =
    [
        BFE_Enum_Move_Index.Reaction_Ground_Bounce_FaceUp,
        BFE_Enum_Move_Index.Reaction_Ground_Bounce_FaceDown,
        BFE_Enum_Move_Index.Recovery_Ground_FaceUp,
        BFE_Enum_Move_Index.Recovery_Ground_FaceDown,
    ];

    /// <summary>The buttons the dummy writes; Up and Down are never written and so stay released.</summary>
    private const int DummyWrittenButtons = AllButtons & ~(1 << Input.Up_Index) & ~(1 << Input.Down_Index);

    /// <summary>The ticks of a wake-up move during which a back dash is held.</summary>
    private const int WakeUpBackDashTicks = 15;

    /// <summary>
    /// The training dummy's buttons for this tick, written into the <c>AI_input</c> record of
    /// <paramref name="cpu"/>'s player. A flag held tick after tick reads as a held button, so a
    /// reaction repeats only when its cause goes away and comes back.
    /// </summary>
    public void AI_TrainingInput(Frame f, BFE_CharacterEntity* cpu)
    {
        if (cpu == null) return;
        var player = f.GetPlayerData(cpu->Player);
        if (player == null) return;
        UpdateButtons(ref player.AI_input, f.Number, DummyButtons(f, cpu), DummyWrittenButtons);
    }

    private struct DummyFlags
    {
        public bool Jump, Tap, Spec, Super, Left, Right;

        /// <summary>Hold the direction opposite to the facing.</summary>
        public bool BlockFacing;

        /// <summary>Hold the direction away from the opponent.</summary>
        public bool BlockAway;

        // Jump, Tap, EX and Super behaviours, shared by several steps.
        public void Press(BFE_Enum_DummyReactionBehavior behavior)
        {
            switch (behavior)
            {
                case BFE_Enum_DummyReactionBehavior.Jump: Jump = true; break;
                case BFE_Enum_DummyReactionBehavior.Tap: Tap = true; break;
                case BFE_Enum_DummyReactionBehavior.EX: Spec = true; break;
                case BFE_Enum_DummyReactionBehavior.Super: Super = true; break;
            }
        }
    }

    private static int DummyButtons(Frame f, BFE_CharacterEntity* dummy)
    {
        var config = f.RuntimeConfig;
        ref readonly var vortex = ref dummy->BFE_CharacterVortex;
        var move = f.GetBFE_MoveEntity(dummy->Current_Move);
        bool threatened = vortex.Being_Thread;
        bool idle = IsDummyIdle(f, dummy, move);
        var flags = new DummyFlags();

        // 1. Rebound from a guard.
        var onBlock = config.dummy_on_block_behavior;
        if (idle && WasInMove(f, dummy, GuardMoves))
        {
            switch (onBlock)
            {
                case BFE_Enum_DummyReactionBehavior.Block: flags.BlockFacing = threatened; break;
                case BFE_Enum_DummyReactionBehavior.Block_CrossUp: flags.BlockAway = threatened; break;
                case BFE_Enum_DummyReactionBehavior.BackDash: flags.BlockFacing = true; break;
                default: flags.Press(onBlock); break;
            }
        }

        // 2. Wake-up after a ground recovery.
        var onWakeUp = config.dummy_on_wakeup_behavior;
        if (WasInMove(f, dummy, GroundRecoveryMoves))
        {
            switch (onWakeUp)
            {
                case BFE_Enum_DummyReactionBehavior.Block: flags.BlockFacing = true; break;
                case BFE_Enum_DummyReactionBehavior.Block_CrossUp: flags.BlockAway = true; break;
                case BFE_Enum_DummyReactionBehavior.BackDash:
                    if (move != null && move->Local_Frame < WakeUpBackDashTicks) flags.BlockFacing = true;
                    break;
                default: flags.Press(onWakeUp); break;
            }
        }

        // 3. A back dash goes on from a backward walk.
        var onThreat = config.dummy_being_threaten_behavior;
        if ((onThreat == BFE_Enum_DummyReactionBehavior.BackDash
             || onBlock == BFE_Enum_DummyReactionBehavior.BackDash
             || onWakeUp == BFE_Enum_DummyReactionBehavior.BackDash)
            && idle && vortex.MoveChain_EventCode == BFE_Enum_MoveChain_EventCode.Just_Walked_Backward)
            flags.BlockFacing = true;

        // 4. Threatened, idle or preparing a jump.
        var onIdle = config.dummy_idle_behavior;
        if (threatened)
        {
            switch (onThreat)
            {
                case BFE_Enum_DummyReactionBehavior.Block: flags.BlockFacing = true; break;
                case BFE_Enum_DummyReactionBehavior.Block_CrossUp: flags.BlockAway = true; break;
                case BFE_Enum_DummyReactionBehavior.BackDash: flags.BlockFacing |= idle; break;
                default: if (idle) flags.Press(onThreat); break;
            }
        }
        else if (idle)
        {
            switch (onIdle)
            {
                case BFE_Enum_DummyOnIdleBehavior.WalkLeft: flags.Left = true; break;
                case BFE_Enum_DummyOnIdleBehavior.WalkRight: flags.Right = true; break;
                default: Jumping(ref flags, onIdle); break;
            }
        }
        else if (InMove(f, dummy, move, BFE_Enum_Move_Index.Jump_Prepare))
        {
            Jumping(ref flags, onIdle);
        }

        // 5. Holding the guard pose.
        bool facingLeft = BFE_GameSystem_Helper.IsFacingLeft(vortex.Body_Orientation);
        if (InMove(f, dummy, move, BFE_Enum_Move_Index.Defence_Pose))
        {
            switch (onBlock)
            {
                case BFE_Enum_DummyReactionBehavior.Block_CrossUp:
                    flags.BlockAway = true;
                    break;
                case BFE_Enum_DummyReactionBehavior.BackDash:
                    if (facingLeft) flags.Right = false;
                    else if (BFE_GameSystem_Helper.IsFacingRight(vortex.Body_Orientation)) flags.Left = false;
                    break;
                case BFE_Enum_DummyReactionBehavior.Block:
                    flags.BlockFacing = true;
                    break;
                case BFE_Enum_DummyReactionBehavior.Jump or BFE_Enum_DummyReactionBehavior.Tap
                    or BFE_Enum_DummyReactionBehavior.EX or BFE_Enum_DummyReactionBehavior.Super:
                    if (threatened) flags.BlockFacing = true;
                    else flags.Press(onBlock);
                    break;
            }
        }

        // 6. Being attacked.
        var attacked = config.dummy_being_attacked_behavior;
        if (attacked != BFE_Enum_DummyBeingAttackedBehavior.None)
        {
            var opponent = BFE_GameSystem_Helper.GetOpponent(f, dummy);
            if (opponent != null && opponent->BFE_CharacterVortex.Hit_Confirm)
            {
                if (attacked == BFE_Enum_DummyBeingAttackedBehavior.AirRecovery && dummy->Transform2D.Position.Y > 0) flags.Spec = true;
                else if (attacked == BFE_Enum_DummyBeingAttackedBehavior.ComboBreaker) flags.Super = true;
            }
            if (attacked == BFE_Enum_DummyBeingAttackedBehavior.QuickStand && InAnyMove(f, dummy, QuickStandMoves)) flags.Spec = true;
        }

        // 7. Guard directions: away from the opponent, or opposite to the facing. Only added here.
        var facing = vortex.Body_Orientation;
        if (flags.BlockAway)
        {
            if (facing is BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed) flags.Right = true;
            else if (facing is BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed or BFE_Enum_CharacterBodyOrientation.Facing_Right) flags.Left = true;
        }
        else if (flags.BlockFacing)
        {
            if (facingLeft) flags.Right = true;
            else if (BFE_GameSystem_Helper.IsFacingRight(facing)) flags.Left = true;
        }

        // 8. The buttons.
        int held = 0;
        if (flags.Left) held |= LeftBit;
        if (flags.Right) held |= RightBit;
        if (flags.Jump) held |= JumpBit;
        if (flags.Tap) held |= TapBit;
        if (flags.Spec) held |= SpecBit;
        if (flags.Super) held |= SuperBit;
        return held;
    }

    private static void Jumping(ref DummyFlags flags, BFE_Enum_DummyOnIdleBehavior behavior)
    {
        switch (behavior)
        {
            case BFE_Enum_DummyOnIdleBehavior.JumpLeft: flags.Jump = flags.Left = true; break;
            case BFE_Enum_DummyOnIdleBehavior.JumpStraight: flags.Jump = true; break;
            case BFE_Enum_DummyOnIdleBehavior.JumpRight: flags.Jump = flags.Right = true; break;
        }
    }

    // Idle for the dummy: standing, walking, landing, or any move treated as idle.
    private static bool IsDummyIdle(Frame f, BFE_CharacterEntity* dummy, BFE_MoveEntity* move)
    {
        if (move == null) return false;
        if (f.FindAsset(move->Move_Data) is { treat_as_idle: true }) return true;
        return InAnyMove(f, dummy, DummyIdleMoves);
    }

    private static bool InMove(Frame f, BFE_CharacterEntity* c, BFE_MoveEntity* move, BFE_Enum_Move_Index index) =>
        move != null && BFE_GameSystem_Helper.IsCharacterMove(f, c, index, move->Move_Data);

    // Whether the move that ran before the current one is one of the listed entries.
    private static bool WasInMove(Frame f, BFE_CharacterEntity* c, BFE_Enum_Move_Index[] moves)
    {
        var previous = c->BFE_CharacterVortex.Prev_Move_Data;
        foreach (var index in moves)
            if (BFE_GameSystem_Helper.IsCharacterMove(f, c, index, previous)) return true;
        return false;
    }
}
