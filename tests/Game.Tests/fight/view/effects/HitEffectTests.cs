/*
 * Checks how hit effects slow the game clock and how long they stay out of their pool. Each test
 * builds its own engine loop, holds the clock through HitStop directly or through a pooled
 * BFE_HitEffectView, steps the loop and then reads the time scale or asks the pool. Pooled effects
 * follow a fixed order: settings go on an inactive template, the pool hands out a copy, and Init
 * on that copy starts it. Holds run down in unscaled time while an effect's age counts game time,
 * and most of the expected numbers rest on that difference.
 */
using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View.Effects;

namespace Brackenfall.Game.Tests.Fight.View.Effects;

public class HitStopTests
{
    [Fact]
    public void Overlapping_hit_stops_give_the_clock_back_when_the_last_one_ends()
    {
        using var loop = EffectFixtures.NewLoop();
        loop.StepFrames(1);
        // Runs from 0 to 0.1 s, while the hold below runs from 0.05 to 0.35 s. The steps add up to
        // 0.05, 0.15 and 0.35 s, so each reading falls in a different phase.
        HitStop.Hold(0.001f, 0.1f);
        loop.StepSeconds(0.05f);
        HitStop.Hold(0.01f, 0.3f);
        Assert.Equal(0.001f, loop.Clock.TimeScale); // the lower scale wins while both run
        loop.StepSeconds(0.1f);
        Assert.Equal(0.01f, loop.Clock.TimeScale); // the first has ended; the second still holds
        loop.StepSeconds(0.2f);
        Assert.Equal(1f, loop.Clock.TimeScale);
        Assert.Equal(0, HitStop.Of(loop).Count);
    }

    [Fact]
    public void An_effect_given_back_during_its_hit_stop_still_lets_the_clock_run_again()
    {
        using var loop = EffectFixtures.NewLoop();
        var template = new SceneObject("spark");
        template.SetActive(false);
        var view = template.AddComponent<BFE_HitEffectView>();
        view.enable_time_scale = true;
        view.time_scale_delay = 0f;
        view.time_scale_duration = 0.2f;
        var pool = ObjectPools.For(template, loop);
        var spark = pool.Take();
        spark.GetComponent<BFE_HitEffectView>()!.Init(pool);
        loop.StepFrames(2);
        Assert.Equal(0.001f, loop.Clock.TimeScale);
        // The spark leaves at full stop, so the release of the clock cannot depend on a routine of
        // the spark itself. The 0.25 s step then outlasts the 0.2 s hold.
        Assert.True(pool.Give(spark)); // its routines stop with it
        loop.StepSeconds(0.25f);
        Assert.Equal(1f, loop.Clock.TimeScale);
    }

    [Fact]
    public void A_hit_stop_slows_the_game_clock_but_not_the_fight()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        using var plain = new FightSceneLoop(roster);
        using var stopped = new FightSceneLoop(roster);
        // Hold takes no loop argument and acts on the current one, so this call decides which of
        // the two fights is slowed.
        stopped.Loop.MakeCurrent();
        HitStop.Hold(0.001f, 10f);
        var gameTime = stopped.Loop.Clock.TimeAsDouble;
        plain.Step(60);
        stopped.Step(60);
        Assert.True(stopped.Loop.Clock.TimeAsDouble - gameTime < 0.01);
        Assert.Equal(plain.Runner.Session!.Tick, stopped.Runner.Session!.Tick);
        // Equal ticks alone would also hold if neither fight had run at all.
        Assert.True(stopped.Runner.Session!.Tick > 50);
    }
}

public class HitEffectViewTests
{
    /// <summary>
    /// Settings are applied to the template before the pool exists, so the copy taken from it
    /// already carries them when Init reads them. Without a callback the view keeps its defaults.
    /// </summary>
    private static (ObjectPool Pool, SceneObject Copy, BFE_HitEffectView View) Spark(EngineLoop loop, Action<BFE_HitEffectView>? set = null)
    {
        var template = new SceneObject("spark");
        template.SetActive(false);
        var settings = template.AddComponent<BFE_HitEffectView>();
        set?.Invoke(settings);
        var pool = ObjectPools.For(template, loop);
        var copy = pool.Take();
        var view = copy.GetComponent<BFE_HitEffectView>()!;
        view.Init(pool);
        return (pool, copy, view);
    }

