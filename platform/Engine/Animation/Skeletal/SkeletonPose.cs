using System.Numerics;

namespace Brackenfall.Engine.Animation;

/// <summary>A bone's placement relative to its parent.</summary>
public struct BoneLocal
{
    public float X, Y, Rotation, ScaleX, ScaleY;
}

/// <summary>
/// A bone's placement in the pose's space (the skeleton's root space): a point (x, y) of the
/// bone lands at (A x + B y + X, C x + D y + Y).
/// </summary>
public struct BoneWorld
{
    public float A, B, C, D, X, Y;

    public readonly Vector2 Apply(float x, float y) => new(A * x + B * y + X, C * x + D * y + Y);

    /// <summary>The bone's own origin.</summary>
    public readonly Vector2 Origin => new(X, Y);

    /// <summary>True when the placement mirrors (its determinant is negative).</summary>
    public readonly bool Mirrored => A * D - B * C < 0f;

    public static BoneWorld Identity => new() { A = 1f, D = 1f };

    /// <summary>This placement followed by a local one: parent * local.</summary>
    public readonly BoneWorld Then(in BoneWorld local) => new()
    {
        A = A * local.A + B * local.C,
        B = A * local.B + B * local.D,
        C = C * local.A + D * local.C,
        D = C * local.B + D * local.D,
        X = A * local.X + B * local.Y + X,
        Y = C * local.X + D * local.Y + Y,
    };
}

/// <summary>
/// The pose of one skeleton: every bone's local and world placement, every slot's colour and
/// attachment, and the draw order, in buffers made once. <see cref="Sample"/> fills it from a clip
/// at an exact time and allocates nothing.
/// </summary>
public sealed class SkeletonPose
{
    private readonly int[] _setupOrder;

    public SkeletonPose(SkeletonData data, string? skin = null)
    {
        Data = data;
        Locals = new BoneLocal[data.Bones.Count];
        Worlds = new BoneWorld[data.Bones.Count];
        SlotColors = new Color[data.Slots.Count];
        SlotAttachments = new Attachment?[data.Slots.Count];
        DrawOrder = new int[data.Slots.Count];
        _setupOrder = new int[data.Slots.Count];
        for (var i = 0; i < _setupOrder.Length; i++) _setupOrder[i] = i;
        Skin = skin == null ? data.DefaultSkin : data.FindSkin(skin) ?? throw new ArgumentException($"skeleton \"{data.Name}\" has no skin \"{skin}\"", nameof(skin));
        SetToSetupPose();
        UpdateWorld();
    }

    public SkeletonData Data { get; }

    /// <summary>The skin attachments are looked up in before the default skin.</summary>
    public Skin Skin { get; set; }

    public BoneLocal[] Locals { get; }
    public BoneWorld[] Worlds { get; }
    public Color[] SlotColors { get; }
    public Attachment?[] SlotAttachments { get; }

    /// <summary>Slot indices in drawing order (first drawn first).</summary>
    public int[] DrawOrder { get; }

    /// <summary>The placement of the skeleton's root space; mirror it with a negative x scale.</summary>
    public BoneWorld Root { get; set; } = BoneWorld.Identity;

    public void SetToSetupPose()
    {
        var bones = Data.Bones;
        for (var i = 0; i < Locals.Length; i++)
        {
            var b = bones[i];
            Locals[i] = new BoneLocal { X = b.X, Y = b.Y, Rotation = b.Rotation, ScaleX = b.ScaleX, ScaleY = b.ScaleY };
        }
        var slots = Data.Slots;
        for (var i = 0; i < SlotColors.Length; i++)
        {
            SlotColors[i] = slots[i].Color;
            SetAttachment(i, slots[i].Attachment);
        }
        _setupOrder.CopyTo(DrawOrder, 0);
    }

    /// <summary>Shows the attachment of that name on a slot (from the skin, else the default skin); null or an unknown name shows none.</summary>
    public void SetAttachment(int slot, string? name) =>
        SlotAttachments[slot] = name == null ? null : Skin.Get(slot, name) ?? Data.DefaultSkin.Get(slot, name);

    /// <summary>Copies an order of every slot index; null restores the setup order.</summary>
    public void SetDrawOrder(int[]? order) => (order ?? _setupOrder).CopyTo(DrawOrder, 0);

    /// <summary>Computes every bone's world placement from the locals, parents first.</summary>
    public void UpdateWorld()
    {
        var bones = Data.Bones;
        for (var i = 0; i < Locals.Length; i++)
        {
            ref readonly var l = ref Locals[i];
            var (sin, cos) = MathF.SinCos(l.Rotation * (MathF.PI / 180f));
            var local = new BoneWorld { A = cos * l.ScaleX, B = -sin * l.ScaleY, C = sin * l.ScaleX, D = cos * l.ScaleY, X = l.X, Y = l.Y };
            var parent = bones[i].Parent;
            Worlds[i] = (parent < 0 ? Root : Worlds[parent]).Then(local);
        }
    }

    /// <summary>The pose of <paramref name="clip"/> at <paramref name="time"/> seconds (clamped to the clip), world placements included.</summary>
    public void Sample(Clip clip, float time)
    {
        SetToSetupPose();
        clip.Apply(this, time);
        UpdateWorld();
    }

    /// <summary>Where the end of a bone lies (its origin moved along its length).</summary>
    public Vector2 Tip(int bone) => Worlds[bone].Apply(Data.Bones[bone].Length, 0f);

    /// <summary>The four corners of a slot's attachment in pose space (bottom-left, bottom-right, top-right, top-left).</summary>
    public void Corners(int slot, Span<Vector2> corners)
    {
        var a = SlotAttachments[slot] ?? throw new InvalidOperationException("the slot shows nothing");
        ref readonly var w = ref Worlds[Data.Slots[slot].Bone];
        var (sin, cos) = MathF.SinCos(a.Rotation * (MathF.PI / 180f));
        float hw = a.Width / 2f, hh = a.Height / 2f;
        ReadOnlySpan<(float X, float Y)> unit = [(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)];
        for (var i = 0; i < 4; i++)
        {
            float x = unit[i].X * hw, y = unit[i].Y * hh;
            corners[i] = w.Apply(a.X + x * cos - y * sin, a.Y + x * sin + y * cos);
        }
    }
}
