/*
 * Checks the parts of a fight stage: the fighter's shadow, the animated background layers, the
 * picture switcher, and the loading and building of stage bundles. The smaller tests assemble
 * their objects by hand on a headless loop, with Skeleton and Layer supplying a layer with or
 * without a shake clip. The stage tests read the repository's own content, build it and inspect
 * the result. A test opens a loop through NewLoop before making scene objects and disposes it at
 * the end.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.Stage;

namespace Brackenfall.Game.Tests.Fight.Stage;

public class StageTests
{
    private static string Content => Repository.Content;

    /// <summary>
    /// Makes the new loop current because the tests create scene objects without naming a loop. The
    /// caller owns the loop and disposes it.
    /// </summary>
    private static EngineLoop NewLoop(string? content = null)
    {
        var loop = TestLoop.Open(content ?? Content);
        loop.MakeCurrent();
        return loop;
    }

    /// <summary>
    /// Heights 1 and 3 fit 1 / (1 + height), giving 0.5 and 0.25. At 0.1 that formula would give
    /// 0.909, yet full size is expected, so a fighter this close to the floor counts as standing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 0.25f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0f, 1f)]
    public void The_shadow_stays_on_the_floor_and_shrinks_with_its_fighters_height(float height, float scale)
    {
        using var loop = NewLoop();
        var fighter = new SceneObject("fighter");
        var shadow = new SceneObject("shadow").AddComponent<ShadeInFight>();
        shadow._cube = fighter;
        // The starting scale 0.4 and height 5 match no expected result, so the test passes only if
        // Follow overwrites both.
        shadow.Transform.LocalScale = new Vector3(0.4f);
        fighter.Transform.Position = new Vector3(2f, 0f, height);
        shadow.Transform.Position = new Vector3(2f, 0f, 5f);
        shadow.Follow();
        Assert.Equal(0f, shadow.Transform.Position.Z);
        Assert.Equal(scale, shadow.Transform.LocalScale.X, 4);
        Assert.Equal(scale, shadow.Transform.LocalScale.Y, 4);
    }

    private static SkeletonData Skeleton(bool withShake)
    {
        var data = new SkeletonData("bg");
        var root = data.AddBone("root", -1);
        var near = data.AddBone("near", root.Index);
        data.AddSlot("near", near.Index);
        var names = withShake ? new[] { "Idle", "Shake", "FadeIn", "FadeOut" } : ["Idle", "FadeIn", "FadeOut"];
        foreach (var name in names)
        {
            var clip = new Clip(name, 0.5f);
            // The values are X and Y pairs for the two key times. In the shake clip X runs in a
            // straight line from 0 to 0.3 over half a second, so it is 0.15 at 0.25 seconds; in
            // the other clips the bone stays still.
            clip.Timelines.Add(new KeyTimeline(TimelineKind.Translate, near.Index, [0f, 0.5f], [0f, 0f, name == "Shake" ? 0.3f : 0f, 0f], [KeyCurve.Linear, KeyCurve.Linear]));
            data.AddClip(clip);
        }
        return data;
    }

    /// <summary>
    /// Order matters here: the picture child and the skeleton data exist and the idle loop is
    /// running before Init is called, so the layer can find its picture, its animation and whether
    /// a shake clip is present.
    /// </summary>
    private static BFE_BGController Layer(bool withShake)
    {
        var obj = new SceneObject("near");
        new SceneObject("Art", obj).AddComponent<SpriteRenderer>();
        var anim = obj.AddComponent<BackgroundSkeleton>();
        anim.Bone = "near";
        anim.Data = Skeleton(withShake);
        anim.State!.SetAnimation(0, "Idle", true);
        var layer = obj.AddComponent<BFE_BGController>();
        layer.Init();
        return layer;
    }

    [Fact]
    public void A_shake_plays_once_then_the_idle_loop_and_a_fade_in_waits_three_seconds()
    {
        using var loop = NewLoop();
        var layer = Layer(withShake: true);
        var state = layer.skeleton_anim!.State!;
        Assert.True(layer.shake);
        layer.PlayShake();
        // The shake replaces the idle clip at once, with one more entry queued behind it to bring
        // the idle loop back.
        Assert.Equal("Shake", state.Current(0)!.Clip.Name);
        Assert.Equal(1, state.Queued(0));
        layer.skeleton_anim.Advance(0.25f);
        Assert.NotEqual(Vector3.Zero, layer.SceneObject.GetChild(0).Transform.LocalPosition); // the picture shakes
        // The two advances add up to 0.75 seconds, past the shake's half second, so the queued
        // idle loop has taken over.
        layer.skeleton_anim.Advance(0.5f);
        Assert.Equal("Idle", state.Current(0)!.Clip.Name);
        Assert.True(state.Current(0)!.Loop);

        layer.PlayFadeIn();
        // A fade-in leaves two entries waiting, while a fade-out starts at once and empties the
        // queue, so a fade-in that has not yet played is dropped.
        Assert.Equal(2, state.Queued(0));
        layer.PlayFadeOut();
        Assert.Equal("FadeOut", state.Current(0)!.Clip.Name);
        Assert.Equal(0, state.Queued(0));
    }

    [Fact]
    public void A_layer_without_a_shake_ignores_shake_requests()
    {
        using var loop = NewLoop();
        var layer = Layer(withShake: false);
        // The flag follows from the skeleton having no shake clip. PlayShake then has to leave the
        // running idle loop as it is, not ask for a clip that does not exist.
        Assert.False(layer.shake);
        layer.PlayShake();
        Assert.Equal("Idle", layer.skeleton_anim!.State!.Current(0)!.Clip.Name);
    }

    [Fact]
    public void The_front_image_cycles_through_the_pictures_and_the_back_catches_up()
    {
        using var loop = NewLoop();
        var texture = new Texture("t.png", "t.png", 4, 4);
        var sprites = Enumerable.Range(0, 3).Select(_ => Sprite.WholeTexture(texture)).ToList();
        var obj = new SceneObject("bg");
        var animator = obj.AddComponent<BF_BattleSceneAnimator>();
        animator._mapSprites = sprites;
        animator._mapFront = new SceneObject("front", obj).AddComponent<Image>();
        animator._mapBack = new SceneObject("back", obj).AddComponent<Image>();
        var shown = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            animator.ChangeFrontSprite();
            shown.Add(sprites.IndexOf(animator._mapFront.Sprite!));
        }
        // The index moves on before the picture is shown, so the first call gives picture 1. With
        // three pictures it wraps from 2 to 0, and the fourth call proves that the cycle goes on.
        Assert.Equal([1, 2, 0, 1], shown);
        animator.ChangeBackSprite();
        Assert.Same(animator._mapFront.Sprite, animator._mapBack.Sprite);
    }

    [Theory]
    [InlineData("battlegrounds/battleground_01", "BattleImage_01")]
    [InlineData("battlegrounds/battleground_02", "BattleImage_02")]
    public void Each_stage_has_its_parallax_layers_its_skeleton_and_the_fight_stages_size(string folder, string asset)
    {
        using var loop = NewLoop();
        // Capturing starts before the bundle is opened, so the final check covers loading as well
        // as building: an entry above or below the info level fails the test.
        using var log = Log.Capture();
        var bundle = new BattleGroundBundle(loop.Content, folder);
        Assert.Equal(asset, bundle.SceneAssetName);
        var root = new SceneObject("MapPosition");
        var stage = StageBuilder.Build(bundle, root, out var record);
        Assert.NotNull(stage);
        var fightStage = Roster.Content.Stage(null);
        // The stage's record has to agree with the size the fight content gives for its default
        // stage, or the drawn stage and the simulated one would differ in width or height.
        Assert.Equal(fightStage.statium_width, record!.statium_width);
        Assert.Equal(fightStage.statium_height, record.statium_height);
        Assert.True(loop.Content.Exists(record.sound_bank), record.sound_bank);

        var layers = stage!.GetComponentsInChildren<BFE_BGController>();
        // The names are listed in hierarchy order, from the farthest layer to the nearest, and the
        // next check relies on that order when it compares neighbours.
        Assert.Equal(["sky", "far", "near", "floor"], layers.Select(l => l.SceneObject.Name));
        // Farther layers keep closer to the camera's movement: parallax.
        Assert.True(layers.Zip(layers.Skip(1)).All(p => p.First.BG_scroll_factor_X < p.Second.BG_scroll_factor_X));
        foreach (var layer in layers)
        {
            // The four clips looked up here are the ones the layer's shake and fades and its idle
            // loop play, so a stage lacking one of them is caught before a fight uses it.
            Assert.True(layer.shake);
            Assert.NotNull(layer.SceneObject.GetChild(0).GetComponent<SpriteRenderer>()!.Sprite);
            Assert.Equal(RenderLayers.Background, layer.SceneObject.Layer);
            foreach (var clip in new[] { "Idle", "Shake", "FadeIn", "FadeOut" }) Assert.NotNull(layer.skeleton_anim!.Data!.FindClip(clip));
        }
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)] // beyond the addresses: still the loaded bundle's stage
    public void The_creator_makes_the_loaded_bundles_stage_whatever_the_index_and_replaces_the_last(int index)
    {
        using var loop = NewLoop();
        // The loaded bundle in the fight state decides which stage is made. The address list
        // counts from 0, so entry 1 gives Stage_02 for either index.
        loop.State.Get<FightState>().BattleGround = new BattleGroundBundle(loop.Content, BattleGrounds._battle_ground_bundle_urls[1]);
        var creator = new SceneObject("creator").AddComponent<BF_BattleSceneCreator>();
        creator.CreateMap(index);
        var first = creator._activeMap;
        Assert.Equal("Stage_02", first!.Name);
        creator.CreateMap(index);
        // No frame runs between the two calls, so the old map may be merely marked for destruction
        // at this point; either state is accepted.
        Assert.True(first.IsDestroyPending || first.IsDestroyed);
        Assert.NotSame(first, creator._activeMap);
    }

    /// <summary>
    /// The rows cover climbing out with dots, an absolute path and a backslash. A backslash
    /// separates folders on Windows but not on Unix systems, and the refusal is expected wherever
    /// the test runs. A refusal means null from both calls and an entry in the log, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("../../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\file")]
    public void A_bundle_refuses_names_outside_its_folder(string name)
    {
        using var loop = NewLoop();
        using var log = Log.Capture();
        var bundle = new BattleGroundBundle(loop.Content, "battlegrounds/battleground_01");
        Assert.Null(bundle.PathOf(name));
        Assert.Null(bundle.LoadTemplate(name));
        Assert.NotEmpty(log.Entries);
    }
}
