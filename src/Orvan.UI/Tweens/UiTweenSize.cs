using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Tweens the width of the widget on its object, rounded to whole units.</summary>
public sealed class UiTweenWidth : UiTweener
{
    /// <summary>The width at the start.</summary>
    public int from = 100;
    /// <summary>The width at the end.</summary>
    public int to = 100;

    /// <summary>Gets or sets the widget's width (0 without a widget).</summary>
    public int value
    {
        get => Owner.Get<UiWidget>()?.Width ?? 0;
        set
        {
            if (Owner.Get<UiWidget>() is { } widget) widget.Width = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = (int)MathF.Round(from + (to - from) * factor);

    /// <summary>Tweens <paramref name="obj"/>'s widget from its width to <paramref name="width"/>.</summary>
    public static UiTweenWidth Begin(SceneObject obj, float duration, int width, float delay = 0f)
    {
        var tween = Begin<UiTweenWidth>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = width;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}

/// <summary>Tweens the height of the widget on its object, rounded to whole units.</summary>
public sealed class UiTweenHeight : UiTweener
{
    /// <summary>The height at the start.</summary>
    public int from = 100;
    /// <summary>The height at the end.</summary>
    public int to = 100;

    /// <summary>Gets or sets the widget's height (0 without a widget).</summary>
    public int value
    {
        get => Owner.Get<UiWidget>()?.Height ?? 0;
        set
        {
            if (Owner.Get<UiWidget>() is { } widget) widget.Height = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = (int)MathF.Round(from + (to - from) * factor);

    /// <summary>Tweens <paramref name="obj"/>'s widget from its height to <paramref name="height"/>.</summary>
    public static UiTweenHeight Begin(SceneObject obj, float duration, int height, float delay = 0f)
    {
        var tween = Begin<UiTweenHeight>(obj, duration, delay);
        tween.from = tween.value;
        tween.to = height;
        tween.FinishIfInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
}
