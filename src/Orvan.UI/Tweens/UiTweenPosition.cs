using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>
/// Tweens its object's position, local or in world space. A local tween of an anchored widget moves the anchors' offsets
/// with it, so the anchors do not pull it back.
/// </summary>
public sealed class UiTweenPosition : UiTweener
{
    /// <summary>The position at the start.</summary>
    public Vector3 from;
    /// <summary>The position at the end.</summary>
    public Vector3 to;
    /// <summary>Whether from and to are world positions rather than local ones.</summary>
    public bool worldSpace;
    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the position: world when <see cref="worldSpace"/>, else local.</summary>
    public Vector3 value
    {
        get => worldSpace ? Owner.Position : Owner.LocalPosition;
        set
        {
            var widget = Widget;
            if (worldSpace) Owner.Position = value;
            else if (widget is { IsAnchored: true })
            {
                var delta = value - Owner.LocalPosition;
                widget.MoveAnchored(new Vector2(delta.X, delta.Y));
                Owner.LocalPosition = value;
            }
            else Owner.LocalPosition = value;
            widget?.MarkChanged();
        }
    }

    private UiWidget? Widget => Target(ref _widget, ref _looked);

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    /// <summary>Tweens <paramref name="obj"/> from where it is to <paramref name="position"/> (local, or world with <paramref name="worldSpace"/>).</summary>
    public static UiTweenPosition Begin(SceneObject obj, float duration, Vector3 position, bool worldSpace = false, float delay = 0f)
    {
        var tween = Begin<UiTweenPosition>(obj, duration, delay);
        tween.worldSpace = worldSpace;
        tween.from = tween.value;
        tween.to = position;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
