/*
 * Copies a simulation camera event into an immutable value, converting its fixed-point numbers to
 * floats once, so readers need neither the event nor further conversion.
 */
using System.Numerics;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>A camera effect as the camera keeps it, in floats.</summary>
public readonly record struct CameraControl(
    bool ShowSelfTeam, bool ShowOpponentTeam, bool ControlCamera,
    BFE_Enum_Target MoveToTarget, Vector3 MoveToOffset, float MoveToTiming,
    BFE_Enum_Target LookAtTarget, Vector3 LookAtOffset, float LookAtTiming,
    float FieldOfView, float FieldTiming)
{
    /// <summary>
    /// Arguments go by position and neighbours share types, so a swapped pair of flags would still
    /// compile.
    /// </summary>
    public static CameraControl Of(EventBFE_CameraEffect e) => new(
        e.show_self_team, e.show_opponent_team, e.control_camera,
        e.move_to_target, ToVector(e.move_to_offset), e.move_to_timing.AsFloat,
        e.look_at_target, ToVector(e.look_at_offset), e.look_at_timing.AsFloat,
        e.field_of_view.AsFloat, e.field_timing.AsFloat);

    /// <summary>
    /// Axes keep their order and scale.
    /// </summary>
    private static Vector3 ToVector(FPVector3 v) => new(v.X.AsFloat, v.Y.AsFloat, v.Z.AsFloat);
}
