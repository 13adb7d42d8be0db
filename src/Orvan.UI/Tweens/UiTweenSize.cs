using Orvan.Engine;

namespace Orvan.UI;

/// <summary>Tweens the width of the widget on its object, rounded to whole units.</summary>
public sealed class UiTweenWidth : UiTweener
{
    /// <summary>The width at the start.</summary>
    public int from = 100;
    /// <summary>The width at the end.</summary>
    public int to = 100;

    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the widget's width (0 without a widget).</summary>
    public int value
    {
        get => Widget?.Width ?? 0;
        set
        {
            if (Widget is { } widget) widget.Width = value;
        }
    }

    private UiWidget? Widget
    {
        get
        {
            if (!_looked || _widget is { IsAlive: false })
            {
                _widget = Owner.Get<UiWidget>();
                _looked = true;
            }
            return _widget;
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

    private UiWidget? _widget;
    private bool _looked;

    /// <summary>Gets or sets the widget's height (0 without a widget).</summary>
    public int value
    {
        get => Widget?.Height ?? 0;
        set
        {
            if (Widget is { } widget) widget.Height = value;
        }
    }

    private UiWidget? Widget
    {
        get
        {
            if (!_looked || _widget is { IsAlive: false })
            {
                _widget = Owner.Get<UiWidget>();
                _looked = true;
            }
            return _widget;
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
