using System.Numerics;
using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Tweens its object's local scale.</summary>
public sealed class UiTweenScale : UiTweener
{
    /// <summary>The scale at the start.</summary>
    public Vector3 from = Vector3.One;
    /// <summary>The scale at the end.</summary>
    public Vector3 to = Vector3.One;
    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the local scale.</summary>
    public Vector3 value
    {
        get => Owner.LocalScale;
        set
        {
            Owner.LocalScale = value;
            if (!_looked)
            {
                _widget = Owner.Get<UiWidget>();
                _looked = true;
            }
            if (_widget is { IsAlive: true } widget) widget.MarkChanged();
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    /// <summary>Scales <paramref name="obj"/> from its current scale to <paramref name="scale"/>.</summary>
    public static UiTweenScale Begin(SceneObject obj, float duration, Vector3 scale, float delay = 0f)
    {
        var tween = Begin<UiTweenScale>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = scale;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
