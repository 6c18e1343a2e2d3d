using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;

namespace Brackenfall.Game.Fight;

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
        if (drive_shader_property && length > 0f)
            controller.ShaderUpdate(shader_property_name, shader_property_start_value + local / length * (shader_property_end_value - shader_property_start_value));
    }

    private static bool IsLive(Component c) => Component.IsAlive(c);
}

/// <summary>A part of a slash effect, shown at a fraction of its window.</summary>
public interface ISlashPart
{
    /// <summary>Back to the start (the texture offset to 0).</summary>
    void Rewind();

    /// <summary>Shows the part at <paramref name="n"/> (0 at the window's start, 1 at its end, more past it).</summary>
    void Sample(float n);

    /// <summary>Sets a named material value of the part.</summary>
    void SetFloat(string name, float value);
}

/// <summary>The effect object of a slash: advances its parts by the clip time that drives its fighter.</summary>
public sealed class BFE_MoveEffectController : Component, IBackgroundCover
{
    public BFE_CharacterView? move_effect_owner;
    public BFE_MoveEffectViewAsset? move_effect_asset;
    public List<SceneObject> slash_objects = new();
    public ObjectPool? pool;

    Component? IBackgroundCover.move_effect_owner => move_effect_owner;

    public void StartEffect(ObjectPool from)
    {
        pool = from;
        foreach (var part in Parts()) part.Rewind();
    }

    public void EffectUpdate(float local, float length)
    {
        var n = length > 0f ? local / length : 1f;
        foreach (var part in Parts()) part.Sample(n);
    }

    public void ShaderUpdate(string name, float value)
    {
        foreach (var part in Parts()) part.SetFloat(name, value);
    }

    protected override void OnUpdate()
    {
        if (move_effect_asset is { cover_bg_camera: true } && MoveEffectCovers.Replaced(this)) ForceDespawn();
    }

    public void ForceDespawn()
    {
        if (move_effect_owner is { } owner)
        {
            if (IsAlive(owner)) owner.RemoveRuntimMoveEffect(this);
            move_effect_owner = null;
        }
        if (IsAlive(this) && (pool == null || !pool.Give(SceneObject))) SceneObject.SetActive(false);
    }

    private IEnumerable<ISlashPart> Parts()
    {
        foreach (var obj in slash_objects)
            if (SceneObject.IsAlive(obj) && obj.GetComponent<ISlashPart>() is { } part) yield return part;
    }
}

/// <summary>Where cover slashes meet the fight camera on the main camera; without one, covers are never replaced.</summary>
internal static class MoveEffectCovers
{
    private static BattleCamera? Camera() => Brackenfall.Engine.Camera.Main?.SceneObject.GetComponent<BattleCamera>();

    /// <summary>The slash becomes the camera's background cover when it holds none.</summary>
    public static void Set(BFE_MoveEffectController controller) => Camera()?.SetBGCover(controller);

    /// <summary>The camera holds another cover than this one.</summary>
    public static bool Replaced(BFE_MoveEffectController controller) =>
        Camera()?.custom_bg_cover is { } cover && !ReferenceEquals(cover, controller);

    /// <summary>Before a cover slash starts: the camera ends the cover it holds, unless the frame number is older than its last change.</summary>
    public static void ReInit(BFE_CharacterView view)
    {
        if (Camera() is not { } camera) return;
        var frame = camera.Runner?.Session?.FrameCurrent?.Number ?? 0;
        camera.ReInitBGCover(frame, null, null);
    }
}
