using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Tweens its object's local rotation between two sets of Euler angles in degrees: by the angles themselves (so 0 to 360
/// turns once round), or along the shortest arc between the two orientations with <see cref="quaternionLerp"/>.
/// </summary>
public sealed class UiTweenRotation : UiTweener
{
    /// <summary>The Euler angles in degrees at the start.</summary>
    public Vector3 from;
    /// <summary>The Euler angles in degrees at the end.</summary>
    public Vector3 to;
    /// <summary>Whether to turn along the shortest arc (spherical interpolation) rather than by the angles.</summary>
    public bool quaternionLerp;
    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the local rotation.</summary>
    public Quaternion value { get => Owner.LocalRotation; set => Owner.LocalRotation = value; }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        value = quaternionLerp
            ? Quaternion.Slerp(FromEuler(from), FromEuler(to), factor)
            : FromEuler(from + (to - from) * factor);
        if (!_looked)
        {
            _widget = Owner.Get<UiWidget>();
            _looked = true;
        }
        if (_widget is { IsAlive: true } widget) widget.MarkChanged();
    }

    // The scene objects' Euler convention: Z first, then X, then Y.
    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Turns <paramref name="obj"/> from its current angles to <paramref name="angles"/> (degrees).</summary>
    public static UiTweenRotation Begin(SceneObject obj, float duration, Vector3 angles, float delay = 0f)
    {
        var tween = Begin<UiTweenRotation>(obj, duration, delay);
        tween.from = obj.LocalEulerAngles;
        tween.to = angles;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = Owner.LocalEulerAngles;
    public override void SetEndToCurrentValue() => to = Owner.LocalEulerAngles;
}
