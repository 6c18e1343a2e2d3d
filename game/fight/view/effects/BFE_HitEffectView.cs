using System.Collections;
using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// The life of one pooled effect object (a spark, a dust cloud, a damage number): on
/// <see cref="Init"/> it shakes, flashes or tints the fight camera, plays its sound, may start a
/// hit-stop, and after <see cref="duration"/> seconds of game time goes back to its pool. A
/// hit-stop slows game time, so an effect that lives through one lives that much longer.
/// </summary>
public sealed class BFE_HitEffectView : Component
{
    public ObjectPool? pool;

    /// <summary>Lifetime in seconds of game time.</summary>
    public float duration = 1f;

    public bool shake_camera;
    public Vector3 shake_camera_amount;
    public float shake_camera_duration = 0.1f;
    public bool shake_camera_ground_shock;

    public bool flash_camera;
    public Color flash_camera_color = Color.Clear;
    public float flash_camera_duration = 0.02f;

    public bool beam_camera;
    public Color beam_camera_color = Color.Clear;
    public float beam_camera_duration = 0.02f;

    public bool enable_time_scale;

    /// <summary>Game seconds before the hit-stop (at a time scale of 1).</summary>
    public float time_scale_delay = 0.05f;

    /// <summary>Game time scale during the hit-stop.</summary>
    public float time_scale = 0.001f;

    /// <summary>Hit-stop length in seconds of real time.</summary>
    public float time_scale_duration = 0.05f;

    /// <summary>Sound item to play; empty for none.</summary>
    public string sound = "";

    /// <summary>Starts the object's life: it returns to <paramref name="from"/> when it ends.</summary>
    public void Init(ObjectPool? from)
    {
        pool = from;
        StopAllRoutines();
        StartRoutine(Despawn());

        if (FightCameraEffects.OfMainCamera() is { } camera)
        {
            var s = shake_camera_amount;
            if (shake_camera) camera.ShakeCamera(s.X, s.Y, s.Z, shake_camera_duration, shake_camera_ground_shock);
            var f = flash_camera_color;
            if (flash_camera) camera.FlashCamera(f.R, f.G, f.B, f.A, flash_camera_duration);
            var b = beam_camera_color;
            if (beam_camera) camera.BeamCamera(b.R, b.G, b.B, b.A, beam_camera_duration);
        }
        if (!string.IsNullOrEmpty(sound)) AudioToolkit.Play(Loop, sound);
        if (enable_time_scale) StartRoutine(PauseWaitResume(time_scale_delay, time_scale, time_scale_duration));
        foreach (var part in SceneObject.GetComponentsInChildren<IEffectPart>()) part.Restart();
    }

    /// <summary>Waits out the lifetime in game time, then goes back to the pool.</summary>
    public IEnumerator Despawn()
    {
        yield return new WaitSeconds(duration);
        StopAllRoutines();
        if (pool == null || !pool.Give(SceneObject)) SceneObject.SetActive(false);
    }

    /// <summary>
    /// After <paramref name="delay"/> (scaled by the clock as it stands) the game clock runs at
    /// <paramref name="scale"/> for <paramref name="realSeconds"/> of real time. The hold itself is
    /// kept by <see cref="HitStop"/>, so it ends on time even when this object is given back first.
    /// </summary>
    public IEnumerator PauseWaitResume(float delay, float scale, float realSeconds)
    {
        yield return new WaitSeconds(delay * Loop.Clock.TimeScale);
        HitStop.Of(Loop).Add(scale, realSeconds);
    }
}
