/*
 * Covers two effects a fighter wears: body looks, which tint its meshes and attach particles, and
 * slashes, which are tied to a time window of an animation clip. For a look, FluxStart chooses it
 * and takes the particles, UpdateEffects advances the flash and writes the colours, and FluxEnd
 * undoes both. For slashes, a single call to UpdateMoveEffect starts, moves and ends them from the
 * position, clip and clip time it is given. Pools are looked up by template and loop, so the tests
 * count objects in the very pool the code under test uses.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;
using Brackenfall.Game.Fight.Stage;
using Brackenfall.Game.Fight.View;
using Brackenfall.Game.Fight.View.Effects;

namespace Brackenfall.Game.Tests.Fight.View.Effects;

public class BodyEffectTests
{
    /// <summary>
    /// The values fit |100 - (counter mod 200)| / 100: counter 150 gives 50 / 100 = 0.5, and 225
    /// wraps to 25 and gives 0.75. The wave starts at 1, not at 0.
    /// </summary>
    [Theory]
    [InlineData(25, 0.75f)]
    [InlineData(50, 0.5f)]
    [InlineData(75, 0.25f)]
    [InlineData(100, 0f)]
    [InlineData(150, 0.5f)]
    [InlineData(200, 1f)]
    [InlineData(225, 0.75f)]
    public void The_flash_follows_a_triangle_wave_of_period_200(int counter, float t) => Assert.Equal(t, BFE_BodyEffectController.Wave(counter), 5);

    /// <summary>
    /// Builds a fighter with the given number of visible meshes and a look whose particle is an
    /// inactive template for the pool.
    /// </summary>
    private static (BFE_BodyEffectController Controller, List<BodyMesh> Meshes, BFE_BodyEffectViewAsset Look) Fighter(EngineLoop loop, int meshes = 2)
    {
        var fighter = new SceneObject("Fighter");
        var controller = fighter.AddComponent<BFE_BodyEffectController>();
        var list = new List<BodyMesh>();
        for (var i = 0; i < meshes; i++)
        {
            var part = new SceneObject($"Part {i}", fighter);
            var mesh = part.AddComponent<BodyMesh>();
            mesh.Renderer = part.AddComponent<RectangleRenderer>();
            list.Add(mesh);
        }
        // InitMeshes takes no arguments, so the list, with its renderers, must be in place before
        // the call.
        controller.character_mesh = list;
        controller.InitMeshes();
        var particle = new SceneObject("Sparks");
        particle.SetActive(false);
        particle.AddComponent<BFE_BodyEffectView>();
        // The flash rate stays at its default, which moves the counter by 25 per update; the
        // expected colours and times below depend on it.
        var look = new BFE_BodyEffectViewAsset
        {
            particle = particle,
            rim_min = 0.3f, rim_max = 0.9f,
            rim_color_start = new Color(0f, 0f, 0f, 0f), rim_color_end = new Color(1f, 0.5f, 0f, 1f),
            tint_color_start = Color.White, tint_color_end = new Color(1f, 0.6f, 0.4f, 1f),
        };
        return (controller, list, look);
    }

    [Fact]
    public void A_look_flashes_every_material_and_its_end_restores_them_and_gives_the_particles_back()
    {
        using var loop = EffectFixtures.NewLoop();
        var (controller, meshes, look) = Fighter(loop);
        controller.FluxStart(look);
        // One update brings the counter to 25 and the wave to 0.75, so the tint is three quarters
        // of the way to its end colour: green 1 - 0.4 * 0.75 = 0.7, blue 1 - 0.6 * 0.75 = 0.55.
        controller.UpdateEffects();
        Assert.Equal(Color.Lerp(Color.White, look.tint_color_end, 0.75f), meshes[1].Materials[0].GetColor(EffectMaterial.MainColor));
        Assert.Equal(meshes[1].Materials[0].GetColor(EffectMaterial.MainColor), meshes[1].Renderer!.Color);
        Assert.Equal(0.9f, meshes[0].Materials[0].GetFloat(EffectMaterial.RimMax));
        // One particle for each of the two meshes, both drawn from the pool of the look's
        // template.
        Assert.Equal(2, controller.created_runtime_body_effects.Count);
        var pool = ObjectPools.For(look.particle!, loop);
        Assert.Equal(2, pool.CountTaken);

        controller.FluxEnd();
        Assert.Equal(Color.White, meshes[1].Renderer!.Color);
        Assert.Equal(1f, meshes[0].Materials[0].GetFloat(EffectMaterial.RimMax));
        Assert.Equal(0, pool.CountTaken);
        // Cleared flags let the next look create particles on these meshes again.
        Assert.All(controller.is_effect_created_per_mesh, Assert.False);
        Assert.False(controller.active);
    }

    [Fact]
    public void Starting_the_same_look_every_frame_keeps_the_wave_going_and_a_new_look_restarts_it()
    {
        using var loop = EffectFixtures.NewLoop();
        var (controller, _, look) = Fighter(loop);
        for (var i = 0; i < 3; i++)
        {
            // Repeating the start with the look already running must not reset the counter, so
            // three rounds reach 3 * 25 = 75.
            controller.FluxStart(look);
            controller.UpdateEffects();
        }
        Assert.Equal(75, controller.time);
        var other = new BFE_BodyEffectViewAsset { flash_rate = 10 };
        controller.FluxStart(other);
        controller.UpdateEffects();
        // Only the new look's rate of 10 counts; had the wave carried on from the old look, this
        // would be 85.
        Assert.Equal(10, controller.time);
        Assert.Same(other, controller.body_effect);
        Assert.Empty(controller.created_runtime_body_effects); // a look without particles only flashes
    }

    [Fact]
    public void A_mesh_hidden_when_the_look_starts_gets_no_particle_for_that_look()
    {
        using var loop = EffectFixtures.NewLoop();
        var (controller, meshes, look) = Fighter(loop);
        meshes[0].SceneObject.SetActive(false);
        controller.FluxStart(look);
        // The mesh is visible again for the second start, but that start repeats the running look
        // and creates nothing, so the choice made at the first start stands.
        meshes[0].SceneObject.SetActive(true);
        controller.FluxStart(look);
        Assert.Equal([false, true], controller.is_effect_created_per_mesh);
        Assert.Single(controller.created_runtime_body_effects);
    }

    [Fact]
    public void A_particle_destroyed_before_the_end_is_skipped_and_the_rest_go_back_once()
    {
        using var loop = EffectFixtures.NewLoop();
        var (controller, _, look) = Fighter(loop);
        controller.FluxStart(look);
        var pool = ObjectPools.For(look.particle!, loop);
        controller.created_runtime_body_effects[0].Destroy();
        // A frame passes so that FluxEnd meets an entry that is already destroyed in its list.
        loop.StepFrames(1);
        controller.FluxEnd();
        Assert.Empty(controller.created_runtime_body_effects);
        Assert.Equal(0, pool.CountTaken);
        // Two particles were taken and one was destroyed, so a single one can return. A count of 2
        // would mean that the dead one was pooled or the live one was given back twice.
        Assert.Equal(1, pool.CountFree);
    }
}

public class SlashEffectTests
{
    /// <summary>
    /// Sets up a fighter with one slash, open from 0.1 to 0.3 s of a 0.5 s clip. The returned pool
    /// belongs to the same template, so its count shows whether a slash is out.
    /// </summary>
    private static (BFE_CharacterView View, BFE_MoveEffectViewAsset Asset, Clip Clip, ObjectPool Pool) Fighter(EngineLoop loop)
    {
        var view = new SceneObject("Fighter").AddComponent<BFE_CharacterView>();
        var template = new SceneObject("Slash");
        template.SetActive(false);
        var controller = template.AddComponent<BFE_MoveEffectController>();
        var trail = new SceneObject("Trail", template);
        trail.AddComponent<SpriteRenderer>();
        trail.AddComponent<SpriteFlipbook>();
        controller.slash_objects.Add(trail);
        var clip = new Clip("Attack_Light/right", 0.5f);
        var asset = new BFE_MoveEffectViewAsset
        {
            effect_clip = clip, effect_object = template, effect_start_time = 0.1f, effect_delete_time = 0.3f,
            effect_position = new Vector3(0.5f, 0f, 1f), move_with_character = true,
        };
        view.move_effects = [asset];
        return (view, asset, clip, ObjectPools.For(template, loop));
    }

    /// <summary>
    /// Both bounds are excluded for starting: at exactly 0.1 or 0.3 s nothing begins. A slash that
    /// is already running is treated differently at the end, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.1001f, true)]
    [InlineData(0.2999f, true)]
    [InlineData(0.3f, false)]
    public void A_slash_starts_only_strictly_inside_its_window(float time, bool starts)
    {
        using var loop = EffectFixtures.NewLoop();
        var (view, _, clip, pool) = Fighter(loop);
        view.UpdateMoveEffect(Vector3.Zero, clip, time);
        Assert.Equal(starts ? 1 : 0, view.runtime_move_effects.Count);
        Assert.Equal(starts ? 1 : 0, pool.CountTaken);
    }

    [Fact]
    public void A_running_slash_follows_its_fighter_and_ends_past_its_window_or_on_another_clip()
    {
        using var loop = EffectFixtures.NewLoop();
        var (view, asset, clip, pool) = Fighter(loop);
        view.UpdateMoveEffect(new Vector3(2f, 0f, 0f), clip, 0.15f);
        var running = Assert.Single(view.runtime_move_effects);
        view.Transform.Position = new Vector3(3f, 0f, 0f);
        view.UpdateMoveEffect(new Vector3(3f, 0f, 0f), clip, 0.3f); // the end itself still runs
        // The asset's offset (0.5, 0, 1) is added to the fighter's new position (3, 0, 0), because
        // the asset moves with its character.
        Assert.Equal(new Vector3(3.5f, 0f, 1f), running.Transform.Position);
        Assert.Same(running, Assert.Single(view.runtime_move_effects));
        view.UpdateMoveEffect(Vector3.Zero, clip, 0.31f);
        Assert.Empty(view.runtime_move_effects);
        Assert.Equal(0, pool.CountTaken);
        // The link to the fighter is cut on return, so a pooled slash keeps no hold on its last
        // owner.
        Assert.Null(running.move_effect_owner);

        // Going back inside the window starts the slash anew. The call after next passes the same
        // time with another clip, so only the clip change can end it.
        view.UpdateMoveEffect(Vector3.Zero, clip, 0.2f);
        Assert.Single(view.runtime_move_effects);
        view.UpdateMoveEffect(Vector3.Zero, new Clip("Idle/right", 1f), 0.2f);
        Assert.Empty(view.runtime_move_effects);
        Assert.Equal(0, pool.CountTaken);
        _ = asset;
    }

    [Fact]
    public void A_slash_shows_its_strip_at_the_fraction_of_its_window()
    {
        using var loop = EffectFixtures.NewLoop();
        var texture = new Texture("sheet", "sheet.png", 400, 100);
        var (view, asset, clip, _) = Fighter(loop);
        // The frames go on the template's own strip and must be there before the first update,
        // which takes the copy from the pool.
        var book = asset.effect_object!.GetChild(0).GetComponent<SpriteFlipbook>()!;
        for (var i = 0; i < 4; i++) book.Frames.Add(new Sprite(texture, new PixelRect(i * 100, 0, 100, 100), new Vector2(0.5f, 0.5f)));
        view.UpdateMoveEffect(Vector3.Zero, clip, 0.25f); // three quarters through the window
        // The fraction is (0.25 - 0.1) / (0.3 - 0.1) = 0.75, which picks index 3 of the four
        // frames, and that frame starts at x = 300.
        var shown = view.runtime_move_effects[0].slash_objects[0].GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(300, shown.Source.X);
    }

    [Fact]
    public void A_cover_slash_outlives_its_window_until_the_next_cover_replaces_it()
    {
        using var loop = EffectFixtures.NewLoop();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var battle = camera.SceneObject.AddComponent<BattleCamera>();
        var (view, asset, clip, pool) = Fighter(loop);
        asset.cover_bg_camera = true;
        // Shares the first asset's template and therefore its pool, which is what lets one object
        // serve both covers in turn.
        var second = new BFE_MoveEffectViewAsset
        {
            effect_clip = new Clip("Super/right", 2f), effect_object = asset.effect_object, effect_start_time = 0.5f, effect_delete_time = 1f, cover_bg_camera = true,
        };
        view.move_effects!.Add(second);

        view.UpdateMoveEffect(Vector3.Zero, clip, 0.2f);
        var first = Assert.Single(view.runtime_move_effects);
        Assert.Same(first, battle.custom_bg_cover);
        // The window closed at 0.3 s; an ordinary slash would be gone at this time.
        view.UpdateMoveEffect(Vector3.Zero, clip, 0.45f); // past its window: a cover keeps running
        view.UpdateMoveEffect(Vector3.Zero, new Clip("Idle/right", 1f), 0.1f); // and survives a clip change
        Assert.Same(first, Assert.Single(view.runtime_move_effects));

        view.UpdateMoveEffect(Vector3.Zero, second.effect_clip!, 0.6f);
        var replacing = Assert.Single(view.runtime_move_effects);
        Assert.Same(second, replacing.move_effect_asset); // the first went back to the pool and came out again for the second
        Assert.Same(replacing, battle.custom_bg_cover);
        // A count of 2 would mean that the replaced cover was never given back.
        Assert.Equal(1, pool.CountTaken);
    }
}
