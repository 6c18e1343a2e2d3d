namespace Brackenfall.Engine;

/// <summary>The controls of the post-processing pass over a camera's picture.</summary>
public sealed class ColorGradingProfile
{
    /// <summary>The colour table; null grades nothing.</summary>
    public ColorLut? Lut { get; set; } = ColorLooks.Neutral;

    /// <summary>How much of the table's change is used, 0 to 1.</summary>
    public float LutIntensity { get; set; } = 1f;

    /// <summary>Contrast around middle grey; 1 changes nothing.</summary>
    public float Contrast { get; set; } = 1f;

    /// <summary>Glow added around bright parts; 0 adds none.</summary>
    public float BloomIntensity { get; set; } = 0.5f;

    /// <summary>Brightness (0..1 luminance) above which parts glow; 1 or more: nothing glows.</summary>
    public float BloomThreshold { get; set; } = 1f;

    /// <summary>Dark outlines along strong brightness edges.</summary>
    public bool Outline { get; set; }

    /// <summary>Strength of a pulsing darkening of the screen's edges; 0 for none.</summary>
    public float VignetteBlink { get; set; }

    public ColorGradingProfile Clone() => (ColorGradingProfile)MemberwiseClone();
}

/// <summary>
/// Grades the picture of the camera it sits on (the host runs the pass over the world before
/// the interfaces are drawn). Switching the component off switches the pass off.
/// </summary>
public sealed class PostProcessEffect : Component
{
    private ColorGradingProfile _profile = new();

    public ColorGradingProfile Profile
    {
        get => _profile;
        set => _profile = value ?? new ColorGradingProfile();
    }

    /// <summary>0 draws everything (bloom included); 1 and above leave out bloom.</summary>
    public int QualityLevel { get; set; } = 1;

    /// <summary>The enabled effect on the main camera of the loop, if any.</summary>
    public static PostProcessEffect? Active(EngineLoop loop)
    {
        foreach (var scene in loop.SceneRegistry.AllScenes)
            foreach (var root in scene.RootObjects)
                foreach (var effect in root.GetComponentsInChildren<PostProcessEffect>())
                    if (effect.IsActiveAndEnabled && effect.SceneObject.GetComponent<Camera>() is { IsActiveAndEnabled: true })
                        return effect;
        return null;
    }
}
