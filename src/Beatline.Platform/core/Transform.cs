/*
 * Stores a placement relative to the parent and computes world values on demand by walking up the
 * Parent chain. Nothing in world space is cached, so moving a parent shows at once in its
 * descendants, and each world read costs more the deeper the object lies. World setters convert
 * back to local values through the parent. Rotation is held both as a quaternion and as Euler
 * angles, and the two local rotation setters keep them in step. SetParent maintains both ends of
 * the link, Parent and the child list.
 */
using System.Numerics;

namespace Beatline.Platform;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent.
/// Euler angles are degrees, applied Z first, then X, then Y (roll, pitch, yaw), for every object and the camera.
/// +Y is up and +Z is forward.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing keeps rounding errors from building up when rotations are multiplied
            // again and again.
            _localRotation = Quaternion.Normalize(value);
            _localEuler = ToEuler(_localRotation);
        }
    }

    /// <summary>Local Euler angles in degrees, as last set (not re-derived, so 350 stays 350).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = FromEuler(value);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            // With a parent at (10, 0, 0) scaled by 2, setting world (14, 0, 0) stores local (2,
            // 0, 0).
            _localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // In a quaternion product the right factor applies first: the local rotation, then the
        // parent's.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        // A root returns its angles as set, so -10 stays -10; a child's are derived, and the same
        // rotation reads 350.
        get => Parent is null ? _localEuler : ToEuler(Rotation);
        set
        {
            if (Parent is null) LocalEulerAngles = value;
            else LocalRotation = Quaternion.Inverse(Parent.Rotation) * FromEuler(value);
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so with a rotated child under an unevenly
    /// scaled parent it only approximates the true world scale.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix applies first: scale, then rotate, then
    /// translate. For the same reason LocalToWorld puts the parent on the right.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Re-parents; by default the world position and rotation stay as they were.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too. A cycle would make the world getters recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented to its own descendant");
        // Read before Parent changes, because these getters go through it.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldEuler = EulerAngles;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // Runs once both links are updated but before the world placement is restored, so Position
        // read here combines the old local values with the new parent.
        GameObject.OnParentChanged();
        if (worldPositionStays)
        {
            // Only position and rotation are restored; the local scale is untouched, so the world
            // size can change with the new parent.
            Position = worldPos;
            if (parent is null) LocalEulerAngles = worldEuler;
            else Rotation = worldRot;
        }
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    /// <summary>Euler angles (degrees, 0 to 360) of a rotation, in the order FromEuler uses.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Matrix of R = Ry * Rx * Rz (row-vector convention of System.Numerics).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rounding can push the value just past 1, where Asin would give NaN.
        var sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        // M31, M33, M12 and M22 all carry the factor cos X, which cancels in Atan2 but vanishes as
        // X nears 90 or -90 degrees.
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Here Y and Z turn about the same axis and only their combination is known, so Y
            // takes it all: (90, 50, 20) comes back as (90, 30, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float r2d = 180f / MathF.PI;
        return new Vector3(Wrap(x * r2d), Wrap(y * r2d), Wrap(z * r2d));
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of deg, hence the correction below: -10 becomes 350, while
        // 370 becomes 10.
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg;
    }
}
