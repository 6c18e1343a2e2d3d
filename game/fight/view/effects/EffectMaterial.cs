using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// The material values of one drawn part of a fighter, by property name: "_Color" (the tint,
/// which the renderer draws with), "_RimColor", "_RimMin" and "_RimMax".
/// </summary>
public sealed class EffectMaterial
{
    public const string MainColor = "_Color", RimColor = "_RimColor", RimMin = "_RimMin", RimMax = "_RimMax";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal) { [MainColor] = Color.White, [RimColor] = Color.Clear };
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal) { [RimMin] = 0f, [RimMax] = 1f };

    /// <summary>The renderer the tint is shown on, if any.</summary>
    public WorldRenderer? Renderer { get; init; }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        if (name == MainColor && Renderer != null) Renderer.Color = value;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
}
