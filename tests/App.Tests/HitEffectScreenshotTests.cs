using Brackenfall.Engine;
using Brackenfall.Game;
using Brackenfall.Game.Fight;
using Brackenfall.Game.Fight.View;
using Brackenfall.Sim;
using StbImageSharp;

namespace Brackenfall.App.Tests;

/// <summary>
/// The first hit of the scripted fight (tests/App.Tests/scripts/poses.inputs) as the window draws
/// it: the rendered frame that shows the hit and the frame before, from the built program under a
/// display, kept in screenshots/hit-effect next to the test binaries.
/// </summary>
public sealed class HitEffectScreenshotTests
{
    private const int Width = ScriptedFightShot.Width, Height = ScriptedFightShot.Height;

    /// <summary>Half size of the square around the hit that the test looks at, in pixels.</summary>
    private const int Around = 48;

    private static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "scripts", "poses.inputs");

    [WindowFact]
    public void The_hit_frame_differs_from_the_frame_before_where_the_spark_is()
    {
        var (frame, type, at) = FirstHit();
        var before = Shot("before", frame - 1);
        var hit = Shot("hit", frame);
        var (x, y) = ((int)MathF.Round(at.X), (int)MathF.Round(at.Y));

        int spark = 0, sparkBefore = 0, differing = 0;
        for (var py = Math.Max(0, y - Around); py < Math.Min(Height, y + Around); py++)
            for (var px = Math.Max(0, x - Around); px < Math.Min(Width, x + Around); px++)
            {
                var (r, g, b) = Pixel(hit, px, py);
                var (r0, g0, b0) = Pixel(before, px, py);
                if (IsSpark(r, g, b)) spark++;
                if (IsSpark(r0, g0, b0)) sparkBefore++;
                if ((r, g, b) != (r0, g0, b0)) differing++;
            }
        Assert.True(differing > 300, $"{type} at ({x}, {y}) in frame {frame}: only {differing} pixels differ from the frame before");
        Assert.True(spark > sparkBefore + 100, $"{type} at ({x}, {y}) in frame {frame}: {spark} spark-coloured pixels, {sparkBefore} the frame before");
    }

    [Fact]
    public void The_first_hit_of_the_script_shows_its_spark_and_the_damage_it_did()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        var test = new TestLoop(Repository.Content, Width, Height);
        var loop = test.Loop;
        try
        {
            loop.MakeCurrent();
            FightScene.Register(loop, roster, script: InputScript.Load(ScriptPath));
            loop.SceneRegistry.Load(FightScene.Name);
            var (frame, _, _) = FirstHit();
            for (var i = 0; i < frame; i++) loop.Step(1f / 60f);
            var view = loop.SceneRegistry.GetLoaded(FightScene.Name)!.RootObjects.Single(o => o.Name == "Fight").GetComponent<BFE_MainGameView>()!;
            var numbers = ObjectPools.For(view.Effect_Damage_Number!, loop);
            var sparks = ObjectPools.For(view.EffectTemplate("HitLightEffect")!, loop);
            Assert.Equal(1, sparks.CountTaken);
            Assert.Equal(1, numbers.CountTaken);
            var shown = loop.SceneRegistry.AllScenes.SelectMany(s => s.RootObjects).Single(numbers.IsTaken);
            Assert.Equal("40", shown.GetChild(0).GetComponent<TextRenderer>()!.Text); // the script's first light attack
        }
        finally
        {
            test.Dispose();
        }
    }

    // The light hit's pale gold and white core, and the slash's pale blue: brighter than any outfit.
    private static bool IsSpark(byte r, byte g, byte b) =>
        (r > 235 && g > 215 && b > 120) || (b > 235 && g > 215 && r > 170);

    /// <summary>The rendered frame whose update raises the script's first hit that shows a spark (a medium hit shows none), its kind, and where the spark lands in the window (y down).</summary>
    private static (int Frame, BFE_Effect_Type Type, System.Numerics.Vector2 At) FirstHit()
    {
        var roster = FightRoster.TryLoad(Repository.Content, out var problem) ?? throw new InvalidOperationException(problem);
        var test = new TestLoop(width: Width, height: Height);
        var loop = test.Loop;
        (long Frame, EventBFE_Effect Event)? first = null;
        void Seen(EventBFE_Effect e)
        {
            if (first == null && EngineLoop.CurrentOrNull == loop && e.effect_type is BFE_Effect_Type.Hit_Light or BFE_Effect_Type.Hit_Heavy or BFE_Effect_Type.Slash_Light or BFE_Effect_Type.Slash_Heavy)
                first = (loop.Clock.FrameCount, e);
        }
        EventBFE_Effect.OnRaised += Seen;
        try
        {
            loop.MakeCurrent();
            FightScene.Register(loop, roster, script: InputScript.Load(ScriptPath));
            loop.SceneRegistry.Load(FightScene.Name);
            for (var i = 0; i < 1400 && first == null; i++) loop.Step(1f / 60f);
            Assert.True(first != null, "the scripted fight lands no hit");
            var camera = Camera.Main ?? throw new InvalidOperationException("the fight scene has no camera");
            var p = first.Value.Event.hit_position;
            var screen = camera.WorldToScreenPoint(new System.Numerics.Vector3(p.X.AsFloat, 1f, p.Y.AsFloat), Width, Height);
            return ((int)first.Value.Frame, first.Value.Event.effect_type, new(screen.X, Height - screen.Y));
        }
        finally
        {
            EventBFE_Effect.OnRaised -= Seen;
            test.Dispose();
        }
    }

    private static (byte, byte, byte) Pixel(ImageResult image, int x, int y) => ScriptedFightShot.Pixel(image, x, y);

    private static ImageResult Shot(string name, int frames) =>
        ScriptedFightShot.Take(Path.Combine(AppContext.BaseDirectory, "screenshots", "hit-effect", $"{name}.png"), frames, ScriptPath, "brackenfall-hit-effect-data");
}
