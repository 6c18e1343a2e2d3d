/*
 * Gives the effect tests an engine loop on the repository's content, stepping in frames or
 * seconds, and hand-made effect events that can be passed to the view without a simulation raising
 * them.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Fight.View.Effects;
using Brackenfall.Lockstep;
using Brackenfall.Sim;

namespace Brackenfall.Game.Tests.Fight.View.Effects;

/// <summary>Small pieces the effect tests share: a bare engine loop, effect events, the shared effects of the repository.</summary>
internal static class EffectFixtures
{
    public const float Frame = 1f / 60f;

    public static EngineLoop NewLoop()
    {
        var loop = TestLoop.Open(Repository.Content);
        // Made current here so that code which looks up the current loop finds this one.
        loop.MakeCurrent();
        return loop;
    }

    public static void StepFrames(this EngineLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++) loop.Step(Frame);
    }

    /// <summary>Steps until <paramref name="seconds"/> of real time have passed.</summary>
    public static void StepSeconds(this EngineLoop loop, float seconds) => loop.StepFrames((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// The position is given as decimals and goes through text into fixed point. The invariant
    /// culture keeps the separator a point, so 1.5 never becomes "1,5" on some machines.
    /// </summary>
    public static EventBFE_Effect Effect(BFE_Effect_Type type, EntityRefBFE_CharacterEntity character, decimal x, decimal y)
    {
        var e = new EventBFE_Effect();
        Set(e, nameof(EventBFE_Effect.effect_type), type);
        Set(e, nameof(EventBFE_Effect.character), character);
        Set(e, nameof(EventBFE_Effect.hit_position), new FPVector2(FPParser.Parse(x.ToString(System.Globalization.CultureInfo.InvariantCulture)), FPParser.Parse(y.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        return e;
    }

    /// <summary>
    /// The property must exist by that name, or the call fails at once.
    /// </summary>
    private static void Set(object target, string property, object value) => target.GetType().GetProperty(property)!.SetValue(target, value);

    public static SharedEffectBundle Bundle(EngineLoop loop) =>
        SharedEffectBundle.Load(loop.Content) ?? throw new InvalidOperationException("the repository has no shared effects");
}
