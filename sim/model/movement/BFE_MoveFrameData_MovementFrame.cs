using Brackenfall.Lockstep;

namespace Brackenfall.Sim;

/// <summary>
/// A movement record: while it runs it steers the owner toward a destination, moves it in depth,
/// sets its speeds, corner push and physics. Its begin hook runs with the other records; its
/// per-frame hook is run by the movement system. What it writes stays on the fighter after the
/// record ends, until the next writer.
/// </summary>
public sealed unsafe class BFE_MoveFrameData_MovementFrame : BFE_MoveFrameData
{
    public BFE_Movement movement = new();

    /// <summary>Depth moved per second by the depth input.</summary>
    private const int DepthSpeed = 3;

    /// <summary>
    /// Sets the destination (with the facing before any turn), turns the owner round when asked,
    /// and clears the speeds a <c>Reset_Addictive</c> method starts from.
    /// </summary>
    public override void OnFrameBegin(Frame f, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        var m = movement;

        o->BFE_CharacterMovement.Destination = BFE_GameSystem_Helper.GetRelativePosition(f, m.destination, o, m.relate_to_player);
        if (m.flip_orientation) BFE_GameSystem_Helper.CharacterFlipOrientation(f, o);
        if (m.set_speed_x == BFE_Enum_SetNumberMethod.Reset_Addictive) o->BFE_CharacterMovement.Speed.X = FP._0;
        if (m.set_speed_y == BFE_Enum_SetNumberMethod.Reset_Addictive) o->BFE_CharacterMovement.Speed.Y = FP._0;
    }

    /// <summary>
    /// One tick of the record (run by the movement system): steering while the local frame is
    /// before frame_end, depth, speeds, corner push and physics.
    /// </summary>
    public override void OnFrame(Frame f, int local_frame_number, EntityRefBFE_CharacterEntity owner)
    {
        var o = f.GetBFE_CharacterEntity(owner);
        if (o == null) return;
        var m = movement;
        ref var motion = ref o->BFE_CharacterMovement;
        int rate = f.SimulationRate;
        FP local = local_frame_number;

        // Steering. The divisor frame_end − L is positive here, so with a whole frame_end the
        // owner moves in equal steps and stands on the destination after the tick with
        // L = frame_end − 1.
        if (m.relate_to_player != BFE_Enum_PlayerRelation.None && local < frame_end)
        {
            if (m.update_destination_perframe)
            {
                motion.Destination = BFE_GameSystem_Helper.GetRelativePosition(f, m.destination, o, m.relate_to_player);
                o->Transform2D.Position = motion.Destination;
            }
            else
            {
                var position = o->Transform2D.Position;
                FP left = frame_end - local;
                if (m.control_destination_x) position.X = position.X + (motion.Destination.X - position.X) / left;
                if (m.control_destination_y) position.Y = position.Y + (motion.Destination.Y - position.Y) / left;
                o->Transform2D.Position = position;
            }
        }

        if (m.allow_z_movement)
        {
            switch (o->BFE_InputBuffer.Final_ZInput)
            {
                case BFE_Enum_ZInput.Up:
                    motion.Z_Position = motion.Z_Position + (FP)DepthSpeed / rate;
                    FP top = f.RuntimeConfig.statium_height;
                    if (motion.Z_Position > top) motion.Z_Position = top;
                    break;
                case BFE_Enum_ZInput.Down:
                    motion.Z_Position = motion.Z_Position - (FP)DepthSpeed / rate;
                    if (motion.Z_Position < FP._0) motion.Z_Position = FP._0;
                    break;
            }
        }

        // Override holds a speed every tick; the additive methods add to it.
        if (m.set_speed_x == BFE_Enum_SetNumberMethod.Override) motion.Speed.X = m.speed_x;
        if (m.set_speed_y == BFE_Enum_SetNumberMethod.Override) motion.Speed.Y = m.speed_y;
        m.AddSpeeds(ref motion.Speed, rate);

        motion.Auto_Correct_Orientation = m.auto_correct_orientation;
        motion.Cornor_Push = m.corner_push;
        if (m.corner_push) motion.Cornor_Push_Factor = m.corner_push_factor;

        m.ApplyPhysics(ref motion);
    }
}
