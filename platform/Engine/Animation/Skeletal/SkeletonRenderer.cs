namespace Brackenfall.Engine.Animation;

/// <summary>
/// Draws a skeleton's pose in its object's local x-y plane (x to the right, y up), each slot's
/// attachment as a quad cut from the atlas image. Whoever owns the pose samples it; the renderer
/// only draws what the pose holds. <see cref="FlipX"/> mirrors the pose about its root.
/// </summary>
public sealed class SkeletonRenderer : WorldRenderer
{
    private bool _flipX;
    private SkeletonPose? _pose;

    /// <summary>The skeleton drawn; every copy of a template makes its own pose of it.</summary>
    public SkeletonData? Data { get; set; }

    /// <summary>This renderer's pose of <see cref="Data"/>, made at first use; null without data.</summary>
    public SkeletonPose? Pose
    {
        get
        {
            if (_pose == null && Data != null)
            {
                _pose = new SkeletonPose(Data);
                _pose.SetToSetupPose();
                _pose.UpdateWorld();
                FlipX = _flipX;
            }
            return _pose;
        }
    }

    /// <summary>The atlas image the attachments' regions are cut from; null draws untextured quads.</summary>
    public Texture? Atlas { get; set; }

    /// <summary>Mirrors the pose left to right (its root's x scale turns negative).</summary>
    public bool FlipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            if (_pose != null) _pose.Root = value ? new BoneWorld { A = -1f, D = 1f } : BoneWorld.Identity;
        }
    }
}