    [Fact]
    public void An_effect_goes_back_to_its_pool_after_its_lifetime_and_a_second_take_reuses_it()
    {
        using var loop = EffectFixtures.NewLoop();
        var (pool, copy, _) = Spark(loop);
        // Still out at 0.95 s and back by 1.05 s: the two steps bracket the default lifetime.
        loop.StepSeconds(0.95f);
        Assert.True(pool.IsTaken(copy));
        loop.StepSeconds(0.1f);
        Assert.False(pool.IsTaken(copy));
        Assert.False(copy.ActiveSelf);
        Assert.Same(copy, pool.Take());
    }

    [Fact]
    public void A_hit_stop_during_its_life_stretches_the_lifetime_by_its_length()
    {
        using var loop = EffectFixtures.NewLoop();
        var (pool, copy, _) = Spark(loop, v =>
        {
            v.enable_time_scale = true;
            v.time_scale_delay = 0.1f;
            v.time_scale_duration = 0.5f;
        });
        loop.StepSeconds(1.2f); // 0.1 s before the stop, 0.5 s stopped, 0.6 s after: 0.7 s of game time
        Assert.True(pool.IsTaken(copy));
        // Now 1.6 s have passed, of which 0.5 s were held, leaving about 1.1 s of game time, which
        // is past the default lifetime.
        loop.StepSeconds(0.4f);
        Assert.False(pool.IsTaken(copy));
    }

    [Fact]
    public void Init_asks_the_fight_camera_for_its_shake_flash_and_beam_and_plays_its_sound()
    {
        using var loop = EffectFixtures.NewLoop();
        // The camera has to be in the scene before Spark runs, because Init makes its requests at
        // once and no frame is stepped afterwards.
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var fake = camera.SceneObject.AddComponent<FakeFightCamera>();
        new SceneObject("Sounds").AddComponent<AudioController>().LoadBank("sounds/shared.json");
        var (_, _, _) = Spark(loop, v =>
        {
            v.shake_camera = true;
            v.shake_camera_amount = new Vector3(0.1f, 0f, 0.2f);
            v.flash_camera = true;
            v.flash_camera_color = new Color(1f, 1f, 1f, 0.5f);
            v.sound = "hit_light";
        });
        // The last values of both calls come from the view's defaults, as the callback leaves them
        // alone. No beam was enabled, so a beam entry would fail the comparison.
        Assert.Equal(["shake 0.1 0 0.2 0.1 False", "flash 1 1 1 0.5 0.02"], fake.Calls);
        Assert.Contains("hit_light", AudioToolkit.History(loop));
    }

    [Fact]
    public void Without_a_fight_camera_an_effect_still_lives_and_stops_the_clock()
    {
        using var loop = EffectFixtures.NewLoop();
        var (pool, copy, _) = Spark(loop, v =>
        {
            v.shake_camera = true;
            v.enable_time_scale = true;
            v.time_scale_delay = 0f;
        });
        loop.StepFrames(2);
        Assert.Equal(0.001f, loop.Clock.TimeScale);
        loop.StepSeconds(1.2f);
        Assert.False(pool.IsTaken(copy));
    }

    /// <summary>
    /// Writes each request down as text, in call order. Invariant formatting keeps the decimal
    /// point the same under every system culture.
    /// </summary>
    private sealed class FakeFightCamera : Component, IFightCameraEffects
    {
        public List<string> Calls { get; } = new();

        public void ShakeCamera(float amount_x, float amount_y, float amount_z, float time, bool bg_shake) =>
            Calls.Add(FormattableString.Invariant($"shake {amount_x} {amount_y} {amount_z} {time} {bg_shake}"));

        public void FlashCamera(float r, float g, float b, float a, float time) => Calls.Add(FormattableString.Invariant($"flash {r} {g} {b} {a} {time}"));

        public void BeamCamera(float r, float g, float b, float a, float time) => Calls.Add(FormattableString.Invariant($"beam {r} {g} {b} {a} {time}"));
    }
}
