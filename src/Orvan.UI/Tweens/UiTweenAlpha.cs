using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Tweens the alpha of the widget or panel on its object (the first one below it when the object has none).</summary>
public sealed class UiTweenAlpha : UiTweener
{
    /// <summary>The alpha at the start.</summary>
    public float from = 1f;
    /// <summary>The alpha at the end.</summary>
    public float to = 1f;
    private UiRect? _rect;
    private bool _looked;

    /// <summary>Gets or sets the target's alpha (1 without a target).</summary>
    public float value
    {
        get => Target?.Alpha ?? 1f;
        set
        {
            if (Target is { } rect) rect.Alpha = value;
        }
    }

    private UiRect? Target => Target(ref _rect, ref _looked, orBelow: true);

    protected override void OnUpdate(float factor, bool isFinished) => value = from + (to - from) * factor;

    /// <summary>Tweens <paramref name="obj"/>'s alpha from its current value to <paramref name="alpha"/>.</summary>
    public static UiTweenAlpha Begin(SceneObject obj, float duration, float alpha, float delay = 0f)
    {
        var tween = Begin<UiTweenAlpha>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = alpha;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
