using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfall.Game.Fight.View.Effects;

/// <summary>
/// The shared effects as the content describes them: one sprite sheet and, per named asset,
/// its frames, particles and effect settings (hit effects) or flash colours (body-effect looks).
/// Written by the content generator, read by <see cref="SharedEffectBundle"/>.
/// </summary>
public sealed class SharedEffectFile
{
    public const string DefaultPath = "art/effects/shared_effects.json";

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The sheet, a content path.</summary>
    public string Texture { get; set; } = "";

    public float PixelsPerUnit { get; set; } = 200f;

    /// <summary>The sound bank of the shared effects' sound controller.</summary>
    public string SoundBank { get; set; } = "";

    public List<SharedEffectEntry> Assets { get; set; } = new();

    /// <summary>Slash effects bound to the roster's clips.</summary>
    public List<MoveEffectEntry> MoveEffects { get; set; } = new();
}
