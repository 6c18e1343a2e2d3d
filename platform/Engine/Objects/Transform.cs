/*
 * Keeps a placement as local position, rotation and scale, and derives the world matrix from them
 * only when it is asked for. Writes to the local values mark the cached matrix stale, here and
 * down through the children; reading WorldMatrix rebuilds it by pulling the parent's matrix first.
 * World-space setters convert their value into the parent's space and store it as a local one, so
 * the local fields remain the source of truth. Code that writes those fields directly must call
 * MarkWorldDirty afterwards, or readers keep getting the old matrix.
 */
using System.Numerics;

namespace Brackenfall.Engine;

/// <summary>
/// Placement of a scene object relative to its parent: local position, rotation and scale, and
/// the world placement they add up to. Euler angles are in degrees, applied about z, then x,
/// then y. Every object has exactly one transform, its first component.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    /// <summary>
    /// Kept at unit length: outside writes are normalised before being stored, and copies come from
    /// another transform's already normalised field.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _worldDirty is false.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal override bool TakesPartInLifecycle => false;

    public Transform? Parent => Owner?.Parent?.Transform;

    public int ChildCount => Owner?.ChildCount ?? 0;
    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>Moves the object under another transform; see <see cref="SceneObject.SetParent"/>.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true) =>
        SceneObject.SetParent(parent?.SceneObject, keepWorldPlacement);

    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>
    /// Derived from the quaternion on each read, so the angles may differ from those set while
    /// meaning the same rotation: z = -30 reads back as 330, and x = 100 as about (80, 180, 180).
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(_localRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotate, then move. At scale 2,
    /// turned 90° about z and positioned at (5, 0, 0), the point (1, 0, 0) becomes (2, 0, 0), then
    /// (0, 2, 0), then (5, 2, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local space to world space (row vectors: world point = local point × matrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_worldDirty) return _world;
            var parent = Parent;
            // Reading the parent's matrix also cleans the parent, so a clean transform has clean
            // ancestors. MarkWorldDirty depends on this for its early return.
            _world = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
            _worldDirty = false;
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var parent = Parent;
            // A parent matrix without an inverse, such as one with a zero scale, cannot be undone,
            // so the value is stored as the local position. Otherwise, under a parent at x = 10
            // with scale 2, world x = 14 is stored as local x = 2.
            if (parent == null || !Matrix4x4.Invert(parent.WorldMatrix, out var inverse)) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            // Concatenate applies its first argument first: local, then parent. The setter undoes
            // this by following the world rotation with the parent's inverse. The walk up the
            // parents uses quaternions alone, so scale has no influence, and nothing is cached.
            return parent == null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, parent.Rotation));
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation));
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEulerDegrees(Rotation);
        set => Rotation = FromEulerDegrees(value);
    }

    /// <summary>The world scale, exact when no ancestor combines rotation with uneven scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent == null ? _localScale : _localScale * parent.LossyScale;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// Falls back to subtracting the world position when the matrix has no inverse, which ignores
    /// rotation and scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inverse) ? Vector3.Transform(world, inverse) : world - Position;

    /// <summary>
    /// Applies rotation only, so the length is kept and position and scale play no part.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// The delta is in the parent's space; it is not turned by this object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkWorldDirty();
    }

    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var parent = Parent;
        var local = world;
        // World is local × parent, so local is world × the parent's inverse; the order matters.
        if (parent != null && Matrix4x4.Invert(parent.WorldMatrix, out var inverse)) local = world * inverse;
        // A matrix that cannot be split into scale, rotation and translation leaves the old scale
        // and rotation in place, but its translation is still taken below.
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = Quaternion.Normalize(rotation);
        }
        _localPosition = local.Translation;
        MarkWorldDirty();
    }

    internal void ParentChanged()
    {
        // Clearing the flag first gets past the early return in MarkWorldDirty, so the children
        // are visited even if this transform was already dirty.
        _worldDirty = false;
        MarkWorldDirty();
    }

    internal void MarkWorldDirty()
    {
        // A dirty transform's descendants are dirty too: they can only be cleaned through it.
        if (_worldDirty) return;
        _worldDirty = true;
        var owner = Owner;
        if (owner == null) return;
        for (var i = 0; i < owner.ChildCount; i++) owner.GetChild(i).Transform.MarkWorldDirty();
    }

    internal void CopyLocalPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkWorldDirty();
    }

    /// <summary>Copies everything that describes the placement (rect transforms add their layout).</summary>
    internal virtual void CopyFrom(Transform other) => CopyLocalPlacementFrom(other);

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRadians, degrees.X * toRadians, degrees.Z * toRadians);
    }

    public static Vector3 ToEulerDegrees(Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation));
        float x, y, z;
        // Rounding can push the sine slightly beyond ±1, where Asin would give NaN.
        var sinX = Math.Clamp(-m.M32, -1f, 1f);
        x = MathF.Asin(sinX);
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.26° of x = ±90°, y and z turn about the same axis and cannot be told
            // apart, so the whole turn goes to y. For example, (90, 30, 10) comes back as about
            // (90, 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        const float toDegrees = 180f / MathF.PI;
        return new Vector3(Wrap(x * toDegrees), Wrap(y * toDegrees), Wrap(z * toDegrees));

        static float Wrap(float angle)
        {
            // The remainder keeps the sign of the angle, so -90 stays -90 here and becomes 270
            // below. Values a hair under 360, often rounding noise around zero, are returned as 0.
            angle %= 360f;
            if (angle < 0f) angle += 360f;
            return angle >= 359.9995f ? 0f : angle;
        }
    }
}
