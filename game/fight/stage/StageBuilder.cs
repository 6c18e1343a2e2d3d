using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// Makes a stage's scene objects from its template: one object per layer (farthest first, so
/// nearer layers cover farther ones) with its <see cref="BFE_BGController"/> and background
/// skeleton playing "Idle", and the layer's picture as its child; all on the background layer.
/// </summary>
public static class StageBuilder
{
    /// <summary>The stage of a bundle under <paramref name="parent"/>; null (logged) when the bundle lacks its asset or template.</summary>
    public static SceneObject? Build(BattleGroundBundle bundle, SceneObject parent, out BFB_BattleSceneAsset? asset)
    {
        asset = bundle.LoadSceneAsset(bundle.SceneAssetName);
        if (asset == null)
        {
            Log.Warning($"battle-ground bundle \"{bundle.Name}\" has no asset \"{bundle.SceneAssetName}\"; no stage");
            return null;
        }
        var template = bundle.LoadTemplate(asset.stage_template);
        if (template == null)
        {
            Log.Warning($"battle-ground bundle \"{bundle.Name}\" has no stage template \"{asset.stage_template}\"; no stage");
            return null;
        }
        var skeleton = bundle.LoadSkeleton(template.skeleton);
        var stage = new SceneObject(template.name, parent);
        foreach (var layer in template.layers)
        {
            var obj = new SceneObject(layer.name, stage);
            obj.Transform.LocalPosition = new Vector3(layer.x, layer.y, layer.z);
            var art = new SceneObject("Art", obj);
            art.AddComponent<SpriteRenderer>().Sprite = bundle.LoadSprite(layer.image, layer.pixels_per_unit);
            var anim = obj.AddComponent<BackgroundSkeleton>();
            anim.Bone = layer.name;
            anim.Data = skeleton;
            if (skeleton?.FindClip(BFE_BGController.Idle) != null) anim.State!.SetAnimation(0, BFE_BGController.Idle, true);
            var controller = obj.AddComponent<BFE_BGController>();
            controller.BG_scroll_factor_X = layer.scroll_x;
            controller.BG_scroll_factor_Z = layer.scroll_z;
            controller.Init();
        }
        RenderLayers.SetLayerRecursively(stage, RenderLayers.Background);
        return stage;
    }
}
