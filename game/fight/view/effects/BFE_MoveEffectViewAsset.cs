/*
 * Describes one slash and runs it through a BFE_MoveEffectController. CreateSlashEffect takes an
 * object from the pool and binds it to its owner and this asset; UpdateSlashEffect then turns clip
 * time into a position within the window and passes it on. The asset keeps no state per run, so
 * several fighters can share it.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// A slash effect bound to a fighter's clip: while the clip's time lies strictly inside
/// (<see cref="effect_start_time"/>, <see cref="effect_delete_time"/>) one effect object runs,
/// driven by the same clip time as the fighter.
/// </summary>
public sealed class BFE_MoveEffectViewAsset
{
    public Clip? effect_clip;
    public SceneObject? effect_object;
    public float effect_start_time;
    public float effect_delete_time;
    public Vector3 effect_position;
    public Vector3 effect_rotation;
    public Vector3 effect_scale = Vector3.One;
    public bool move_with_character;
    public bool cover_bg_camera;
    public bool drive_shader_property;
    public string shader_property_name = "";
    public float shader_property_start_value;
    public float shader_property_end_value;

    /// <summary>Whether a clip time starts the effect: strictly inside the window.</summary>
    public bool InWindow(float time) => effect_start_time < time && time < effect_delete_time;

    /// <summary>
    /// Returns null when there is no effect_object. Owner, asset and transform are set on each call
    /// because a pooled object may still hold those of its last use.
    /// </summary>
    public BFE_MoveEffectController? CreateSlashEffect(Vector3 position, BFE_CharacterView owner)
    {
        if (effect_object == null) return null;
        var pool = ObjectPools.For(effect_object, owner.Loop);
        var obj = pool.Take();
        obj.Transform.Position = position + effect_position;
        obj.Transform.EulerAngles = effect_rotation;
        var controller = obj.GetComponent<BFE_MoveEffectController>() ?? obj.AddComponent<BFE_MoveEffectController>();
        controller.move_effect_owner = owner;
        controller.move_effect_asset = this;
        controller.StartEffect(pool);
        obj.Transform.LocalScale = effect_scale;
        if (cover_bg_camera) MoveEffectCovers.Set(controller);
        return controller;
    }

    public void UpdateSlashEffect(BFE_MoveEffectController controller, float time)
    {
        // A background cover outlives its window; its controller ends it once MoveEffectCovers
        // reports it replaced.
        if (time > effect_delete_time && !cover_bg_camera)
        {
            controller.ForceDespawn();
            return;
        }
        if (!controller.SceneObject.ActiveSelf) controller.SceneObject.SetActive(true);
        var local = time - effect_start_time;
        var length = effect_delete_time - effect_start_time;
        controller.EffectUpdate(local, length);
        if (move_with_character && controller.move_effect_owner is { } owner && IsLive(owner))
            controller.Transform.Position = owner.Transform.Position + effect_position;
        // Interpolates linearly: with a window of 0.2 to 0.6, time 0.3 and values 0 to 2, this
        // sends 0.1 / 0.4 * 2 = 0.5. The length check avoids dividing by zero.
        if (drive_shader_property && length > 0f)
            controller.ShaderUpdate(shader_property_name, shader_property_start_value + local / length * (shader_property_end_value - shader_property_start_value));
    }

    private static bool IsLive(Component c) => Component.IsAlive(c);
}
