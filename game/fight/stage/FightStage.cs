using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// Sets a fight scene's camera and stage up: the stage root "MapPosition" (its plane turned to
/// face the camera) with the stage of the map's battle-ground bundle; the main camera with
/// perspective, the <see cref="BattleCamera"/> and the grading effect, drawing everything but the
/// stage; its first child the orthographic background camera, drawn first, drawing only the
/// stage; the flash cover and the edge covers on a canvas; the stage's music and ambience.
/// </summary>
public static class FightStage
{
    /// <summary>Colour behind the stage (seen only where no layer is drawn).</summary>
    public static readonly Color SkyColor = new(0.1f, 0.12f, 0.18f);

    /// <summary>Content path of the fighters' shadow picture.</summary>
    public const string ShadowPath = BattleGrounds.Root + "/shadow.png";

    /// <summary>The shadow picture, 100 pixels a unit, centred; null (logged) without it.</summary>
    public static Sprite? LoadShadow(ContentLibrary content) =>
        content.Load<Texture>(ShadowPath) is { } t ? new Sprite(t, new PixelRect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f) : null;

    public static BattleCamera Install(EngineLoop loop, Scene scene, FightRunner? runner, int mapId)
    {
        var map = scene.CreateObject(BattleCamera.BackgroundName);
        map.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f); // the stage's y is the scene's height
        var creator = map.AddComponent<BF_BattleSceneCreator>();
        creator._backParent = map;
        creator.MapId = mapId;
        var bundle = BattleGrounds.LoadForMap(loop.Content, mapId);
        if (bundle?.LoadSceneAsset(bundle.SceneAssetName) is { } asset) PlaySounds(scene, asset);

        var cameraObject = scene.CreateObject("Main Camera");
        var main = cameraObject.AddComponent<Camera>();
        main.IsMain = true;
        main.Orthographic = false;
        main.ClearsScreen = false;
        main.CullingMask = RenderLayers.Everything & ~(1 << RenderLayers.Background);
        var grading = cameraObject.AddComponent<PostProcessEffect>();
        var bgObject = new SceneObject("Background Camera", cameraObject);
        var bg = bgObject.AddComponent<Camera>();
        bg.Orthographic = true;
        bg.Depth = -1f;
        bg.BackgroundColor = SkyColor;
        bg.CullingMask = 1 << RenderLayers.Background;
        bgObject.SetActive(false); // the fight camera switches it on at its start

        var camera = cameraObject.AddComponent<BattleCamera>();
        camera.Runner = runner;
        camera.postfx = grading;
        cameraObject.Transform.Position = BattleCamera.DefaultOffset;
        AddCovers(scene, camera);
        return camera;
    }

    private static void PlaySounds(Scene scene, BFB_BattleSceneAsset asset)
    {
        if (string.IsNullOrEmpty(asset.sound_bank)) return;
        var obj = scene.CreateObject("Stage Sounds");
        if (obj.AddComponent<AudioController>().LoadBank(asset.sound_bank) == 0) return;
        obj.AddComponent<StageSounds>().Asset = asset;
    }

    /// <summary>Starts the stage's music and ambience once its sound bank is registered.</summary>
    private sealed class StageSounds : Component
    {
        public BFB_BattleSceneAsset? Asset { get; set; }

        protected override void OnStart()
        {
            if (Asset == null) return;
            if (Asset.music.Length > 0) AudioToolkit.PlayMusic(Asset.music, volume: 0.5f);
            if (Asset.ambience.Length > 0) AudioToolkit.PlayAmbience(Asset.ambience, volume: 0.7f);
        }
    }

    /// <summary>The flash cover over the whole screen and the two edge covers, all hidden.</summary>
    private static void AddCovers(Scene scene, BattleCamera camera)
    {
        var canvasObject = scene.CreateUiObject("Camera Covers");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(2436f, 1125f);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = -10; // under the fight's interface

        var flash = SceneObject.CreateUi("Flash", canvasObject);
        flash.RectTransform!.FillParent();
        camera.cover = flash.AddComponent<Image>();
        camera.cover.RaycastTarget = false;
        flash.SetActive(false);

        camera.LCover = EdgeCover(canvasObject, "Left Cover");
        camera.RCover = EdgeCover(canvasObject, "Right Cover");
    }

    private static SceneObject EdgeCover(SceneObject canvas, string name)
    {
        var cover = SceneObject.CreateUi(name, canvas);
        cover.RectTransform!.Pin(new Vector2(0.5f, 0.5f), new Vector2(1400f, 1400f), Vector2.Zero);
        var image = cover.AddComponent<Image>();
        image.Color = new Color(0.03f, 0.03f, 0.05f);
        image.RaycastTarget = false;
        cover.SetActive(false);
        return cover;
    }
}
