namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>What hit effects ask of the fight camera on the main camera's object.</summary>
public interface IFightCameraEffects
{
    /// <summary>Shakes the camera by the amounts per axis for <paramref name="time"/> seconds; with <paramref name="bg_shake"/> the stage backgrounds shake too.</summary>
    void ShakeCamera(float amount_x, float amount_y, float amount_z, float time, bool bg_shake);

    /// <summary>Blinks a coloured cover over the picture.</summary>
    void FlashCamera(float r, float g, float b, float a, float time);

    /// <summary>Holds a coloured cover over the picture.</summary>
    void BeamCamera(float r, float g, float b, float a, float time);
}
