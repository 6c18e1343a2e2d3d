using System.Numerics;
using Brackenfall.Engine;
using Brackenfall.Engine.Animation;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// The stage's background skeleton on one layer: its own animation state and pose over the
/// stage's skeleton data. Each frame it advances the state and moves the layer's picture (the
/// object's first child) by its bone's animated offset, turn and scale, tinted by its slot's
/// colour, so the layer's art shakes, sways and fades as the clips say.
/// </summary>
public sealed class BackgroundSkeleton : Component
{
    private SkeletonData? _data;
    private SkeletonPose? _pose;
    private int _bone = -1, _slot = -1;

    /// <summary>The stage's skeleton.</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            _data = value;
            _pose = value == null ? null : new SkeletonPose(value);
            State = value == null ? null : new AnimationState(value);
            Resolve();
        }
    }

    /// <summary>The bone (and slot of the same name) this layer follows.</summary>
    public string Bone
    {
        get => _boneName;
        set
        {
            _boneName = value ?? "";
            Resolve();
        }
    }
    private string _boneName = "";

    public AnimationState? State { get; private set; }

    /// <summary>What the picture rests at; the bone's pose is added to it.</summary>
    public Vector3 ArtRest { get; set; }

    private void Resolve()
    {
        _bone = _data?.BoneIndex(_boneName) ?? -1;
        _slot = _data?.SlotIndex(_boneName) ?? -1;
    }

    protected override void OnUpdate() => Advance(Loop.Clock.DeltaTime);

    /// <summary>Advances the clips and applies the pose to the picture.</summary>
    public void Advance(float seconds)
    {
        if (State == null || _pose == null) return;
        State.Update(Math.Max(0f, seconds));
        State.Apply(_pose);
        if (SceneObject.ChildCount == 0) return;
        var art = SceneObject.GetChild(0);
        if (_bone >= 0)
        {
            var setup = _data!.Bones[_bone];
            var local = _pose.Locals[_bone];
            art.Transform.LocalPosition = ArtRest + new Vector3(local.X - setup.X, local.Y - setup.Y, 0f);
            art.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (local.Rotation - setup.Rotation) * MathF.PI / 180f);
            art.Transform.LocalScale = new Vector3(local.ScaleX / setup.ScaleX, local.ScaleY / setup.ScaleY, 1f);
        }
        if (_slot >= 0 && art.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = _pose.SlotColors[_slot];
    }
}
