using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// Movement and spacing, system 3 of the tick. Moves every unfrozen character by its speed (set
/// by its move's movement records, or by the hit that drives it), keeps it on the floor and
/// inside the stage, handles wall contact (penetration, the corner push of the opponent, wall
/// bounces), applies gravity and friction, pushes the body boxes of opposing fighters apart and
/// keeps every facing consistent with the side the opponent stands on.
/// </summary>
/// <remarks>
/// Speeds are in stage units per second and are divided by the simulation rate when applied.
/// The order of characters matters: a corner push moves the opponent before its own turn.
/// </remarks>
public sealed unsafe partial class BFE_GameSystem_MovementCoordinator : SystemBase<Frame>
{
    /// <summary>How far past the opponent a character must be before its facing counts as crossed.</summary>
    public static FP CrossUpMargin => FP._0_02;

    /// <summary>A corner push longer than this raises dust under the pushed opponent.</summary>
    public static FP SmokeThreshold => FP._0_10 + FP._0_03;

    /// <summary>The dust of a corner push is raised on ticks whose number is a multiple of this.</summary>
    public const int SmokePeriod = 15;

    /// <summary>Without a hit, a cornered character pushes its opponent only when it is nearer than this.</summary>
    public static FP CornerPushRange => FP._2;

    /// <summary>Largest horizontal speed left by friction.</summary>
    public static FP SpeedCeiling => FP._1000;

    /// <summary>The wall distance of a character before its body boxes are placed: no wall in reach.</summary>
    public static FP NoWall => FP._10000;

    /// <summary>Height above the character at which a wall bounce is shown.</summary>
    public static FP WallBounceEffectHeight => FP._2;

    /// <summary>Scratch records of the two body boxes under test; overwritten before every test.</summary>
    public readonly BFE_Hitbox hitbox_a_data = new();
    public readonly BFE_Hitbox hitbox_b_data = new();

