using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brackenfall.Game.Fight;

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

/// <summary>A rectangle of the sheet, in pixels from its top-left corner.</summary>
public sealed record SheetRect(int X, int Y, int W, int H);

public sealed class SharedEffectEntry
{
    public string Name { get; set; } = "";

    /// <summary>"hit" for an effect object, "body" for a body-effect look.</summary>
    public string Kind { get; set; } = "hit";

    public List<SheetRect> Frames { get; set; } = new();
    public float Fps { get; set; } = 24f;
    public float Fade { get; set; } = 0.1f;
    public float Grow { get; set; } = 1f;

    /// <summary>World scale of the picture.</summary>
    public float Size { get; set; } = 1f;

    public HitEffectSettings? Settings { get; set; }
    public ParticleEntry? Particles { get; set; }
    public BodyLookEntry? Body { get; set; }
}

public sealed class HitEffectSettings
{
    public float Duration { get; set; } = 1f;
    public float[]? Shake { get; set; }
    public float ShakeDuration { get; set; } = 0.1f;
    public bool GroundShock { get; set; }
    public string? Flash { get; set; }
    public float FlashDuration { get; set; } = 0.02f;
    public string? Beam { get; set; }
    public float BeamDuration { get; set; } = 0.02f;

    /// <summary>A hit-stop as delay, scale and real seconds; null for none.</summary>
    public float[]? HitStop { get; set; }

    public string Sound { get; set; } = "";
}

public sealed class ParticleEntry
{
    public SheetRect Frame { get; set; } = new(0, 0, 1, 1);
    public int Count { get; set; } = 8;
    public float[] Speed { get; set; } = [2f, 5f];
    public float[] Life { get; set; } = [0.25f, 0.5f];
    public float Size { get; set; } = 1f;
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;
    public float Gravity { get; set; } = -6f;
    public string Color { get; set; } = "#ffffff";

    /// <summary>Keep emitting while alive (body-effect particles) instead of one burst.</summary>
    public bool Looping { get; set; }

    /// <summary>Half size of the area the particles start from (body-effect particles: the fighter's shape).</summary>
    public float[]? Area { get; set; }
}

public sealed class BodyLookEntry
{
    public int FlashRate { get; set; } = 25;
    public float RimMin { get; set; }
    public float RimMax { get; set; } = 1f;
    public string RimColorStart { get; set; } = "#00000000";
    public string RimColorEnd { get; set; } = "#00000000";
    public string TintColorStart { get; set; } = "#ffffff";
    public string TintColorEnd { get; set; } = "#ffffff";
}

/// <summary>A slash trail bound to a window of one clip.</summary>
public sealed class MoveEffectEntry
{
    /// <summary>The character (roster identifier) whose skeleton holds the clip.</summary>
    public string Character { get; set; } = "";
    public string Clip { get; set; } = "";
    public float Start { get; set; }
    public float End { get; set; }
    public float[] Position { get; set; } = [0f, 0f, 0f];
    public float[] Rotation { get; set; } = [0f, 0f, 0f];
    public float[] Scale { get; set; } = [1f, 1f, 1f];
    public bool MoveWithCharacter { get; set; } = true;
    public List<SheetRect> Frames { get; set; } = new();
    public string Color { get; set; } = "#ffffff";
}
