using System.Numerics;
using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// A stage layer: how much of the camera's movement it moves against (the fight camera sets its
/// local position each frame for parallax) and its background skeleton's clips, all on track 0:
/// "Idle" looping, "Shake" once on a heavy hit, "FadeIn" and "FadeOut".
/// </summary>
public sealed class BFE_BGController : Component
{
    public const string Idle = "Idle";
    public const string Shake = "Shake";
    public const string FadeIn = "FadeIn";
    public const string FadeOut = "FadeOut";

    /// <summary>Share of the camera's horizontal movement the layer moves against.</summary>
    public float BG_scroll_factor_X;

    /// <summary>Share of the camera's vertical movement the layer moves against.</summary>
    public float BG_scroll_factor_Z;

    /// <summary>Whether the skeleton has a "Shake" clip.</summary>
    public bool shake;

    /// <summary>The layer's local position at start.</summary>
    public Vector3 BG_origin_pos;

    public BackgroundSkeleton? skeleton_anim;

    private bool _initialised;

    protected override void OnStart() => Init();

    /// <summary>
    /// Takes the skeleton, the resting position and whether a shake exists, once: at start, or
    /// earlier from the stage's builder, so a camera that already scrolled the layer cannot move its origin.
    /// </summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        skeleton_anim = SceneObject.GetComponent<BackgroundSkeleton>();
        BG_origin_pos = Transform.LocalPosition;
        shake = skeleton_anim?.Data?.FindClip(Shake) != null;
    }

    /// <summary>"Shake" once, then "Idle" looping; nothing without a shake clip.</summary>
    public void PlayShake()
    {
        if (!shake || skeleton_anim?.State is not { } state) return;
        state.SetAnimation(0, Shake, false);
        state.AddAnimation(0, Idle, true, 0f);
    }

    /// <summary>"FadeIn" once after 3 s, then "Idle" looping.</summary>
    public void PlayFadeIn()
    {
        if (skeleton_anim?.State is not { } state || !Has(FadeIn)) return;
        state.AddAnimation(0, FadeIn, false, 3f);
        if (Has(Idle)) state.AddAnimation(0, Idle, true, 0f);
    }

    /// <summary>"FadeOut" once, now.</summary>
    public void PlayFadeOut()
    {
        if (skeleton_anim?.State is not { } state || !Has(FadeOut)) return;
        state.SetAnimation(0, FadeOut, false);
    }

    private bool Has(string clip)
    {
        if (skeleton_anim?.Data?.FindClip(clip) != null) return true;
        Log.Warning($"stage layer \"{SceneObject.Name}\" has no clip \"{clip}\"");
        return false;
    }
}