    public override void Update(Frame f)
    {
        if (f.Global->Game_Progress == BFE_Enum_GameProgress.SYNCING) return;

        SolveCrossUp(f);
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next()) MoveCharacter(f, it.Current);
        ResolveBodyToBodyCollision(f);
        SolveCrossUp(f);
    }

    // ---- one character's tick ------------------------------------------------------------------

    private static void MoveCharacter(Frame f, BFE_CharacterEntity* c)
    {
        if (BFE_GameSystem_Helper.IsCharacterFreezed(f, c)) return;
        var move = f.GetBFE_MoveEntity(c->Current_Move);
        if (move == null) return;
        int local = move->Local_Frame;
        var self = c->EntityRef;
        int rate = f.SimulationRate;

        ref var v = ref c->BFE_CharacterVortex;
        v.Hit_Wall = false;
        v.Hit_Ground = false;

        // The distance to the opponent before this character moves decides a corner push.
        var opponent = BFE_GameSystem_Helper.GetOpponentAndTrackTeamB(f, c);
        FP distance = opponent == null ? NoWall : FP.Abs(c->Transform2D.Position.X - opponent->Transform2D.Position.X);

        if (!c->BFE_CharacterMovement.Overrided)
        {
            var attack = f.GetBFE_AttackEntity(v.Attacked_By);
            if (attack != null && attack->Fields.Affect_Target_Movement)
                HitRecordOf(f, attack)?.AffectTarget_Movement_OnFrame(f, v.Attacked_By, self);
            else
                RunMovementRecords(f, c, move, local);

            // Driving the movement may have changed the move and with it dropped the hit.
            attack = f.GetBFE_AttackEntity(c->BFE_CharacterVortex.Attacked_By);
            FP sign = attack != null ? BFE_GameSystem_Helper.GetOrientationSign(attack) : BFE_GameSystem_Helper.GetOrientationSign(c);
            var speed = c->BFE_CharacterMovement.Speed;
            UpdateCharacterPositionAndBodyBoxes(f, c, new FPVector2(speed.X / rate * sign, speed.Y / rate));
        }

        ref var m = ref c->BFE_CharacterMovement;
        if (m.Back_Wall_Distance <= FP._0)
        {
            FP pen = -m.Back_Wall_Distance * BFE_GameSystem_Helper.GetOrientationSign(c);
            UpdateCharacterPositionAndBodyBoxes(f, c, new FPVector2(pen, FP._0));
            CornerPush(f, c, opponent, pen, distance, frontWall: false);
        }
        if (m.Front_Wall_Distance <= FP._0)
        {
            FP pen = m.Front_Wall_Distance * BFE_GameSystem_Helper.GetOrientationSign(c);
            UpdateCharacterPositionAndBodyBoxes(f, c, new FPVector2(pen, FP._0));
            CornerPush(f, c, opponent, pen, distance, frontWall: true);
        }

        if (!m.Overrided) ApplyGravityAndFriction(c, rate);
    }

    // Every movement record of the move whose integer range holds the local frame and whose
    // condition holds, in the move's record order.
    private static void RunMovementRecords(Frame f, BFE_CharacterEntity* c, BFE_MoveEntity* move, int local)
    {
        var data = f.FindAsset(move->Move_Data);
        if (data == null) return;
        var self = c->EntityRef;
        if (data.RecordIndex is { } index && index.Covers(local))
        {
            // Only the records whose range covers the frame.
            foreach (var record in index.MovementsAt(local)) RunMovementRecord(f, record, self, local);
            return;
        }
        foreach (var link in data.move_frame_data)
        {
            if (BFE_GameSystem_Helper.Resolve(f, link) is not BFE_MoveFrameData_MovementFrame record) continue;
            if (local < record.Frame_Begin_Int || local > record.Frame_End_Int) continue;
            RunMovementRecord(f, record, self, local);
        }
    }

    private static void RunMovementRecord(Frame f, BFE_MoveFrameData_MovementFrame record, EntityRefBFE_CharacterEntity self, int local)
    {
        if (BFE_GameSystem_Helper.ConditionHolds(f, record, self)) record.OnFrame(f, local, self);
    }

    /// <summary>
    /// Gravity, then friction, which slows the horizontal speed toward 0 without reversing it and
    /// caps it at <see cref="SpeedCeiling"/>.
    /// </summary>
    /// <remarks>
    /// On the floor the vertical speed is held at one tick of gravity instead of growing without
    /// bound: the character still counts as falling onto the floor (landings and wall contact
    /// test for a negative vertical speed), but a later additive launch is not swallowed by the
    /// speed gathered while standing.
    /// </remarks>
    private static void ApplyGravityAndFriction(BFE_CharacterEntity* c, int rate)
    {
        ref var m = ref c->BFE_CharacterMovement;
        FP fall = m.Gravity / rate;
        m.Speed.Y -= fall;
        bool grounded = c->Transform2D.Position.Y <= m.Floor_Height;
        if (grounded && fall > FP._0 && m.Speed.Y < -fall) m.Speed.Y = -fall;

        FP size = FP.Abs(m.Speed.X);
        if (size > FP._0)
        {
            FP friction = grounded ? m.Friction_Ground : m.Friction_Air;
            FP slowed = FP.Clamp(size - friction / rate, FP._0, SpeedCeiling);
            m.Speed.X = slowed * m.Speed.X / size;
        }
    }

    // ---- walls ---------------------------------------------------------------------------------

    /// <summary>
    /// After a wall moved <paramref name="c"/> back by <paramref name="pen"/>: pushes the opponent
    /// away (when the character pushes in corners or is placed by a throw), raises the dust of a
    /// long push, marks the wall contact of a character that is not rising and bounces it off the
    /// wall once per hit whose record asks for it.
    /// </summary>
    private static void CornerPush(Frame f, BFE_CharacterEntity* c, BFE_CharacterEntity* opponent, FP pen, FP distance, bool frontWall)
    {
        ref var m = ref c->BFE_CharacterMovement;
        var attackRef = c->BFE_CharacterVortex.Attacked_By;
        var attack = f.GetBFE_AttackEntity(attackRef);
        var record = attack == null ? null : HitRecordOf(f, attack);

        FP push;
        if (m.Overrided) push = pen;
        else if (attack != null && attack->Fields.Affect_Target_Movement) push = pen * HitCornerPushFactor(c, attack, record);
        else push = distance < CornerPushRange ? pen * m.Cornor_Push_Factor : FP._0;

        if ((m.Cornor_Push || m.Overrided) && opponent != null)
        {
            UpdateCharacterPositionAndBodyBoxes(f, opponent, new FPVector2(push, FP._0));
            if (FP.Abs(push) > SmokeThreshold && opponent->Transform2D.Position.Y <= FP._0 && f.Number % SmokePeriod == 0)
            {
                var orientation = push > FP._0 ? new FPVector3(FP._0, FP._0, 180) : FPVector3.Zero;
                f.Events.BFE_Effect(f.Number, opponent->Transform2D.Position, orientation, BFE_Effect_Type.Smoke_Dash, opponent->EntityRef, 0);
            }
        }

        if (m.Overrided || m.Speed.Y >= FP._0) return;
        c->BFE_CharacterVortex.Hit_Wall = true;
        if (attack == null || attack->Fields.Wall_Bounced || record is not { wall_bounce: true }) return;

        attack->Fields.Wall_Bounced = true;
        var orientationOfBounce = BFE_GameSystem_Helper.DefenceOrientation(f, c->BFE_CharacterVortex.Body_Orientation);
        if (frontWall) orientationOfBounce.Y -= 180;
        var position = c->Transform2D.Position;
        f.Events.BFE_Effect(f.Number, new FPVector2(position.X, position.Y + WallBounceEffectHeight), orientationOfBounce,
            BFE_Effect_Type.Wall_Bounce, c->EntityRef, 0);
    }

    // The corner-push factor of the reaction the hit's outcome chose; the character's own factor
    // for any other outcome or a reaction without a movement.
    private static FP HitCornerPushFactor(BFE_CharacterEntity* c, BFE_AttackEntity* attack, BFE_MoveFrameData_HitBox_HitFrame? record)
    {
        var reaction = record == null ? null : attack->Fields.Hit_Status switch
        {
            BFE_Enum_Attack_HitStatus.Hit_Stand => record.hit_stand_reaction,
            BFE_Enum_Attack_HitStatus.Hit_Air => record.hit_air_reaction,
            BFE_Enum_Attack_HitStatus.Hit_Ground => record.hit_ground_reaction,
            BFE_Enum_Attack_HitStatus.Defended => record.defence_reaction,
            _ => null,
        };
        return reaction?.movement_change_reaction is { } movement
            ? movement.corner_push_factor
            : c->BFE_CharacterMovement.Cornor_Push_Factor;
    }

    private static BFE_MoveFrameData_HitBox_HitFrame? HitRecordOf(Frame f, BFE_AttackEntity* attack) =>
        f.FindAsset(attack->Signature._Frame_Data) as BFE_MoveFrameData_HitBox_HitFrame;

    /// <summary>
    /// A push of <paramref name="distance"/> away from the opponent, toward the character's back
    /// wall: to the right for <c>Facing_Left</c> and <c>Facing_Right_Crossed</c>, to the left for
    /// <c>Facing_Left_Crossed</c> and <c>Facing_Right</c>, none for any other facing.
    /// </summary>
    public static FPVector2 Get_PushCharacterTowardsWall_Vector(BFE_CharacterEntity* character, FP distance)
    {
        if (character == null) return FPVector2.Zero;
        return character->BFE_CharacterVortex.Body_Orientation switch
        {
            BFE_Enum_CharacterBodyOrientation.Facing_Left or BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed => new FPVector2(distance, FP._0),
            BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed or BFE_Enum_CharacterBodyOrientation.Facing_Right => new FPVector2(-distance, FP._0),
            _ => FPVector2.Zero,
        };
    }

    // ---- facing --------------------------------------------------------------------------------

    /// <summary>
    /// Marks the facing of every unfrozen character whose opponent has passed to its back as
    /// crossed (and a crossed one whose opponent is in front again as plain), then turns round
    /// every unfrozen character that corrects its facing by itself.
    /// </summary>
    public static void SolveCrossUp(Frame f)
    {
        var it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (BFE_GameSystem_Helper.IsCharacterFreezed(f, c)) continue;
            var opponent = BFE_GameSystem_Helper.GetOpponent(f, c);
            if (opponent == null) continue;
            FP x = c->Transform2D.Position.X;
            FP ox = opponent->Transform2D.Position.X;
            ref var facing = ref c->BFE_CharacterVortex.Body_Orientation;
            if (x > ox + CrossUpMargin)
            {
                if (facing == BFE_Enum_CharacterBodyOrientation.Facing_Right) facing = BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed;
                else if (facing == BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed) facing = BFE_Enum_CharacterBodyOrientation.Facing_Left;
            }
            else if (x < ox - CrossUpMargin)
            {
                if (facing == BFE_Enum_CharacterBodyOrientation.Facing_Left) facing = BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed;
                else if (facing == BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed) facing = BFE_Enum_CharacterBodyOrientation.Facing_Right;
            }
        }

        it = f.GetAllBFE_CharacterEntities(false);
        while (it.Next())
        {
            var c = it.Current;
            if (BFE_GameSystem_Helper.IsCharacterFreezed(f, c) || !c->BFE_CharacterMovement.Auto_Correct_Orientation) continue;
            switch (c->BFE_CharacterVortex.Body_Orientation)
            {
                case BFE_Enum_CharacterBodyOrientation.Facing_Left_Crossed:
                    TurnRound(f, c, BFE_Enum_CharacterBodyOrientation.Facing_Right);
                    break;
                case BFE_Enum_CharacterBodyOrientation.Facing_Right_Crossed:
                    TurnRound(f, c, BFE_Enum_CharacterBodyOrientation.Facing_Left);
                    break;
            }
        }
    }

    // The speed keeps its direction on the stage, a walk just made counts the other way, and
    // the body parts take the visibility of the move's list for the new facing.
    private static void TurnRound(Frame f, BFE_CharacterEntity* c, BFE_Enum_CharacterBodyOrientation facing)
    {
        ref var v = ref c->BFE_CharacterVortex;
        v.Body_Orientation = facing;
        c->BFE_CharacterMovement.Speed.X = -c->BFE_CharacterMovement.Speed.X;
        v.MoveChain_EventCode = v.MoveChain_EventCode switch
        {
            BFE_Enum_MoveChain_EventCode.Just_Walked_Forward => BFE_Enum_MoveChain_EventCode.Just_Walked_Backward,
            BFE_Enum_MoveChain_EventCode.Just_Walked_Backward => BFE_Enum_MoveChain_EventCode.Just_Walked_Forward,
            var code => code,
        };

        var move = f.GetBFE_MoveEntity(c->Current_Move);
        var data = move == null ? null : f.FindAsset(move->Move_Data);
        if (data == null) return;
        // The first list gives the body-part count; a shorter second list leaves the parts it lacks as they are.
        var parts = facing == BFE_Enum_CharacterBodyOrientation.Facing_Left ? data.initial_bodypart_visibility : data.initial_bodypart_visibility_2;
        int count = data.initial_bodypart_visibility.Count;
        for (int k = 0; k < count; k++)
            if (k < parts.Count) f.Events.BFE_Body_Part_Change(c->EntityRef, k, parts[k]);
    }
}
