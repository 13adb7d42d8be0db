using System.Numerics;

namespace Orvan.Engine;

// Placement: local values are stored; world values are derived through the parent chain on each read.
// Matrices follow System.Numerics (row vectors): world = local × parent's world.
public sealed partial class SceneObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // ---- Local ----
    /// <summary>Gets or sets the position relative to the parent.</summary>
    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>Gets or sets the rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    /// <summary>Gets or sets the scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }
    /// <summary>Gets or sets the local rotation as Euler angles in degrees (X, then Y, then Z about the parent's axes: Z·X·Y order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => _localRotation = FromEuler(value);
    }

    /// <summary>Gets the matrix from local space to the parent's space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    // ---- World ----
    /// <summary>Gets the matrix from local space to world space.</summary>
    public Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>Gets the matrix from world space to local space (identity when the placement cannot be inverted).</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Gets or sets the position in world space.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>Gets or sets the rotation in world space.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set
        {
            var v = Quaternion.Normalize(value);
            _localRotation = _parent is null ? v : Quaternion.Normalize(Quaternion.Concatenate(v, Quaternion.Inverse(_parent.Rotation)));
        }
    }

    /// <summary>Gets the approximate world scale (product of local scales; exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    // ---- Conversion ----
    /// <summary>Turns a point from local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    /// <summary>Turns a point from world space into local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>Turns a direction from local space into world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>Turns a direction from world space into local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Moves the object by <paramref name="delta"/>, along its own axes when <paramref name="local"/>, else along the world axes.</summary>
    public void Translate(Vector3 delta, bool local = true) =>
        Position += local ? TransformDirection(delta) : delta;

    /// <summary>Sets world position and rotation in one call.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Resets local position to zero, rotation to identity and scale to one.</summary>
    public void ResetLocalPlacement()
    {
        _localPosition = Vector3.Zero;
        _localRotation = Quaternion.Identity;
        _localScale = Vector3.One;
    }

    private const float Deg = 180f / MathF.PI;

    private static Quaternion FromEuler(Vector3 deg)
    {
        // Applied Z first, then X, then Y (the convention of most scene editors).
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X / Deg);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y / Deg);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z / Deg);
        return Quaternion.Normalize(qy * qx * qz);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (q = qy·qx·qz), angles in 0..360.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return MathF.Abs(a - 360f) < 1e-4f ? 0f : a;
    }
}
