/*
 * Drives the slash parts found on slash_objects, skipping dead objects and those without an
 * ISlashPart. BFE_MoveEffectViewAsset binds the owner and asset, calls StartEffect to rewind the
 * parts, then feeds in clip time. ForceDespawn ends the run.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight.Stage;

namespace Brackenfall.Game.Fight.View.Effects;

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
        // Local 0.1 of length 0.4 samples at 0.25. An empty window samples at 1, and covers can
        // pass 1 after their window.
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
            // Cleared so that a repeated call does not ask the owner to remove this effect again.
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
